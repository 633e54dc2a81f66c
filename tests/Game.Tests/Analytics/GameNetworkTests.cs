/*
 * Exercises the client that queues game events and sends them to an event server, along with its
 * device id, time-out setting and address check. Tests that add a client first call the static
 * configuration, then add the component, which logs a start-up event by itself, and then step
 * frames until an in-process receiver holds what was sent. Configuration and events saved before a
 * client exists are static, so they are not tied to one test's world; each such test sets its own.
 * Received counts and indexes must allow for the start-up event.
 */
using System.Net;
using System.Net.Sockets;
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Backend;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.Tests.Analytics;

public sealed class GameNetworkTests : ChannelTest
{
    /// <summary>
    /// The time travels as text holding DateTime ticks, so once parsed it compares directly with
    /// DateTime.UtcNow.Ticks.
    /// </summary>
    static long Ticks(ReceivedEvent e) => long.Parse(e.time, System.Globalization.CultureInfo.InvariantCulture);

    // RFC 1321's own test suite.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    public void Device_id_is_the_upper_case_MD5_of_the_source(string source, string expected) =>
        Assert.Equal(expected, GameNetwork.DeviceId(source));

    [Fact]
    public void Device_id_is_stable_and_non_ASCII_units_hash_as_question_marks()
    {
        const string source = "4c4c4544003510528056b4c04f4b3732:jörg";
        // The null address leaves nothing to send to; only the source matters here, since the
        // client's id is derived from it.
        GameNetwork.Configure(null, source, "1.0");
        var net = Add<GameNetwork>("GameNetwork");

        Assert.Matches("^[0-9A-F]{32}$", net.idDevice);
        Assert.Equal(GameNetwork.DeviceId(source), net.idDevice);
        // The ö is one UTF-16 unit outside ASCII and becomes one question mark before hashing, so
        // "jörg" and "j?rg" share an id while "jorg" gets another. Switching the hash input to
        // UTF-8 would change the id of such sources.
        Assert.Equal(GameNetwork.DeviceId("4c4c4544003510528056b4c04f4b3732:j?rg"), net.idDevice);
        Assert.NotEqual(GameNetwork.DeviceId("4c4c4544003510528056b4c04f4b3732:jorg"), net.idDevice);
    }

    /// <summary>
    /// The request time-out setting: a value in range is taken; one that is not a number, not finite, not positive
    /// or absurdly long falls back to 5 s with a line naming the setting, and events still go out.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5, false)]
    [InlineData(null, 5.0, false)]
    [InlineData("Infinity", 5.0, true)]
    [InlineData("1e300", 5.0, true)]
    [InlineData("1e7", 5.0, true)]
    [InlineData("NaN", 5.0, true)]
    [InlineData("0", 5.0, true)]
    [InlineData("-3", 5.0, true)]
    [InlineData("soon", 5.0, true)]
    public void An_out_of_range_timeout_falls_back_to_the_default_with_a_log_line(string? setting, double seconds, bool logged)
    {
        using var receiver = new EventReceiver(0);
        // The receiver is started before its address is read, because the configuration below
        // needs the address it really listens on.
        receiver.Start();
        var settings = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [GameNetwork.AddressKey] = receiver.address, [GameNetwork.TimeoutKey] = setting })
            .Build();

        GameNetwork.ConfigureFromSettings(settings, "machine:player", "1.0");

        Assert.Equal(TimeSpan.FromSeconds(seconds), GameNetwork.requestTimeout);
        // The comparison works both ways: a missing setting (null) must take 5 s silently, while a
        // bad one must log. 1e300 is finite but too large for a TimeSpan, so it has to be caught
        // before conversion; 1e7 s, about 116 days, would fit one and is still refused.
        Assert.Equal(logged, log.lines.Exists(l => l.level == LogLevel.Error && l.message.Contains(GameNetwork.TimeoutKey, StringComparison.Ordinal)));
        var net = Add<GameNetwork>("GameNetwork");
        // The start-up event alone is enough to show that sending works with the time-out chosen.
        Assert.True(StepUntil(() => receiver.events.Count >= 1 && !net.isSending));
    }

    [Fact]
    public void Events_reach_the_server_in_order_each_with_the_time_it_was_logged()
    {
        using var receiver = new EventReceiver(0);
        receiver.Start();
        GameNetwork.Configure(receiver.address, "machine:player", "1.2.3");
        // Saved before any client exists, so it is stamped now and handed over when the component
        // is added.
        GameNetwork.SaveEvent("Early");

        long before = DateTime.UtcNow.Ticks;
        var net = Add<GameNetwork>("GameNetwork");
        net.LogEvent("PlayLv1");
        net.LogEvent("ClickSort");
        long after = DateTime.UtcNow.Ticks;
        // Four events exist by now: the start-up one, Early, PlayLv1 and ClickSort. One is being
        // sent, which leaves 3.
        Assert.Equal(3, net.eventServers.Count); // the start-up event in flight, the rest wait

        Assert.True(StepUntil(() => receiver.events.Count >= 4 && !net.isSending));
        var got = receiver.events;
        // The dots of version 1.2.3 become underscores in the start-up event's name, and that
        // event goes ahead of the one saved earlier.
        Assert.Equal(["OpenGame_1_2_3", "Early", "PlayLv1", "ClickSort"], got.Select(e => e.name));
        Assert.All(got, e => Assert.Equal((net.idDevice, "application/json", "application/json"), (e.deviceId, e.contentType, e.accept)));
        Assert.True(Ticks(got[1]) < before);
        Assert.InRange(Ticks(got[2]), before, after);
        Assert.InRange(Ticks(got[3]), before, after);
        // Received after the logging window closed, yet stamped inside it: the time sent is that
        // of logging, not of sending.
        Assert.True(got[3].receivedUtc.Ticks > after);

        // A second copy (the loading scene comes back) bows out without announcing itself again.
        var copy = Add<GameNetwork>("GameNetwork copy");
        world.Step(1f / 60f);
        Assert.Same(net, GameNetwork.ins);
        Assert.True(copy.isDestroyed);
        Assert.False(net.isSending);
    }

    [Theory]
    [InlineData("ShowInterAd: Admob")]
    [InlineData("a b/c:d")]
    [InlineData("100% ?#&+=;")]
    [InlineData("Größe ü")]
    public void The_receiver_recovers_the_name_exactly(string name)
    {
        using var receiver = new EventReceiver(0);
        receiver.Start();
        GameNetwork.Configure(receiver.address, "machine:player", "1.0");
        var net = Add<GameNetwork>("GameNetwork");
        net.LogEvent(name);

        Assert.True(StepUntil(() => receiver.events.Count >= 2));
        // Index 0 is the start-up event, so the logged name is at 1. The names hold characters
        // with a meaning in URLs, and non-ASCII letters, which are lost or misread unless escaped.
        Assert.Equal(name, receiver.events[1].name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_request_is_dropped_and_the_next_one_goes(bool slow)
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        using var refusing = slow ? null : new RefusingPort(); // nothing listens: connection refused
        // Keeps accepted connections open, since closing one would end its request before the
        // time-out. The accept loop and the test thread both use the list, hence the lock.
        var held = new List<TcpClient>();
        if (slow)
        {
            silent.Start();
            // Accepts and reads, never answers: every request runs into its time-out.
            _ = Task.Run(async () =>
            {
                // Stopping the listener makes the pending accept throw, which is how this endless
                // loop ends.
                try { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (held) held.Add(c); } }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }
        int port = refusing?.port ?? ((IPEndPoint)silent.LocalEndpoint).Port;

        try
        {
            // Three hanging requests at 300 ms each take about 0.9 s, well within the 15 s
            // StepUntil allows.
            GameNetwork.Configure($"http://127.0.0.1:{port}", "machine:player", "1.0", TimeSpan.FromMilliseconds(300));
            var net = Add<GameNetwork>("GameNetwork");
            net.LogEvent("A");
            net.LogEvent("B");

            int framesWhileSending = 0;
            Assert.True(StepUntil(() =>
            {
                // Counts frames run during a request; if sending blocked the game loop, the count
                // would stay near the number of requests.
                if (net.isSending) framesWhileSending++;
                return !net.isSending && net.eventServers.Count == 0;
            }));
            if (slow)
            {
                // Each event tried once, one after the other. The client may give up on the last before the accept
                // loop (on a busy thread pool) has taken it: wait for the loop, then count.
                SpinWait.SpinUntil(() => { lock (held) return held.Count >= 3; }, TimeSpan.FromSeconds(10));
                lock (held) Assert.Equal(3, held.Count);
                Assert.True(framesWhileSending > 10, $"only {framesWhileSending} frames ran while requests hung");
            }
            // Three events fail, but just one line is logged.
            Assert.Single(log.lines, l => l.message.Contains("request failed", StringComparison.Ordinal));

            // The client is not stuck: with a server back, the next event arrives.
            using var receiver = new EventReceiver(0);
            receiver.Start();
            // Reconfiguring reaches the client that already exists. No new start-up event is made
            // and the failed ones are not retried, so "After" is the first to arrive.
            GameNetwork.Configure(receiver.address, "machine:player", "1.0");
            net.LogEvent("After");
            Assert.True(StepUntil(() => receiver.events.Count == 1 && !net.isSending));
            Assert.Equal("After", receiver.events[0].name);
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Theory]
    [InlineData("https://events.example.com", "https://events.example.com/kolvra/v144/")]
    [InlineData("https://events.example.com/api/", "https://events.example.com/api/kolvra/v144/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/kolvra/v144/")]
    [InlineData("http://LOCALHOST:5080/", "http://localhost:5080/kolvra/v144/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/kolvra/v144/")]
    [InlineData("http://events.example.com", null)]
    [InlineData("http://127.0.0.2:5080", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("events.example.com", null)]
    [InlineData(" ", null)]
    [InlineData(null, null)]
    public void Only_https_or_loopback_http_is_accepted(string? address, string? expectedBase)
    {
        bool ok = GameNetwork.TryGetServerBase(address, out var serverBase, out var problem);
        Assert.Equal(expectedBase != null, ok);
        if (ok) Assert.Equal(expectedBase, serverBase);
        else Assert.NotEmpty(problem);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://events.example.com")]
    public void Without_a_usable_address_events_are_dropped_with_one_log_line(string? address)
    {
        GameNetwork.Configure(address, "machine:player", "1.0");
        var net = Add<GameNetwork>("GameNetwork");
        net.LogEvent("A");
        net.LogEvent("B");
        // Gives the client a frame in which it could start a request, so the checks below don't
        // pass merely because nothing has run yet.
        world.Step(1f / 60f);

        Assert.False(net.isSending);
        Assert.Empty(net.eventServers);
        Assert.Single(log.lines, l => l.message.StartsWith("Event server:", StringComparison.Ordinal));
    }
}
