using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The manager's choices: floors, ties, capping, empty lists and the start-up and resume paths.</summary>
public sealed class WaterfallTests
{
    /// <summary>
    /// An interstitial list priced at eCPM 5 and 3 whose top unit never fills and whose second always does,
    /// walked until the second has loaded (i = 1, floor(1) × 1000 = 3.6); the bidders priced by the test.
    /// </summary>
    static (AdsRun run, PricedMax max, PricedMintegral mi) SecondLoaded(params (string, string)[] settings)
    {
        var made = Walked(1, settings);
        return made;
    }

    static (AdsRun run, PricedMax max, PricedMintegral mi) Walked(int loadedAt, params (string, string)[] settings)
    {
        PricedMax max = null!;
        PricedMintegral mi = null!;
        var run = new AdsRun([("Ads:Sim:Units:top:FillRate", "0"), ("Ads:Sim:Units:second:FillRate", "1"), ("Ads:Sim:All:ShowFailRate", "0"), .. settings])
            .Start(m =>
            {
                m.interstitialAdIds = AdsRun.Units(("top", 5), ("second", 3));
                m.rewardedAdIds = AdsRun.Units(("top", 5), ("second", 3));
                m.max = max = new GameObject("Max", m.transform).AddComponent<PricedMax>();
                m.mintegral = mi = new GameObject("Mintegral", m.transform).AddComponent<PricedMintegral>();
            });
        try
        {
            Assert.True(run.RunUntil(() => run.ads.admob.isInitialized));
            run.ads.LoadInterstitialAd();
            run.ads.LoadRewardedAd();
            Assert.True(run.RunUntil(() => !run.ads.isLoadingInterstitial && !run.ads.isLoadingRewarded));
            Assert.Equal(loadedAt, run.ads.indexInterstitialCurr);
            Assert.NotNull(run.ads.admob.interstitialView);
            return (run, max, mi);
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_floor_is_the_units_revenue_and_thirty_percent_of_the_gap_above()
    {
        var list = AdsRun.Units(("a", 5), ("b", 3), ("c", 3), ("d", 4));
        Assert.Equal(3.6, WaterfallAds.Mng.Floor(list, 1) * 1000, 6);
        Assert.Equal(3.0, WaterfallAds.Mng.Floor(list, 2) * 1000, 6);
        // The gap counts either way: a unit priced above the one over it still adds 30 % of the difference.
        Assert.Equal(4.3, WaterfallAds.Mng.Floor(list, 3) * 1000, 6);
        Assert.Equal(0.30000001192092896, WaterfallAds.Mng.FloorGapShare);
    }

    // Mintegral eCPM (none when 0), MAX's price per 1000 (none when 0) → who shows.
    [Theory]
    [InlineData(3.7, 0, "mintegral")]
    [InlineData(3.6, 0, "waterfall")]
    [InlineData(0, 3.6, "waterfall")]
    [InlineData(0, 3.7, "max")]
    [InlineData(4, 4, "max")]      // both above the floor: a tie goes to MAX
    [InlineData(4.5, 4, "mintegral")]
    public void A_bidder_is_shown_over_a_loaded_unit_only_above_its_floor(double mintegralEcpm, double maxEcpm, string expected)
    {
        var (run, max, mi) = SecondLoaded();
        using var _ = run;
        if (mintegralEcpm > 0) mi.interstitial = new MintegralAd("m", mintegralEcpm);
        max.interstitialLoaded = maxEcpm > 0;
        max.revenueInterstitial = maxEcpm / 1000;

        run.ads.ShowInterstitialAd(false);
        string shown = run.onScreen != null ? "waterfall" : string.Join(",", max.shown.Concat(mi.shown));
        Assert.Equal(expected, shown);
        // Beating the waterfall restarts its walk; showing its unit leaves the walk to the adapter.
        Assert.Equal(expected != "waterfall", run.ads.isLoadingInterstitial);
    }

    [Fact]
    public void A_loaded_top_unit_is_never_compared_and_with_the_walk_under_way_a_tie_goes_to_mintegral()
    {
        var (run, max, mi) = Walked(0, ("Ads:Sim:Units:top:FillRate", "1"));
        using var _ = run;
        mi.interstitial = new MintegralAd("m", 400);
        max.interstitialLoaded = true;
        max.revenueInterstitial = 0.4;
        run.ads.ShowInterstitialAd(false);
        Assert.NotNull(run.onScreen);
        Assert.Empty(max.shown.Concat(mi.shown));
        run.WatchAndClose();

        // With a walk under way, the bidders alone decide, Mintegral on a tie.
        run.ads.LoadInterstitialAd();
        Assert.True(run.ads.isLoadingInterstitial);
        run.ads.ShowInterstitialAd(false);
        Assert.Equal(["mintegral"], mi.shown);
        Assert.Empty(max.shown);
    }

    [Theory]
    [InlineData(4, 4, "mintegral")]  // a tie always goes to Mintegral for videos
    [InlineData(4, 4.1, "max")]
    [InlineData(3.6, 0, "waterfall")]
    public void Rewarded_bidders_against_the_floor(double mintegralEcpm, double maxEcpm, string expected)
    {
        var (run, max, mi) = SecondLoaded();
        using var _ = run;
        if (mintegralEcpm > 0) mi.rewarded = new MintegralAd("m", mintegralEcpm);
        max.rewardedLoaded = maxEcpm > 0;
        max.revenueRewarded = maxEcpm / 1000;
        run.ads.ShowRewardedAd(() => { });
        string shown = run.onScreen != null ? "waterfall" : string.Join(",", max.shown.Concat(mi.shown));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void With_the_configuration_late_the_interstitial_skips_the_bidders()
    {
        var (run, max, mi) = SecondLoaded();
        using var _ = run;
        run.ads.isConfigError = true;
        mi.interstitial = new MintegralAd("m", 50);
        run.ads.ShowInterstitialAd(false);
        Assert.NotNull(run.onScreen);
        Assert.Empty(mi.shown);
    }

    [Fact]
    public void A_bidder_that_pays_twice_pays_the_player_once()
    {
        var (run, max, _) = SecondLoaded();
        using var __ = run;
        max.rewardedLoaded = true;
        max.revenueRewarded = 1;
        max.rewardedPays = pay => { pay(); pay(); };
        int rewards = 0;
        run.ads.ShowRewardedAd(() => rewards++);
        Assert.Equal(["max"], max.shown);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Capped_interstitials_keep_their_interval_from_the_close_and_uncapped_ones_ignore_it()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "3"))
            .Start(m => m.interstitialAdIds = AdsRun.Units(("top", 5)));
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => ads.admob.interstitialView != null));

        // The first capped request of the process: no capping test.
        Assert.Equal(-1, ads.timeShowInterLast);
        ads.ShowInterstitialAd(true);
        Assert.NotNull(run.onScreen);
        run.WatchAndClose();
        long closedAt = ads.timeShowInterLast;
        Assert.Equal(AdClock.UtcNow.Ticks, closedAt, TimeSpan.TicksPerSecond / 10);
        Assert.True(run.RunUntil(() => ads.admob.interstitialView != null));

        // Ten seconds after the close, with 30 s of capping: nothing at all.
        run.driver.RunSeconds(10f - (float)(AdClock.UtcNow - new DateTime(closedAt, DateTimeKind.Utc)).TotalSeconds);
        GameNetwork.eventServerSaves.Clear();
        ads.ShowInterstitialAd(true);
        Assert.Equal("capped", ads.lastChoice);
        Assert.Null(run.onScreen);
        Assert.DoesNotContain("ShowInterAd", run.serverEvents);
        Assert.False(ads.IsInvoking(nameof(ads.ShowInterstitialAgain)));

        // An uncapped request is not refused and leaves the capping time alone.
        ads.ShowInterstitialAd(false);
        Assert.NotNull(run.onScreen);
        run.WatchAndClose();
        Assert.Equal(closedAt, ads.timeShowInterLast);
        Assert.True(run.RunUntil(() => ads.admob.interstitialView != null));

        // Thirty seconds after the capped one closed, a capped request shows again.
        run.driver.RunSeconds(30f - (float)(AdClock.UtcNow - new DateTime(closedAt, DateTimeKind.Utc)).TotalSeconds + 0.1f);
        ads.ShowInterstitialAd(true);
        Assert.NotNull(run.onScreen);
    }

    [Fact]
    public void Empty_lists_are_walks_given_up_at_once()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "0")).Start();
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadInterstitialAd();
        ads.LoadRewardedAd();
        ads.LoadOpenAd();
        Assert.False(ads.isLoadingInterstitial);
        Assert.False(ads.isLoadingRewarded);
        Assert.Equal(-1, ads.indexInterstitialCurr);

        // Every network empty: the interstitial ends in the house chain (Vexa asked for its low unit again).
        ads.ShowInterstitialAd(false);
        Assert.Equal("cross", ads.lastChoice);
        run.CloseHouseVideo();
        // The house video is the rewarded fallback too; with no house video either, the player is told.
        int paid = 0;
        ads.ShowRewardedAd(() => paid++);
        Assert.Equal("cross", ads.lastChoice);
        run.CloseHouseVideo();
        Assert.Equal(1, paid);
        Game.CrossAd.Mng.ins!.ConfigData("{\"banner\": []}", false);
        ads.ShowRewardedAd(() => Assert.Fail("no reward"));
        Assert.Equal(WaterfallAds.Mng.VideoNotAvailable, run.ui.message.text.text);
        ads.ShowOpenAd(false);
        Assert.True(ads.isEndShowAOA);
        run.driver.RunSeconds(2f);
        Assert.Null(run.onScreen);
    }

    [Fact]
    public void Return_to_the_foreground_after_an_ad_is_skipped_once_and_without_an_app_open_ad_an_interstitial_stands_in()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "2"))
            .Start(m =>
            {
                m.interstitialAdIds = AdsRun.Units(("inter", 5));
                m.openAdIds = AdsRun.Units(("open", 5));
            });
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.appOpenAd != null && ads.admob.interstitialView == null));
        ads.isEndShowAOA = true;
        ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => ads.admob.interstitialView != null));
        ads.ShowInterstitialAd(false);
        Assert.True(ads.isSkipResumeAd);
        // The ad's own pause and resume are the return that is skipped.
        run.WatchAndClose();
        run.driver.RunSeconds(0.5f);
        Assert.False(ads.isSkipResumeAd);
        Assert.Null(run.onScreen);

        // A real return puts the app-open ad up.
        run.driver.world.SetPaused(true);
        run.driver.world.SetPaused(false);
        Assert.Equal(AdFormat.appOpen, run.onScreen?.ad.format);
        run.WatchAndClose();
        run.driver.RunSeconds(0.5f);

        // Nothing held now (the paid ad's reload has not answered): an uncapped interstitial stands in.
        ads.admob.DestroyOpenAd();
        ads.admob.DestroyOpenAdLow();
        Assert.True(run.RunUntil(() => ads.admob.interstitialView != null));
        run.driver.world.SetPaused(true);
        run.driver.world.SetPaused(false);
        Assert.Equal(AdFormat.interstitial, run.onScreen?.ad.format);
        Assert.Contains("App open ad is not ready yet.", run.errors);
        Assert.Equal(0, ads.indexOpenAdCurr);
    }
}
