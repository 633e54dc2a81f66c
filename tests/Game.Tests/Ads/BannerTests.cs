/*
 * Pins down which network gets the banner or medium rectangle, and when. BannerRuns.Start supplies
 * a manager whose two bidders, MAX and Mintegral, are priced by the test, while fill rates decide
 * whether the Admob walk succeeds. The tests then call the manager's load, show and hide methods
 * and read the order of networks from the server events, with the bidders' recorded calls as a
 * second witness. Time matters throughout: a shown banner runs a 25 second cycle with the house's
 * turn at 12 seconds.
 */
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>Which network's banner and rectangle go on screen: floors against the bidders, ties, fallbacks, the refresh cycles.</summary>
public sealed class BannerPlacementTests
{
    /// <summary>Banner entries priced at eCPM 2 and 1, the top never filling and the second always: i = 1, floor × 1000 = 1.3.</summary>
    static (AdsRun run, BannerMax max, BannerMintegral mi) SecondBannerLoaded()
    {
        // The fill rates force the walk past the first entry, so it must settle on index 1. The
        // checks below hold that state and its floor fixed, because callers choose their bidder
        // prices around 1.3.
        var made = BannerRuns.Start(AdsRun.Units(("top", 2), ("second", 1)), null,
            ("Ads:Sim:Units:top:FillRate", "0"), ("Ads:Sim:Units:second:FillRate", "1"));
        var ads = made.run.ads;
        Assert.True(made.run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadBannerAd();
        Assert.True(made.run.RunUntil(() => ads.isBannerLoaded == StatusAds.loaded));
        Assert.Equal(1, ads.indexBannerCurr);
        Assert.Equal(1.3, WaterfallAds.Mng.Floor(ads.bannerAdIds, 1) * 1000, 6);
        return made;
    }

    [Theory]
    [InlineData(1.4, 0, "mintegral")]
    [InlineData(1.3, 0, "admob")]      // not above the floor
    [InlineData(0, 1.4, "max")]
    [InlineData(0, 1.3, "admob")]
    [InlineData(1.4, 1.4, "max")]      // both above: between the bidders a tie goes to MAX
    [InlineData(1.5, 1.4, "mintegral")]
    public void Above_the_floor_a_bidder_replaces_the_loaded_waterfall_banner(double mintegralEcpm, double maxEcpm, string expected)
    {
        var (run, max, mi) = SecondBannerLoaded();
        // The run comes out of a tuple, so this second variable is what gets it disposed at the
        // end of the test.
        using var _ = run;
        // A price of zero means that the bidder holds no banner at all.
        if (mintegralEcpm > 0) mi.banner = new MintegralAd("mb", mintegralEcpm);
        max.isBannerLoaded = maxEcpm > 0;
        // MAX is priced in dollars per impression and Mintegral in eCPM, so an eCPM of 1.4 becomes
        // 0.0014 here.
        max.revenueBanner = maxEcpm / 1000;

        run.ads.ShowBanner();

        Assert.Equal([expected], run.BannerShows());
        var admobView = run.ads.admob.bannerView!;
        Assert.Equal(expected == "admob", admobView.isVisible);
        Assert.Equal(expected == "admob" ? admobView : null, run.kit.views.Showing(AdFormat.banner));
        Assert.Equal(expected == "max", max.calls.LastOrDefault() == "show banner");
        Assert.Equal(expected == "mintegral", mi.calls.LastOrDefault() == "show banner");
    }

    [Theory]
    [InlineData(false, "cross")]
    [InlineData(true, "max")]
    public void With_no_walk_begun_and_no_bidder_the_banner_goes_to_the_house_unless_every_game_is_installed(bool installAll, string expected)
    {
        var (run, max, _) = BannerRuns.Start(AdsRun.Units(("top", 2)));
        using var _r = run;
        // Overrides the value set by BannerRuns.Start, which lets the house fill the slot.
        CrossAd.Mng.ins!.isInstallAll = installAll;
        // No load has been asked for, and -1 is the index of a walk that is not under way.
        Assert.Equal(-1, run.ads.indexBannerCurr);
        run.ads.ShowBanner();
        Assert.Equal([expected], run.BannerShows());
        Assert.Equal(installAll, max.calls.Contains("show banner"));
    }

    [Fact]
    public void A_mintegral_banner_priced_as_max_goes_to_max_at_the_end_of_a_cycle_and_to_mintegral_in_the_fallback()
    {
        var (run, max, mi) = BannerRuns.Start(AdsRun.Units(("top", 2)), null, ("Ads:Sim:All:FillRate", "0"));
        using var _ = run;
        // With the house ruled out, nothing is shown at 12 seconds and the list below holds only
        // the two bidder choices.
        CrossAd.Mng.ins!.isInstallAll = true;
        mi.banner = new MintegralAd("mb", 0.8);
        max.isBannerLoaded = true;
        // The same price as Mintegral's 0.8 eCPM, so only the tie rule decides. The immediate
        // show, with no walk begun, takes the fallback and picks Mintegral; the end of the cycle
        // picks MAX.
        max.revenueBanner = 0.8 / 1000;

        run.ads.ShowBanner();
        Assert.Equal(["mintegral"], run.BannerShows());
        run.driver.RunSeconds(25.1f);
        Assert.Equal(["mintegral", "max"], run.BannerShows());
    }

    [Fact]
    public void Each_cycle_shows_the_house_banner_at_12_seconds_and_a_bidder_at_25_and_walks_the_waterfall_again()
    {
        var (run, max, _) = BannerRuns.Start(AdsRun.Units(("top", 2)), null, ("Ads:Sim:All:FillRate", "0"));
        using var _r = run;
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadBannerAd();
        Assert.True(run.RunUntil(() => ads.isBannerLoaded == StatusAds.failed));
        max.isBannerLoaded = true;
        // An eCPM of 0.5, well under the entry's 2, so MAX's price cannot end the restarted walk
        // early.
        max.revenueBanner = 0.0005;

        ads.ShowBanner();
        var seen = new List<(float at, string network)>();
        float t = 0;
        // Leaves out the show made by ShowBanner itself, so only what the cycles bring is timed.
        int count = run.BannerShows().Count;
        // Long enough for two full cycles, which end at 25 and 50 seconds, and for the walk
        // restarted by the second to fail.
        while (t < 51f)
        {
            run.driver.host.Step();
            t += 1f / 60f;
            var shows = run.BannerShows();
            for (int i = count; i < shows.Count; i++) seen.Add((t, shows[i]));
            count = shows.Count;
        }
        // The house banner is asked once in each cycle even though the stand-in never comes on screen; at
        // the end MAX, and again when the restarted walk has failed on its only entry.
        Assert.Equal([12f, 37f], seen.Where(s => s.network == "cross").Select(s => MathF.Round(s.at)));
        var maxAt = seen.Where(s => s.network == "max").Select(s => s.at).ToList();
        Assert.InRange(maxAt[0], 24.95f, 25.1f);
        Assert.Contains(maxAt, at => at >= 49.95f && at <= 50.1f);
        // Two for each of the two cycle ends: one from the end itself and one from the failed walk
        // that follows it.
        Assert.Equal(4, maxAt.Count);
        // Every end of a cycle restarts the walk.
        Assert.Equal(3, run.kit.log.lines!.Count(l => l.Contains("admob load banner top")));
        Assert.Contains(run.kit.log.lines!, l => l.Contains("waterfall banner_cycle_middle cycle 12.0"));
    }

    [Fact]
    public void Hiding_the_banner_stops_its_cycle_and_showing_it_again_resumes_where_it_stopped()
    {
        var (run, _, _) = BannerRuns.Start(AdsRun.Units(("top", 2)), null, ("Ads:Sim:All:FillRate", "0"));
        using var _r = run;
        var ads = run.ads;
        ads.ShowBanner();
        run.driver.RunSeconds(10f);
        ads.HideBanner();
        float stopped = ads.timeRefreshBannerCurrent;
        Assert.InRange(stopped, 9.9f, 10.1f);
        run.driver.RunSeconds(5f);
        Assert.Equal(stopped, ads.timeRefreshBannerCurrent);
        ads.ShowBanner();
        // 10 + 14.5 = 24.5 seconds shown, just short of the cycle's end; one more second passes
        // it. Had the 5 hidden seconds counted, MAX would have appeared already, and had the cycle
        // begun anew, it would still be missing after the last second.
        run.driver.RunSeconds(14.5f);
        Assert.DoesNotContain("max", run.BannerShows());
        run.driver.RunSeconds(1f);
        Assert.Contains("max", run.BannerShows());
    }

    [Theory]
    [InlineData(2.0, 0, "mintegral")]     // a Mintegral banner worth the failed entry's price ends the walk
    [InlineData(0, 2.0, "max")]
    [InlineData(1.9, 1.9, "walk on")]
    public void A_bidder_paying_what_the_failed_entry_would_ends_the_walk_early(double mintegralEcpm, double maxEcpm, string expected)
    {
        var (run, max, mi) = BannerRuns.Start(AdsRun.Units(("top", 2), ("second", 1)), null, ("Ads:Sim:All:FillRate", "0"));
        using var _ = run;
        var ads = run.ads;
        if (mintegralEcpm > 0) mi.banner = new MintegralAd("mb", mintegralEcpm);
        max.isBannerLoaded = maxEcpm > 0;
        max.revenueBanner = maxEcpm / 1000;
        // Puts the manager by hand into a walk waiting on its first entry, then reports the
        // failure directly, so no network answer is involved. A bidder at 2.0 matches that entry's
        // price and ends the walk; at 1.9 both fall short and the walk moves to index 1.
        ads.isShowBanner = true;
        ads.indexBannerCurr = 0;
        ads.LoadBannerFail();
        if (expected == "walk on")
        {
            Assert.Equal(1, ads.indexBannerCurr);
            Assert.Empty(run.BannerShows());
        }
        else
        {
            // The walk counts as failed even though a banner went up, because it was a bidder's
            // and not the waterfall's.
            Assert.Equal((-1, StatusAds.failed), (ads.indexBannerCurr, ads.isBannerLoaded));
            Assert.Equal([expected], run.BannerShows());
        }
    }

    [Fact]
    public void An_empty_banner_list_is_a_walk_given_up_and_the_banner_comes_from_the_fallback()
    {
        var (run, max, _) = BannerRuns.Start(new List<DataIdAd>());
        using var _r = run;
        var ads = run.ads;
        ads.LoadBannerAd();
        Assert.Equal((-1, StatusAds.failed), (ads.indexBannerCurr, ads.isBannerLoaded));
        max.isBannerLoaded = true;
        ads.ShowBanner();
        run.driver.RunSeconds(25.1f);
        // At the start, the house banner in the middle of the cycle, and MAX at its end.
        Assert.Equal(["max", "cross", "max"], run.BannerShows());
        Assert.DoesNotContain(run.errors, e => e.Contains("Banner", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_failing_switch_falls_back_to_max_and_a_failing_max_does_not_stop_the_frame()
    {
        var (run, max, mi) = BannerRuns.Start(AdsRun.Units(("top", 2)));
        using var _r = run;
        mi.banner = new MintegralAd("mb", 5);
        mi.throwOnShow = true;
        run.ads.ShowBanner();
        // Mintegral's event is present although its show threw, so these events record attempts
        // and not banners that really came up.
        Assert.Equal(["mintegral", "max"], run.BannerShows());
        Assert.Equal("show banner", max.calls.Last());

        max.throwOnShow = true;
        // Both bidders throw now. The exception must end as a logged error and not leave
        // ShowBanner, and frames must still run afterwards.
        run.ads.ShowBanner();
        Assert.Contains(run.errors, e => e.Contains("MAX's banner failed too"));
        run.driver.RunSeconds(0.5f);
    }

    [Fact]
    public void Hiding_the_banner_takes_down_every_network_s_view()
    {
        var (run, max, mi) = SecondBannerLoaded();
        using var _ = run;
        run.ads.ShowBanner();
        Assert.NotNull(run.kit.views.Showing(AdFormat.banner));
        run.ads.HideBanner();
        Assert.False(run.ads.isShowBanner);
        Assert.Null(run.kit.views.Showing(AdFormat.banner));
        // Neither bidder was on screen, as Admob had won, yet both are told to hide.
        Assert.Equal("hide banner", max.calls.Last());
        Assert.Equal("hide banner", mi.calls.Last());
    }

    // ---------------- medium rectangles ----------------

    [Fact]
    public void An_empty_rectangle_list_asks_max_only_while_a_rectangle_is_wanted()
    {
        // No rectangle list is passed, so BannerRuns.Start gives the manager an empty one.
        var (run, max, _) = BannerRuns.Start(AdsRun.Units(("top", 2)));
        using var _r = run;
        run.ads.LoadMrecAd();
        Assert.DoesNotContain("show mrec", max.calls);
        run.ads.isShowMrec = true;
        run.ads.LoadMrecAd();
        Assert.Contains("show mrec", max.calls);
    }

    [Theory]
    [InlineData(1.4, "max")]
    [InlineData(1.3, "admob")]
    public void Above_the_floor_the_max_rectangle_replaces_the_loaded_waterfall_one(double maxEcpm, string expected)
    {
        // The same prices and fill rates as in the banner case, so the walk again settles on the
        // second entry, and 1.3 fails to beat the floor while 1.4 does.
        var (run, max, _) = BannerRuns.Start(AdsRun.Units(("b", 1)), AdsRun.Units(("top", 2), ("second", 1)),
            ("Ads:Sim:Units:top:FillRate", "0"), ("Ads:Sim:Units:second:FillRate", "1"));
        using var _r = run;
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadMrecAd();
        Assert.True(run.RunUntil(() => ads.isMrecLoaded == StatusAds.loaded));
        max.isMrecLoaded = true;
        max.revenueMrec = maxEcpm / 1000;
        ads.ShowMRec();
        Assert.Equal([expected], run.MrecShows());
        Assert.Equal(expected == "admob", ads.admob.mrecView!.isVisible);
    }

    [Fact]
    public void The_rectangle_goes_to_the_house_at_12_seconds_and_to_max_at_25_loaded_or_not()
    {
        var (run, max, _) = BannerRuns.Start(AdsRun.Units(("b", 1)), AdsRun.Units(("top", 2)), ("Ads:Sim:All:FillRate", "0"));
        using var _r = run;
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadMrecAd();
        Assert.True(run.RunUntil(() => ads.isMrecLoaded == StatusAds.failed));
        ads.ShowMRec();
        // The walk has failed and MAX holds nothing, so the house gets the first show at once,
        // before its turn in the cycle.
        Assert.Equal(["cross"], run.MrecShows());
        Assert.Contains(run.logLines, l => l == "MRec Max loaded: False");
        run.driver.RunSeconds(12.1f);
        Assert.Equal(["cross", "cross"], run.MrecShows());
        // 12.1 + 13 = 25.1 seconds, just past the end of the cycle. MAX is asked although the test
        // never marked its rectangle as loaded.
        run.driver.RunSeconds(13f);
        Assert.Equal(["cross", "cross", "max"], run.MrecShows());
        Assert.Equal("show mrec", max.calls.Last());
    }
}
