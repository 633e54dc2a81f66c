using Curbside.Game.WaterfallAds;

namespace Curbside.Game.Tests.Ads;

/// <summary>Re-pricing the waterfall from the remote configuration, and locating "fix_ecpm" entries.</summary>
public sealed class ConfigTests
{
    static AdsRun Run() => new AdsRun(("Ads:Sim:All:FillRate", "0")).Start(m =>
    {
        m.interstitialAdIds = AdsRun.Units(("a", 5), ("b", 3), ("a", 1));
        m.rewardedAdIds = AdsRun.Units(("r", 10));
        m.openAdIds = AdsRun.Units(("o", 8));
        m.bannerAdIds = AdsRun.Units(("b", 1));
        m.mrecAdIds = AdsRun.Units(("m", 2));
    });

    static double[] Ecpms(List<DataIdAd> list) => list.Select(d => Math.Round(d.revenue * 1000, 9)).ToArray();

    // The interstitial string → the list's eCPMs after it.
    [Theory]
    [InlineData("""[{"id":"a","ecpm":7}]""", new[] { 7.0, 3, 1 })]               // two entries share the id: only the first
    [InlineData("""[{"id":"b","ecpm":"4.5","note":"x"},{"id":"zz","ecpm":9}]""", new[] { 5.0, 4.5, 1 })] // numeric text; unknown id ignored
    [InlineData("""[{"id":"b"}]""", new[] { 5.0, 0, 1 })]                        // no eCPM reads as 0
    [InlineData("""[{"id":"b","ecpm":"cheap"}]""", new[] { 5.0, 0, 1 })]
    [InlineData("""[{"id":"b","ecpm":-4}]""", new[] { 5.0, 0, 1 })]              // a negative price is no price
    [InlineData("[]", new[] { 5.0, 3, 1 })]
    [InlineData("", new[] { 5.0, 3, 1 })]
    [InlineData("""{"id":"a","ecpm":7}""", new[] { 5.0, 3, 1 })]                  // not an array
    [InlineData("""[{"id":"a","ecpm":7""", new[] { 5.0, 3, 1 })]                  // cut short
    [InlineData("""[{"id":"a","ecpm":7},{"id":"\ud800","ecpm":1}]""", new[] { 5.0, 3, 1 })] // text that cannot be decoded: nothing applies
    [InlineData("""[{"id":"a","ecpm":1e400}]""", new[] { 0.0, 3, 1 })]            // past double's range: no price
    public void The_configuration_reprices_entries_but_never_changes_the_lists(string json, double[] expected)
    {
        using var run = Run();
        run.ads.ConfigId("", "", "", "", json, "", true);
        Assert.Equal(expected, Ecpms(run.ads.interstitialAdIds));
        Assert.Equal(["a", "b", "a"], run.ads.interstitialAdIds.Select(d => d.id));
    }

    [Fact]
    public void A_malformed_kind_costs_one_line_and_the_other_kinds_still_apply()
    {
        using var run = Run();
        int before = run.logLines.Count;
        run.ads.ConfigId("ignored", """[{"id":"o","ecpm":3}]""", """[{"id":"b","ecpm":0.4}]""", "not json",
            """[{"id":"a","ecpm":6}""", """[{"id":"r","ecpm":12}]""", false);
        Assert.Equal([0.4], Ecpms(run.ads.bannerAdIds));
        Assert.Equal([2.0], Ecpms(run.ads.mrecAdIds));
        Assert.Equal([5.0, 3, 1], Ecpms(run.ads.interstitialAdIds));
        Assert.Equal([12.0], Ecpms(run.ads.rewardedAdIds));
        Assert.Equal([3.0], Ecpms(run.ads.openAdIds));
        var lines = run.logLines.Skip(before).ToList();
        Assert.Single(lines, l => l.Contains("(mrec)"));
        Assert.Single(lines, l => l.Contains("(interstitial)"));
    }

    [Fact]
    public void Fix_ecpm_finds_the_first_list_holding_the_unit_on_its_network_and_changes_nothing()
    {
        using var run = Run();
        var b = run.ads.interstitialAdIds[1];
        run.ads.FixEcpm("""[{"id":"b","network":"admob"},{"id":"r","network":"vexa"},{"id":"m","network":"admob"},{"network":"admob"}]""");
        // "b" is both an interstitial and a banner unit: the interstitial list is searched first.
        Assert.Equal([b, run.ads.mrecAdIds[0]], run.ads.fixEcpmEntries);
        Assert.Equal(0.003, b.revenue, 9);
        run.ads.FixEcpm("[{");
        Assert.Empty(run.ads.fixEcpmEntries);
        // A lone surrogate escape once threw out of the call, with the entries before it already located.
        run.ads.FixEcpm("""[{"id":"b","network":"admob"},{"id":"\ud800","network":"admob"}]""");
        Assert.Empty(run.ads.fixEcpmEntries);
    }
}
