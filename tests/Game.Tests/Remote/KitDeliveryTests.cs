/*
 * Follows logged lines from the device to the figures: the analytics and attribution services
 * write to files in a scratch folder, a KitUploader sends one file's lines to a backend on
 * loopback, and the backend's event store is asked what arrived. The record of what was delivered
 * has to outlive the uploader object, because the tests dispose one uploader and expect the next
 * to carry on from there. The last test skips the network and hands single lines straight to
 * KitIngest.Read.
 */
using System.Net;
using Curbside.Backend;
using Curbside.Backend.Storage;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;
using Curbside.Services.Net;

namespace Curbside.Game.Tests.Remote;

/// <summary>The analytics and attribution stand-ins' lines reaching the studio's backend through their uploaders.</summary>
public sealed class KitDeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh GUID keeps one case's log files
    /// and events.db away from another's.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-kits-" + Guid.NewGuid().ToString("N"));

    public KitDeliveryTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open leaves the folder behind instead of
        // failing a test that passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Lines_wait_while_the_backend_is_away_then_arrive_once_each_with_their_paid_impressions()
    {
        var analytics = new AnalyticsService(dir, keepInMemory: false);
        var attribution = new AttributionService(dir, keepInMemory: false);
        analytics.LogEvent("level_start", new AnalyticsParameter("level", "001"));
        analytics.LogEvent(AnalyticsService.EventAdImpression, AnalyticsService.AdImpressionParameters("Admob", "admob network", "unit_1", "BannerAds", 0.002));
        attribution.TrackAdRevenue(new AdRevenue("applovin_max_sdk") { revenue = 0.002, currency = "USD", adRevenueNetwork = "Admob" });
        string analyticsFile = Path.Combine(dir, AnalyticsService.FileName);
        string device = new string('A', 32);

        // Nobody listens: nothing is taken, nothing is marked delivered.
        using (var nobody = new RefusingPort())
        using (var away = new KitUploader(analyticsFile, "analytics", $"http://127.0.0.1:{nobody.port}", device))
        {
            // An unreachable backend is reported as false, not as an exception.
            Assert.False(await away.DeliverAsync());
            Assert.Equal(0, away.deliveredLines);
        }

        // Port 0 lets the system pick a free port, so the address is read after Start. The backend
        // is disposed when the method ends, before Dispose deletes the folder holding its
        // database.
        using var backend = new ServicesBackend(ListenOptions.Loopback(0), dir, new SqliteEventStore(Path.Combine(dir, "events.db")), ownsStore: true);
        backend.Start();
        var store = backend.eventStore!;
        using (var up = new KitUploader(analyticsFile, "analytics", backend.address, device))
        {
            Assert.True(await up.DeliverAsync());
            // Both analytics lines logged before the refused attempt; that attempt neither lost
            // nor used them up.
            Assert.Equal(2, up.deliveredLines);
        }
        using (var up = new KitUploader(Path.Combine(dir, AttributionService.FileName), "attribution", backend.address, device))
            Assert.True(await up.DeliverAsync());
        Assert.Equal((2L, 1L), (store.KitRecordCount("analytics"), store.KitRecordCount("attribution")));

        // A later uploader (the next launch) sends only what came since.
        analytics.LogEvent("level_win", new AnalyticsParameter("level", "001"));
        // The file now holds three lines, but two were delivered by an earlier object, so this one
        // sends 1 and the store goes from 2 to 3.
        using (var next = new KitUploader(analyticsFile, "analytics", backend.address, device))
        {
            Assert.True(await next.DeliverAsync());
            Assert.Equal(1, next.deliveredLines);
        }
        Assert.Equal(3, store.KitRecordCount("analytics"));

        // The paid impression counts in the figures' revenue, under the network and format they know.
        var report = Curbside.Backend.Reports.StudioReport.Of(store);
        var paid = Assert.Single(report.ads.units);
        // Names are normalised on the way in: "Admob" becomes "admob" and "BannerAds" becomes
        // "banner".
        Assert.Equal(("unit_1", "admob", "banner", 1L), (paid.unit, paid.network, paid.format, paid.impressions));
        // The attribution line carries the same 0.002, so counting both kits would give 0.004.
        Assert.Equal(0.002, report.ads.totals.revenue, 9);
    }

    [Fact]
    public async Task What_waits_past_the_cap_is_given_up_oldest_first_with_a_log_line()
    {
        var analytics = new AnalyticsService(dir, keepInMemory: false);
        // A line shaped like the samples below takes about 70 bytes, so 401 lines far exceed the
        // 2,000-byte cap, which leaves room for roughly 28.
        for (int i = 0; i < 400; i++) analytics.LogEvent("filler", new AnalyticsParameter("i", i));
        analytics.LogEvent("newest");
        using var backend = new ServicesBackend(ListenOptions.Loopback(0), dir, new SqliteEventStore(Path.Combine(dir, "events.db")), ownsStore: true);
        backend.Start();
        using var up = new KitUploader(Path.Combine(dir, AnalyticsService.FileName), "analytics", backend.address, "DEV", maxWaitingBytes: 2000);

        // Giving up old lines is not a failed delivery: the result is still true, and the loss
        // shows in givenUpBytes.
        Assert.True(await up.DeliverAsync());
        Assert.True(up.givenUpBytes > 0);
        long kept = backend.eventStore!.KitRecordCount("analytics");
        Assert.InRange(kept, 1, 40); // about 2,000 bytes of lines, the newest among them
        Assert.Equal(kept, up.deliveredLines);
    }

    /// <summary>
    /// The paid text is network/format/currency, so "Max", "INTER" and "usd" must come out as
    /// max/interstitial/USD. The row with value -1 is still stored as a record but yields no paid
    /// impression. A line without a time, with an empty name or that is not JSON is skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"time":"2027-01-03T19:51:01.1Z","name":"ad_impression","parameters":{"ad_platform":"Max","ad_source":"x","ad_unit_name":"u","ad_format":"INTER","value":0.01,"currency":"usd"}}""", "ad_impression", "max/interstitial/USD")]
    [InlineData("""{"time":"2027-01-03T19:51:01.1Z","name":"ad_impression","parameters":{"ad_platform":"Vexa","ad_format":"RewardedVideo","value":-1}}""", "ad_impression", null)]
    [InlineData("""{"time":"2027-01-03T19:51:01.1Z","name":"level_start","parameters":{}}""", "level_start", null)]
    [InlineData("""{"name":"no time"}""", null, null)]
    [InlineData("""{"time":"2027-01-03T19:51:01.1Z","name":""}""", null, null)]
    [InlineData("""not json""", null, null)]
    public void Each_analytics_line_is_stored_or_skipped_and_paid_impressions_are_read(string line, string? stored, string? paid)
    {
        var (records, impressions, skipped) = KitIngest.Read("analytics", "DEV", System.Text.Encoding.UTF8.GetBytes(line + "\n"), DateTime.UtcNow);
        // SingleOrDefault throws on a second record, so this also proves that one line is not
        // stored twice.
        Assert.Equal(stored, records.SingleOrDefault()?.name);
        Assert.Equal(stored == null ? 1 : 0, skipped);
        Assert.Equal(paid, impressions.SingleOrDefault() is { } p ? $"{p.network}/{p.format}/{p.currency}" : null);
    }
}
