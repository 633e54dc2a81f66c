/*
 * Checks the ad set-up that comes from outside the code, and the log the ads write. Lists are
 * loaded from JSON files, either through Start or by AdUnitsFile.Load on a running manager, and
 * are then read back together with the error lines. Unit profiles are read from layered settings,
 * first directly and then through the simulators, which keep them until a setting changes. The log
 * test deletes the file and its folders between writes.
 */
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The waterfall lists of content/ads.json and the simulated units' profiles from the settings.</summary>
public sealed class ContentTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("curbside-ads").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_shipped_lists_load_top_entry_first_with_every_kind_filled()
    {
        // Reads the shipped content itself, so editing that file to an empty list or out of price
        // order fails here. The sort used below is stable, so units of equal price may stand in
        // either order.
        using var run = new AdsRun().Start(m => m.adUnitsFile = AdUnitsFile.DefaultPath);
        var ads = run.ads;
        foreach (var list in new[] { ads.openAdIds, ads.bannerAdIds, ads.mrecAdIds, ads.interstitialAdIds, ads.rewardedAdIds })
        {
            Assert.NotEmpty(list);
            // The waterfall order is the price order: the best unit is tried first.
            Assert.Equal(list.OrderByDescending(d => d.revenue).Select(d => d.id), list.Select(d => d.id));
        }
        Assert.All(ads.openAdIds, d => Assert.Equal(Network.admob, d.network));
    }

    [Fact]
    public void A_bad_entry_is_skipped_with_a_line_and_a_file_that_does_not_parse_leaves_the_lists_empty()
    {
        // Five entries, of which "a" and "d" are good. The others fail on an empty id, a price
        // given as text (which the remote configuration does accept), and an unknown network,
        // hence the three error lines below.
        string good = Path.Combine(dir, "ads.json");
        File.WriteAllText(good, """
            { "interstitialAdIds": [ { "id": "a", "ecpm": 5, "network": "admob" }, { "id": "", "ecpm": 1, "network": "admob" },
                                     { "id": "b", "ecpm": "3", "network": "admob" }, { "id": "c", "ecpm": 2, "network": "nowhere" },
                                     { "id": "d", "ecpm": 1, "network": "vexa" } ], "posBanner": "top" }
            """);
        using (var run = new AdsRun().Start(m => m.adUnitsFile = good))
        {
            Assert.Equal(["a", "d"], run.ads.interstitialAdIds.Select(d => d.id));
            Assert.Equal(Network.vexa, run.ads.interstitialAdIds[1].network);
            // The bad entries do not stop the reading: a key that follows the list is still
            // applied.
            Assert.Equal(PosBanner.top, run.ads.posBanner);
            Assert.Equal(3, run.errors.Count(l => l.StartsWith("Ad units:", StringComparison.Ordinal)));
        }
        string broken = Path.Combine(dir, "broken.json");
        File.WriteAllText(broken, "{ \"interstitialAdIds\": [ { \"id\": ");
        using (var run = new AdsRun().Start(m => m.adUnitsFile = broken))
        {
            Assert.Empty(run.ads.interstitialAdIds);
            // A file that does not parse costs one line in all, not one per entry.
            Assert.Single(run.errors, l => l.StartsWith("Ad units:", StringComparison.Ordinal));
            // With empty lists and no bidder holding an ad, the request must still end in a
            // choice, "cross", and not in an exception.
            run.ads.ShowInterstitialAd(true);
            Assert.Equal("cross", run.ads.lastChoice);
        }
    }

    [Fact]
    public void Text_that_cannot_be_decoded_spoils_its_entry_or_the_whole_file_and_never_half_the_lists()
    {
        string file = Path.Combine(dir, "ads.json");
        // No file is read at the start, so the lists hold just what the test puts there, and Load
        // can then be called on the running manager.
        using var run = new AdsRun().Start(m => m.adUnitsFile = null);
        var open = AdsRun.Units(("in-force", 1));
        run.ads.openAdIds = open;
        // In an entry, and an eCPM past double's range (it once read as an infinite price): that entry is skipped, the rest load.
        File.WriteAllText(file, """
            { "bannerAdIds": [ { "id": "\ud800", "ecpm": 1, "network": "admob" }, { "id": "a", "ecpm": 1e400, "network": "admob" },
                               { "id": "b", "ecpm": 2, "network": "admob" } ], "posBanner": "top\udc00" }
            """);
        AdUnitsFile.Load(file, run.ads);
        // An unpaired surrogate is no valid text, and 1e400 is past double's limit of about
        // 1.8e308; "b" alone is left.
        Assert.Equal(["b"], run.ads.bannerAdIds.Select(d => d.id));
        Assert.Equal(PosBanner.bottom, run.ads.posBanner);
        // In a key: the file cannot be read, and no list changes, not even the ones read before the bad key was met.
        File.WriteAllText(file, """{ "openAdIds": [ { "id": "new", "ecpm": 1, "network": "admob" } ], "\udc00\udc00\udc00\udc00": 1, "bannerAdIds": [] }""");
        // The open list stands before the bad key and the banner list after it. Both must stay as
        // they were, so lists can be handed over only once the whole file has been read.
        AdUnitsFile.Load(file, run.ads);
        // This also shows that the first file, which has no "openAdIds" key, left the open list
        // alone.
        Assert.Equal(["in-force"], run.ads.openAdIds.Select(d => d.id));
        Assert.Equal(["b"], run.ads.bannerAdIds.Select(d => d.id));
        Assert.Contains(run.errors, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Unit_profiles_layer_from_the_format_to_the_unit_and_All_forces_every_unit()
    {
        // The narrower setting wins. For "top" the fill rate goes 0.5, then 0.6 for admob
        // rewarded, then 0.2 for the unit; "other" stops at 0.6, and the interstitial, matching
        // neither, keeps 0.5.
        var settings = TestSettings.Of(
            ("Ads:Sim:FillRate", "0.5"),
            ("Ads:Sim:admob:rewarded:FillRate", "0.6"),
            ("Ads:Sim:admob:rewarded:EcpmMin", "7"),
            ("Ads:Sim:Units:top:FillRate", "0.2"),
            ("Ads:Sim:Units:top:CloseAfterSeconds", "lots"),
            ("Ads:Sim:All:Currency", "EUR"));
        // Created before the profiles are read, so that its Lines hold the complaint about "lots".
        using var game = new TestWorld();
        var top = AdUnitProfile.Read(settings, "admob", AdFormat.rewarded, "top");
        var other = AdUnitProfile.Read(settings, "admob", AdFormat.rewarded, "other");
        var inter = AdUnitProfile.Read(settings, "admob", AdFormat.interstitial, "other");
        Assert.Equal((0.2, 0.6, 0.5), (top.fillRate, other.fillRate, inter.fillRate));
        Assert.Equal(7, other.ecpmMin);
        // Only the minimum was set, to 7; the range must still not end up upside down.
        Assert.True(other.ecpmMax >= other.ecpmMin);
        // "lots" is no number, so the format's default stands and the setting is named in the log.
        Assert.Equal(AdUnitProfile.Default(AdFormat.rewarded).closeAfterSeconds, top.closeAfterSeconds);
        Assert.Contains(game.Lines(), l => l.Contains("CloseAfterSeconds") && l.Contains("lots"));
        Assert.All(new[] { top, other, inter }, p => Assert.Equal("EUR", p.currency));
    }

    [Fact]
    public void A_units_profile_is_kept_until_a_setting_changes_through_the_kit()
    {
        using var world = new World(1);
        var kit = new AdSimulators(TestSettings.Of(("Ads:Sim:admob:FillRate", "0.3")), null, 1);
        var network = kit.Network("admob");
        // Kept per format and unit: the same id asked for as mrec gives another object.
        var first = network.Profile(AdFormat.banner, "b1");
        Assert.Same(first, network.Profile(AdFormat.banner, "b1"));
        Assert.NotSame(first, network.Profile(AdFormat.mrec, "b1"));
        Assert.Equal(0.3, first.fillRate);

        // Changed while running, as the tests and tools do: the next load reads the new value.
        kit.settings["Ads:Sim:Units:b1:FillRate"] = "0.9";
        // Assigning through kit.settings has to drop the kept profile, or this would still read
        // 0.3. Unit "b2" has no setting of its own and stays at 0.3.
        Assert.Equal(0.9, network.Profile(AdFormat.banner, "b1").fillRate);
        Assert.Equal(0.3, network.Profile(AdFormat.banner, "b2").fillRate);
        // Null takes the setting away, and the network's 0.3 shows through again.
        kit.settings["Ads:Sim:Units:b1:FillRate"] = null;
        Assert.Equal(0.3, network.Profile(AdFormat.banner, "b1").fillRate);
    }

    [Fact]
    public void The_ads_log_keeps_its_lines_in_order_and_makes_its_file_again_when_it_or_its_folder_goes()
    {
        // A root of its own with the data folder inside it, so that the parent can be deleted as
        // well without touching the folder the class cleans up.
        string root = Path.Combine(Path.GetTempPath(), "curbside-adslog-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "data");
        try
        {
            var log = new AdsLog(dir);
            // Reads the file afresh at each call, so a line must be on disk by the time Write
            // returns.
            string[] Events() => File.ReadAllLines(log.filePath!).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
            log.Write("admob", "one");
            log.Write("admob", "two");
            Assert.Equal(["one", "two"], Events());

            File.Delete(log.filePath!);
            log.Write("admob", "three");
            // Only the new line: what was written before the deletion is not written again.
            Assert.Equal(["three"], Events());

            Directory.Delete(root, true);
            log.Write("admob", "four");
            // The second write after the loss must append to the new file and not start it over.
            log.Write("admob", "five");
            Assert.Equal(["four", "five"], Events());
        }
        finally
        {
            // Deleting a missing folder throws, and a failure between the deletion and the next
            // write would leave none.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
