/*
 * Checks two services that append JSON lines to files, by reading the files back and by measuring
 * the bytes allocated around calls. The byte counter covers the current thread only, so work on
 * other threads does not disturb it. Measurements are compared exactly, so each test first makes
 * the calls that open files or fill the kept texts, and reads the counter afterwards. Anything
 * added between two counter reads becomes part of the result.
 */
using System.Text.Json;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;

namespace Curbside.Game.Tests.Analytics;

/// <summary>
/// The analytics and attribution stand-ins write one line per event to their files; kept in memory or not, the
/// lines are the same, and with only the file as the record an event makes no garbage once the file is open.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public sealed class ServiceLinesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder name.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-lines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes no file never creates the folder; the DirectoryNotFoundException that
        // follows is an IOException and is swallowed here.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_event_is_a_line_and_only_the_kept_ones_are_in_memory(bool keep)
    {
        var folder = Path.Combine(dir, keep ? "kept" : "file");
        var analytics = new AnalyticsService(folder, keep);
        var attribution = new AttributionService(folder, keep);
        // Built once, outside the measured loop, so that the loop counts what logging costs and
        // not what making the parameters costs.
        var parameters = AnalyticsService.AdImpressionParameters("Admob", "Pangle", "unit/1", "BannerAds", 0.0125);
        var revenue = new AdRevenue("applovin_max_sdk") { revenue = 0.0125, currency = "USD", adRevenueNetwork = "Pangle", adRevenueUnit = "unit/1" };
        // The first of each opens its file; the rest are measured.
        analytics.LogEvent(AnalyticsService.EventAdImpression, parameters);
        attribution.TrackAdRevenue(revenue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            analytics.LogEvent(AnalyticsService.EventAdImpression, parameters);
            attribution.TrackAdRevenue(revenue);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsService.FileName));
        // One warm-up event plus 50 measured ones. The services are still in use when the file is
        // read, so each line must reach it without waiting for a close.
        Assert.Equal(51, lines.Length);
        var p = JsonDocument.Parse(lines[^1]).RootElement.GetProperty("parameters");
        Assert.Equal("Pangle", p.GetProperty(AnalyticsService.ParameterAdSource).GetString());
        Assert.Equal(0.0125, p.GetProperty(AnalyticsService.ParameterValue).GetDouble());
        var revenueLines = File.ReadAllLines(Path.Combine(folder, AttributionService.FileName));
        Assert.Equal(51, revenueLines.Length);
        Assert.Equal("Pangle", JsonDocument.Parse(revenueLines[^1]).RootElement.GetProperty("network").GetString());
        Assert.Equal(keep ? 51 : 0, analytics.events.Count);
        Assert.Equal(keep ? 51 : 0, attribution.records.Count);
        // Keeping events needs memory for them, so zero bytes is demanded only when the file is
        // the sole record.
        if (!keep) Assert.Equal(0, made);
    }

    [Fact]
    public void An_impressions_texts_are_made_once_and_each_impression_makes_only_its_array_and_value()
    {
        // The result is dropped; the call is there to have the texts for these names made and kept
        // before measuring.
        AnalyticsService.AdImpressionParameters("Admob", "Pangle", "unit/2", "BannerAds", 0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = AnalyticsService.AdImpressionParameters("Admob", "Pangle", "unit/2", "BannerAds", 0.25);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Measures the least a call can cost, one array of six and one numeric parameter, instead
        // of hard-coding sizes that depend on the runtime. The tuple is a value type and adds
        // nothing; KeepAlive boxes it only after the counter has been read.
        var floor = (new AnalyticsParameter[6], new AnalyticsParameter(AnalyticsService.ParameterValue, 0.25));
        long least = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(floor);

        Assert.Equal(least, made);
        Assert.Equal(["ad_platform=Admob", "ad_source=Pangle", "ad_unit_name=unit/2", "ad_format=BannerAds", "value=0.25", "currency=USD"],
            again.Select(p => p.ToString()));
        // Another unit and currency are their own texts, not the kept ones.
        var other = AnalyticsService.AdImpressionParameters("Admob", "Pangle", "unit/3", "MrecAds", 0.75, "EUR");
        Assert.Equal(["ad_platform=Admob", "ad_source=Pangle", "ad_unit_name=unit/3", "ad_format=MrecAds", "value=0.75", "currency=EUR"],
            other.Select(p => p.ToString()));
        // The platform text is the same object in both results, so callers share it.
        Assert.Same(again[0], other[0]);

        // Units first paid in the middle of play add one new text each, and nothing grows.
        var units = Enumerable.Range(0, 60).Select(i => "unit/new" + i).ToArray();
        var firsts = new AnalyticsParameter[units.Length][];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < units.Length; i++) firsts[i] = AnalyticsService.AdImpressionParameters("Admob", "Pangle", units[i], "MrecAds", 0.75, "EUR");
        made = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var newText = new AnalyticsParameter(AnalyticsService.ParameterAdUnitName, units[0]);
        long oneText = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(newText);
        // Source, format and currency were kept by the EUR call above, so each of the 60 calls
        // pays for its array, its value and one unit text. The exact match would fail if a store
        // had to grow along the way.
        Assert.Equal(units.Length * (least + oneText), made);
        Assert.Equal("ad_unit_name=unit/new59", firsts[^1][2].ToString());
    }

    [Fact]
    public void Without_a_data_folder_events_are_kept_in_memory_whatever_was_asked()
    {
        // With no file to write to, memory is the only record, so the false passed here is
        // overridden.
        var analytics = new AnalyticsService(null, keepInMemory: false);
        var attribution = new AttributionService(null, keepInMemory: false);
        analytics.LogEvent("a");
        attribution.TrackAdRevenue(new AdRevenue("s"));
        Assert.Single(analytics.events);
        Assert.Single(attribution.records);
    }
}
