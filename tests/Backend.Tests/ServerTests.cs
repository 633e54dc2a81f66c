using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Tests;

/// <summary>The backend on Kestrel against what was found by attacking the old hand-written server.</summary>
public sealed class ServerTests : IDisposable
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-server-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> owned = new();

    string Media => Path.Combine(dir, "crossad", "media");

    public ServerTests()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(Media);
        File.Copy(Path.Combine(content, "remote-config.json"), Path.Combine(dir, ServicesBackend.ConfigFile));
        File.Copy(Path.Combine(content, "crossad", "CrossAd.json"), Path.Combine(dir, "crossad", "CrossAd.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "crossad", "media")))
            File.Copy(f, Path.Combine(Media, Path.GetFileName(f)));
    }

    ServicesBackend Start(BackendLimits? limits = null)
    {
        var store = new SqliteEventStore(Path.Combine(dir, "events.db"));
        var backend = new ServicesBackend(ListenOptions.Loopback(0), dir, store, ownsStore: true, limits: limits);
        owned.Add(backend);
        backend.Start();
        return backend;
    }

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Media_are_regular_files_of_the_media_folder_only_and_come_back_whole()
    {
        File.CreateSymbolicLink(Path.Combine(Media, "passwd"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(Media, "zero.gif"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(Media, "config.json"), Path.Combine(dir, ServicesBackend.ConfigFile));
        File.CreateSymbolicLink(Path.Combine(Media, "alias.gif"), "taxirank_video.gif");
        File.WriteAllBytes(Path.Combine(Media, "empty.gif"), []);
        File.WriteAllBytes(Path.Combine(Media, "huge.gif"), new byte[ServicesBackend.MaxServedFileBytes + 1]);
        Directory.CreateDirectory(Path.Combine(Media, "folder.gif"));
        using (var mk = Process.Start("mkfifo", Path.Combine(Media, "fifo.gif"))) mk.WaitForExit();
        var backend = Start();

        string[] refused =
        [
            "passwd", "zero.gif", "config.json", "empty.gif", "huge.gif", "folder.gif", "fifo.gif", "missing.gif",
            "..%2F..%2Fremote-config.json", "%2Fetc%2Fpasswd", "%2E%2E%2Fremote-config.json", ".hidden", "a%5Cb", "%00", "",
        ];
        foreach (var name in refused)
        {
            using var r = await http.GetAsync(backend.address + ServicesBackend.MediaPath + name);
            // A NUL is refused by Kestrel itself (400) before it reaches the route.
            Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{name}: {r.StatusCode}");
        }

        byte[] original = File.ReadAllBytes(Path.Combine(Media, "taxirank_video.gif"));
        Assert.Equal(original, await http.GetByteArrayAsync(backend.address + ServicesBackend.MediaPath + "alias.gif"));
        backend.misbehaviour.CorruptMedia("taxirank_video.gif");
        var damaged = await http.GetByteArrayAsync(backend.address + ServicesBackend.MediaPath + "taxirank_video.gif");
        Assert.Equal(original.Length, damaged.Length);
        Assert.Equal(original[..16], damaged[..16]);
        Assert.NotEqual(original[16..], damaged[16..]);
    }

    [Theory]
    // Served exactly as written: nothing of it needs changing, so nothing of it is re-encoded.
    [InlineData("""{"capping_inter": "45", "note": "\udc00", "cross_ad": "{}"}""", null)]
    [InlineData("""{}""", null)]
    [InlineData("""{"capping_inter": 4""", null)]
    [InlineData("""[1, 2]""", null)]
    // Only the cross_ad value changes: an object becomes the string holding its text, a missing one the catalogue.
    [InlineData("""{"note": "\udc00", "cross_ad": {"banner": []}, "z": 1}""", """{"note": "\udc00", "cross_ad": "{\u0022banner\u0022: []}", "z": 1}""")]
    [InlineData("""{"note": "\udc00"}""", "CATALOGUE")]
    public async Task The_configuration_is_served_from_the_files_own_bytes(string file, string? expected)
    {
        var backend = Start();
        File.WriteAllText(Path.Combine(dir, ServicesBackend.ConfigFile), file);
        using var r = await http.GetAsync(backend.address + ServicesBackend.ConfigPath);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        string body = await r.Content.ReadAsStringAsync();
        if (expected == null) Assert.Equal(file, body);
        else if (expected == "CATALOGUE")
        {
            Assert.EndsWith("""{"note": "\udc00"}"""[1..], body);
            using var doc = JsonDocument.Parse(body);
            Assert.Equal(File.ReadAllText(Path.Combine(dir, "crossad", "CrossAd.json")), doc.RootElement.GetProperty("cross_ad").GetString());
        }
        else Assert.Equal(expected, body);
    }

    /// <summary>Sends raw bytes and reads until the server closes or <paramref name="wait"/> passes; returns what came back.</summary>
    static async Task<(string answer, bool closed)> Raw(int port, byte[] request, TimeSpan wait)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        var got = new MemoryStream();
        var buffer = new byte[8192];
        using var cts = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, cts.Token);
                if (n == 0) return (Encoding.Latin1.GetString(got.ToArray()), true);
                got.Write(buffer, 0, n);
            }
        }
        catch (OperationCanceledException) { return (Encoding.Latin1.GetString(got.ToArray()), false); }
        catch (IOException) { return (Encoding.Latin1.GetString(got.ToArray()), true); }
    }

    [Fact]
    public async Task Odd_requests_are_answered_at_once_and_keep_alive_serves_one_connection_twice()
    {
        var backend = Start();
        var cases = new (string what, byte[] request, string status)[]
        {
            // Bare LF ends a line for Kestrel as the HTTP/1.1 rules allow: answered, not left hanging.
            ("LF-only line endings", "GET /remote-config HTTP/1.1\nHost: x\n\n"u8.ToArray(), "200"),
            ("HTTP/0.9 style", "GET /remote-config\r\n\r\n"u8.ToArray(), "400"),
            ("a head over 16 KB", Encoding.ASCII.GetBytes("GET /remote-config HTTP/1.1\r\nHost: x\r\nX-Pad: " + new string('a', 17 * 1024) + "\r\n\r\n"), "431"),
            ("an event sent with GET", "GET /kolvra/v144/D/N/1 HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), "405"),
            ("a body past the cap", "POST /kolvra/v144/D/N/1 HTTP/1.1\r\nHost: x\r\nContent-Length: 2000000\r\n\r\n"u8.ToArray(), "413"),
        };
        foreach (var (what, request, status) in cases)
        {
            var (answer, _) = await Raw(backend.port, request, TimeSpan.FromSeconds(1.5));
            Assert.True(answer.StartsWith("HTTP/1.1 " + status, StringComparison.Ordinal), $"{what}: \"{answer[..Math.Min(60, answer.Length)]}\"");
        }

        // Two requests on one connection, both answered, the connection left open for a third.
        var twice = "POST /kolvra/v144/D/A/1 HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\nPOST /kolvra/v144/D/B/2 HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n"u8.ToArray();
        var (both, closed) = await Raw(backend.port, twice, TimeSpan.FromSeconds(2));
        Assert.False(closed);
        Assert.Equal(2, both.Split("HTTP/1.1 200").Length - 1);
        Assert.Equal(["A", "B"], backend.eventStore!.Names());
    }

    [Fact]
    public async Task Connections_past_the_cap_are_closed_and_a_trickling_head_is_cut()
    {
        var backend = Start(new BackendLimits { maxConnections = 20, headersTimeout = TimeSpan.FromSeconds(1) });
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 20; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, backend.port);
                await c.GetStream().WriteAsync("G"u8.ToArray()); // a head begun and never finished
                idle.Add(c);
            }
            await Task.Delay(200);
            // The cap is full: one more is closed without an answer.
            var (answer, closed) = await Raw(backend.port, "GET /remote-config HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), TimeSpan.FromSeconds(0.8));
            Assert.True(closed && answer == "", $"past the cap: closed {closed}, \"{answer}\"");

            // The trickling heads are cut by the head time-out, which frees the places.
            var sw = Stopwatch.StartNew();
            foreach (var c in idle)
            {
                var buffer = new byte[512];
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try { while (await c.GetStream().ReadAsync(buffer, cts.Token) > 0) { } }
                catch (IOException) { }
            }
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(9), $"the heads were cut after {sw.Elapsed}");
            using var r = await http.GetAsync(backend.address + ServicesBackend.ConfigPath);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public async Task A_kept_alive_connection_left_idle_is_closed_after_its_time_out()
    {
        var backend = Start(new BackendLimits { keepAliveTimeout = TimeSpan.FromSeconds(1) });
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, backend.port);
        var stream = client.GetStream();
        await stream.WriteAsync("GET /remote-config HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        var buffer = new byte[64 * 1024];
        var sw = Stopwatch.StartNew();
        bool answered = false, closed = false;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
                answered |= Encoding.ASCII.GetString(buffer, 0, Math.Min(n, 12)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            closed = true;
        }
        catch (IOException) { closed = true; }
        catch (OperationCanceledException) { }
        Assert.True(answered && closed, $"answered {answered}, closed {closed} after {sw.Elapsed}");
        // Kestrel checks its time-outs once a second: closed after one to a few seconds, not the default two minutes.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"closed after {sw.Elapsed}");
    }

    [Theory]
    [InlineData(1e7, false)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(-1.0, false)]
    [InlineData(0.0, true)]
    [InlineData(2.5, true)]
    public void Slow_values_are_range_checked(double seconds, bool ok)
    {
        Assert.Equal(ok, Misbehaviour.SlowProblem(seconds) == null);
        var m = new Misbehaviour();
        if (ok) m.slowSeconds = seconds;
        else Assert.Throws<ArgumentOutOfRangeException>(() => m.slowSeconds = seconds);
    }

    [Theory]
    [InlineData(-5, false)]
    [InlineData(0, true)]
    [InlineData(30, true)]
    [InlineData(86401, false)]
    public void Throttle_values_are_range_checked(int seconds, bool ok) => Assert.Equal(ok, Misbehaviour.ThrottleProblem(seconds) == null);

    [Theory]
    [InlineData("PlayLv1", "PlayLv1")]
    [InlineData("ShowInterAd: Admob", "ShowInterAd: Admob")]
    [InlineData("Größe ü", "Größe ü")]
    [InlineData("a\nFAKE LINE", @"a\u000aFAKE LINE")]
    [InlineData("\u001b[2J", @"\u001b[2J")]
    [InlineData("\u202eevil", @"\u202eevil")]
    [InlineData(@"back\slash", @"back\\slash")]
    public void Names_are_printed_escaped(string name, string shown) => Assert.Equal(shown, Shown.Text(name));

    [Fact]
    public void A_long_name_is_cut()
    {
        string shown = Shown.Text(new string('x', 15006));
        Assert.Equal(Shown.MaxLength + 1, shown.Length);
        Assert.EndsWith("…", shown);
    }
}

public sealed class AcceptBackoffTests
{
    [Fact]
    public async Task A_failing_accept_waits_longer_each_time_instead_of_spinning()
    {
        // Every accept fails at once, as it does when the process has run out of descriptors.
        int tries = 0;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await using var listener = new BackoffListenerFactory.Listener(socket, _ =>
        {
            Interlocked.Increment(ref tries);
            throw new SocketException((int)SocketError.TooManyOpenSockets);
        });
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
        Assert.Null(await listener.AcceptAsync(stop.Token));
        // 10, 20, 40 ... ms, then a second apiece: about eight tries in 1.5 s, where retrying at once makes millions.
        Assert.InRange(tries, 3, 12);
        Assert.Equal(tries, listener.failedAccepts);
    }
}

public sealed class ListenTests
{
    [Fact]
    public void Beyond_loopback_takes_https_and_a_token()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=studio", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var any = new IPEndPoint(IPAddress.Any, 8640);
        Assert.Null(ListenOptions.Loopback(0).Problem());
        Assert.Contains("HTTPS", new ListenOptions(any).Problem());
        Assert.Contains("token", new ListenOptions(any, cert).Problem());
        Assert.Contains("too short", new ListenOptions(any, cert, "short").Problem());
        Assert.Null(new ListenOptions(any, cert, "a-token-of-some-length").Problem());
        Assert.Throws<ArgumentException>(() => new ServicesBackend(new ListenOptions(any), Path.GetTempPath(), null));
    }

    [Fact]
    public async Task Stored_data_asks_for_the_token_and_the_games_routes_do_not()
    {
        const string token = "a-token-of-some-length";
        string dir = Path.Combine(Path.GetTempPath(), "curbside-listen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ServicesBackend.ConfigFile), "{}");
        using var backend = new ServicesBackend(ListenOptions.Loopback(0) with { accessToken = token }, dir, null,
            modules: [new Probe()]);
        backend.Start();
        using var http = new HttpClient();
        async Task<HttpStatusCode> Get(string path, string? bearer)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, backend.address + path);
            if (bearer != null) m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            using var r = await http.SendAsync(m);
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await Get("/api/probe", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get("/api/probe", token + "x"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get("/API/probe", null));
        Assert.Equal(HttpStatusCode.OK, await Get("/api/probe", token));
        Assert.Equal(HttpStatusCode.OK, await Get(ServicesBackend.ConfigPath, null));
        Directory.Delete(dir, recursive: true);
    }

    sealed class Probe : IBackendModule
    {
        public void Map(Microsoft.AspNetCore.Builder.WebApplication app, ServicesBackend backend) =>
            Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, "/api/probe", () => "ok");
    }
}
