/*
 * Checks the services backend over real loopback HTTP, from both sides: what it stores and serves,
 * and how the game's own fetching code treats its answers. Events go from the game's network
 * object through the server into SQLite and are read back by a second connection. The other
 * requests use a plain HTTP client or BoundedGet, while switches on backend.misbehaviour make the
 * server cut, delay, fail or withhold answers. A switch stays on until it is reset, so the order
 * of steps within a test matters.
 */
using System.Net;
using System.Text.Json;
using Curbside.Game.Analytics;
using Curbside.Backend;
using Curbside.Services.Net;

namespace Curbside.Game.Tests.Remote;

public sealed class BackendTests : RemoteTest
{
    static readonly HttpClient http = new();

    /// <summary>
    /// Hands back the status together with the body, because GetAsync does not throw on 404 or 503
    /// and the tests assert on exactly those answers.
    /// </summary>
    async Task<(HttpStatusCode status, string body)> Get(string path)
    {
        using var r = await http.GetAsync(backend.address + path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Events_the_game_sends_are_stored_in_SQLite_and_counted()
    {
        GameNetwork.eventServerSaves.Clear(); // what earlier tests logged with no client would go out first
        GameNetwork.Configure(backend.address, "machine:player", "2.0");
        // Four rows are expected from three LogEvent calls: the network object itself logs the
        // opening event first, with the version's dot turned into an underscore ("2.0" gives
        // OpenGame_2_0).
        var net = Add<GameNetwork>("GameNetwork");
        net.LogEvent("PlayLv1");
        net.LogEvent("ShowInterAd: Cross");
        net.LogEvent("PlayLv1");
        // Waits for both conditions: the rows can be in the store while the game is still reading
        // the answer to its request.
        Assert.True(StepUntil(() => backend.eventStore!.Count() >= 4 && !net.isSending));

        // A second connection to the file sees every row: they were committed before the game got its answer.
        using var reader = Curbside.Backend.Storage.SqliteEventStore.OpenExisting(backend.dbFile!);
        Assert.Equal(["OpenGame_2_0", "PlayLv1", "ShowInterAd: Cross", "PlayLv1"], reader.Names());
        var report = reader.Report();
        Assert.Equal(4, report.total);
        Assert.Equal(("PlayLv1", 2L), report.byName[0]);
        // The store groups days by UTC, so the expected day must be UTC too; the invariant culture
        // keeps a machine's own calendar out of the text.
        string today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(report.byDay, d => Assert.Equal(today, d.day));
        Assert.Equal(4, report.byDay.Sum(d => d.count));
    }

    [Fact]
    public async Task The_configuration_carries_the_catalogue_and_the_switches_break_what_they_say()
    {
        var (status, body) = await Get(ServicesBackend.ConfigPath);
        Assert.Equal(HttpStatusCode.OK, status);
        using (var doc = JsonDocument.Parse(body))
        {
            // The game reads "cross_ad" as a string holding JSON: the server fills it from the catalogue file.
            string cross = doc.RootElement.GetProperty("cross_ad").GetString()!;
            Assert.Equal(4, JsonDocument.Parse(cross).RootElement.GetProperty("banner").GetArrayLength());
        }
        Assert.Equal(HttpStatusCode.OK, (await Get("/cross/media/taxirank_video.gif")).status);

        backend.misbehaviour.malformedJson = true;
        var cut = await Get(ServicesBackend.ConfigPath);
        // ThrowsAny, since the parser throws a type derived from JsonException and Throws would
        // demand the exact type.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(cut.body));
        backend.misbehaviour.malformedJson = false;

        backend.misbehaviour.failStatus = 503;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(ServicesBackend.ConfigPath)).status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(ServicesBackend.CataloguePath)).status);
        // Zero turns the forced status off; left at 503 it would hide the 404 and 200 expected
        // below.
        backend.misbehaviour.failStatus = 0;

        backend.misbehaviour.DropMedia("taxirank_video.gif");
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/cross/media/taxirank_video.gif")).status);
        Assert.Equal(HttpStatusCode.OK, (await Get("/cross/media/taxirank_icon.png")).status);

        // Nothing outside the media folder is served, however the name is spelt.
        foreach (var path in new[] { "/cross/media/..%2F..%2Fremote-config.json", "/cross/media/.hidden", "/cross/media/", "/cross/media/a%5Cb" })
            Assert.Equal(HttpStatusCode.NotFound, (await Get(path)).status);
    }

    [Fact]
    public async Task Remote_input_is_fetched_with_a_time_out_a_byte_cap_and_only_within_the_address_rule()
    {
        string gif = backend.address + "/cross/media/taxirank_video.gif";
        var whole = await BoundedGet.Fetch(gif, TimeSpan.FromSeconds(5), 1 << 20);
        Assert.True(whole.ok);
        // Compared with the file on disk, so a body cut short but reported as ok would still fail
        // here.
        Assert.Equal(new FileInfo(Path.Combine(dataDir, "crossad", "media", "taxirank_video.gif")).Length, whole.body.Length);

        // A body over the cap is a failure, not a success with the first 1000 bytes.
        var capped = await BoundedGet.Fetch(gif, TimeSpan.FromSeconds(5), 1000);
        Assert.False(capped.ok);
        Assert.Contains("over the cap", capped.failure);

        // The server holds its answer for 2 s against a limit of 0.3 s, so the time-out must end
        // the fetch, and its text names the limit.
        backend.misbehaviour.slowSeconds = 2;
        var slow = await BoundedGet.Fetch(gif, TimeSpan.FromSeconds(0.3), 1 << 20);
        Assert.Equal("no answer within 0.3 s", slow.failure);

        foreach (var refused in new[] { "http://192.0.2.1/a.gif", "ftp://127.0.0.1/a.gif", "file:///etc/passwd", "cross/media/a.gif" })
        {
            // The prefix tells a refusal by the address rule from a connection that was tried and
            // failed. The four cases are plain HTTP off loopback, two other schemes, and a
            // relative path with no host.
            var r = await BoundedGet.Fetch(refused, TimeSpan.FromSeconds(5), 1000);
            Assert.StartsWith("address refused", r.failure);
        }
    }

    [Theory]
    [InlineData("https://cdn.example.com/x", true)]
    [InlineData("http://127.0.0.1:1/x", true)]
    [InlineData("http://127.8.9.10/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://10.0.0.1/x", false)]
    [InlineData("http://127.0.0.1.example.com/x", false)]
    [InlineData("gopher://127.0.0.1/x", false)]
    public void The_address_rule_takes_https_anywhere_and_http_on_loopback_only(string address, bool allowed) =>
        Assert.Equal(allowed, AddressRule.TryParse(address, out _, out _));
}
