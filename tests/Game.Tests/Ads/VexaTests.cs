/*
 * Drives the Vexa adapter, alone and through the ad manager, in simulated runs whose settings fix
 * start-up time, fill and show failures. The tests build their run through Run, usually wait for
 * the SDK or a load status with RunUntil, then ask for loads and shows. Results are read back from
 * the adapter's statuses, server events, analytics, attribution records and log lines. Answers
 * arrive as the driver advances the run, so a check made right after a call sees the state before
 * the answer. The wait for isInitialized matters because a load asked earlier fails at once.
 */
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The Vexa adapter against its SDK stand-in: statuses, the reward on completion, revenue, the low unit and failures.</summary>
public sealed class VexaTests
{
    /// <summary>
    /// Shared by all the runs here. The 0.2 s start-up means the SDK is not up when Run returns,
    /// and the low unit v-low is configured even in tests that are not about it.
    /// </summary>
    static readonly (string, string)[] vexa = [("Ads:Vexa:GameId", "game-1"), ("Ads:Vexa:InterstitialLow", "v-low"), ("Ads:Sim:vexa:InitSeconds", "0.2")];

    /// <summary>
    /// The extra settings follow the shared ones, and a repeated key counts on the later value
    /// winning: the test of early loads passes InitSeconds 30 over the 0.2 above. A null init
    /// leaves the manager's unit lists as they are.
    /// </summary>
    static AdsRun Run(Action<WaterfallAds.Mng>? init, params (string, string)[] extra)
    {
        var run = new AdsRun([.. vexa, .. extra]).Start(init);
        return run;
    }

    /// <summary>
    /// Takes prices per 1000 shows and stores revenue per show, so 6 becomes 0.006, the value the
    /// revenue checks expect.
    /// </summary>
    static List<DataIdAd> Vexa(params (string id, double ecpm)[] units) =>
        units.Select(u => new DataIdAd(u.id, u.ecpm / 1000, Network.vexa)).ToList();

    [Fact]
    public void An_interstitial_priced_at_6_is_reported_at_6_per_1000_on_completion_and_the_walk_starts_again()
    {
        using var run = Run(m => m.interstitialAdIds = Vexa(("v-inter", 6)), ("Ads:Sim:Units:v-inter:FillRate", "1"));
        var v = run.ads.vexaAds;
        // Not loaded yet: nothing is shown.
        Assert.False(v.ShowInterstitialAd(run.ads.interstitialAdIds[0]));
        Assert.True(run.RunUntil(() => v.isInitialized));
        run.ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => v.statusInterstitial == StatusAds.loaded));
        // The walk ends as soon as a unit has loaded.
        Assert.False(run.ads.isLoadingInterstitial);
        Assert.Contains("LoadedInterVexa: v-inter", run.serverEvents);

        run.ads.ShowInterstitialAd(false);
        Assert.Equal("waterfall vexa v-inter", run.ads.lastChoice);
        Assert.True(run.RunUntil(() => run.onScreen != null, 1f));
        Assert.Equal(("vexa", "v-inter"), (run.onScreen!.ad.network, run.onScreen.ad.unitId));
        run.WatchAndClose();
        // Leaves time after the close for the revenue reports and the next load, both counted
        // below.
        run.driver.RunSeconds(2.5f);

        // Single also proves that the show was not reported twice; 6 per 1000 gives 0.006 for one
        // impression.
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        Assert.Equal(["ad_platform=VexaAds", "ad_source=VexaAds", "ad_unit_name=v-inter", "ad_format=Interstitial", "value=0.006", "currency=USD"],
            impression.parameters.Select(p => p.ToString()));
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal(("applovin_max_sdk", 0.006, "VexaAds", "v-inter", "Interstitial"),
            (revenue.source, revenue.revenue!.Value, revenue.adRevenueNetwork, revenue.adRevenueUnit, revenue.adRevenuePlacement));
        Assert.Contains(run.analytics.events, e => e.name == "start_inter_show_all_game_para");
        Assert.Contains("ShowInterAd: Vexa", run.serverEvents);
        // After the show the walk ran again and the unit loaded anew.
        Assert.Equal(2, run.kit.log.lines!.Count(l => l.Contains("vexa load interstitial v-inter")));
    }

    [Theory]
    [InlineData("1", StatusAds.loaded)]
    [InlineData("0", StatusAds.failed)]
    public void Of_interstitial_loads_asked_in_turn_only_the_last_ones_answer_counts(string fill, StatusAds expected)
    {
        // Answers take 0.2 to 0.4 s. The third request comes 0.1 s after the first two, so none
        // has answered by then, and the 1.5 s run that follows outlasts all three.
        using var run = Run(null, ("Ads:Sim:vexa:FillRate", fill), ("Ads:Sim:vexa:LoadMinSeconds", "0.2"), ("Ads:Sim:vexa:LoadMaxSeconds", "0.4"));
        var v = run.ads.vexaAds;
        Assert.True(run.RunUntil(() => v.isInitialized));
        // Lets loads started with the SDK answer first, so that their events fall into the count
        // taken next and are skipped later.
        run.driver.RunSeconds(1f);
        var before = run.serverEvents.Count(e => e.Contains("InterVexa: "));
        // a, then b, then a again, each before the last answered: only the second a is heard.
        v.LoadInterstitialAd("a");
        v.LoadInterstitialAd("b");
        run.driver.RunSeconds(0.1f);
        v.LoadInterstitialAd("a");
        Assert.Equal(StatusAds.none, v.statusInterstitial);
        run.driver.RunSeconds(1.5f);

        Assert.Equal(expected, v.statusInterstitial);
        var heard = run.serverEvents.Where(e => e.Contains("InterVexa: ")).Skip(before).ToList();
        // The first and third requests share the id a, so an adapter that matched answers by id
        // alone would let the stale one through and give two entries. Exactly one entry is
        // allowed.
        Assert.Equal([fill == "1" ? "LoadedInterVexa: a" : "LoadFailInterVexa: a"], heard);
        Assert.Equal(fill == "1", run.ads.vexaAds.ShowInterstitialAd(new DataIdAd("a", 0.001, Network.vexa)));
    }

    [Theory]
    [InlineData(StatusAds.none)]
    [InlineData(StatusAds.failed)]
    public void Show_with_nothing_loaded_returns_false_and_puts_nothing_up(StatusAds status)
    {
        using var run = Run(null);
        var v = run.ads.vexaAds;
        Assert.True(run.RunUntil(() => v.isInitialized));
        // The statuses are written by hand, the low unit's included, so the shows below are judged
        // on them whatever the run has loaded.
        v.statusInterstitial = v.statusInterstitialLow = v.statusRewarded = status;
        var unit = new DataIdAd("v-any", 0.005, Network.vexa);
        Assert.False(v.ShowInterstitialAd(unit));
        Assert.False(v.ShowInterstitialLowAd());
        Assert.False(v.ShowRewardedAd(unit, () => { }, () => { }));
        run.driver.RunSeconds(0.5f);
        Assert.Null(run.onScreen);
        // A refused show must not leave this flag set, or the next real return to the foreground
        // would be taken for the end of an ad and skipped.
        Assert.False(run.ads.isSkipResumeAd);
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_still_pays_then_closes()
    {
        // The video can be closed after 1 s while its reward is due at 30 s, so the close comes
        // well before the end.
        using var run = Run(m => m.rewardedAdIds = Vexa(("v-video", 15)),
            ("Ads:Sim:Units:v-video:FillRate", "1"), ("Ads:Sim:Units:v-video:CloseAfterSeconds", "1"), ("Ads:Sim:Units:v-video:RewardAfterSeconds", "30"));
        var v = run.ads.vexaAds;
        Assert.True(run.RunUntil(() => v.isInitialized));
        v.LoadRewardedAd("v-video");
        Assert.True(run.RunUntil(() => v.statusRewarded == StatusAds.loaded));
        var order = new List<string>();
        Assert.True(v.ShowRewardedAd(run.ads.rewardedAdIds[0], () => order.Add("reward"), () => order.Add("close")));
        run.WatchAndClose();
        Assert.True(run.RunUntil(() => order.Count == 2, 1f));
        // The order is part of the contract: the reward callback runs before the close callback.
        Assert.Equal(["reward", "close"], order);
        // The shown video is spent, so the status is back at none, not loaded.
        Assert.Equal(StatusAds.none, v.statusRewarded);
        run.driver.RunSeconds(1.5f);
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal((0.015, "Rewarded"), (revenue.revenue!.Value, revenue.adRevenuePlacement));
        // A video's start is not counted as an interstitial's.
        Assert.DoesNotContain(run.analytics.events, e => e.name == "start_inter_show_all_game_para");
    }

    [Fact]
    public void The_low_unit_ends_the_fallback_chain_is_reported_at_a_millionth_and_loads_again_at_once()
    {
        using var run = Run(null, ("Ads:Sim:Units:v-low:FillRate", "1"));
        var v = run.ads.vexaAds;
        // Loaded once the SDK is up, with no waterfall units and no other house unit.
        Assert.True(run.RunUntil(() => v.statusInterstitialLow == StatusAds.loaded));
        run.ads.ShowInterstitialAd(false);
        Assert.Equal("low vexa", run.ads.lastChoice);
        Assert.Contains("ShowInterAd: VexaLow", run.serverEvents);
        Assert.True(run.RunUntil(() => run.onScreen != null, 1f));
        run.WatchAndClose();
        // The count of 2 is the start-up load plus the reload. The 0.2 s limit is what makes this
        // a test of "at once": a reload put off for longer fails it.
        Assert.True(run.RunUntil(() => run.kit.log.lines!.Count(l => l.Contains("vexa load interstitial v-low")) == 2, 0.2f),
            "the low unit was not asked for again at once");
        run.driver.RunSeconds(2.5f);
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        // The low unit comes from the settings without a price, and 0.000001 is reported for it.
        // .NET writes a double that small as 1E-06.
        Assert.Equal(["ad_platform=VexaAds", "ad_source=VexaAds", "ad_unit_name=v-low", "ad_format=Interstitial", "value=1E-06", "currency=USD"],
            impression.parameters.Select(p => p.ToString()));
        Assert.Equal(1e-6, Assert.Single(run.attribution.records).adRevenue!.revenue!.Value);
    }

    [Theory]
    [InlineData("Ads:Sim:vexa:InitSeconds", "30")]   // still starting
    [InlineData("Ads:Sim:vexa:Supported", "false")]  // never starts
    public void Loads_before_the_sdk_is_up_fail_at_once_so_the_walks_move_on(string key, string value)
    {
        using var run = Run(m =>
        {
            // The Vexa units stand first in both lists, so each walk has to get past Vexa at index
            // 0 to reach Admob at index 1.
            m.interstitialAdIds = [new DataIdAd("v-inter", 0.008, Network.vexa), new DataIdAd("a-inter", 0.004, Network.admob)];
            m.rewardedAdIds = [new DataIdAd("v-video", 0.015, Network.vexa), new DataIdAd("a-video", 0.01, Network.admob)];
        }, (key, value));
        run.driver.host.Step();
        Assert.False(run.ads.vexaAds.isInitialized);
        run.ads.LoadInterstitialAd();
        run.ads.LoadRewardedAd();
        // The same call moved both walks to their Admob entry.
        Assert.Equal((1, 1), (run.ads.indexInterstitialCurr, run.ads.indexRewardedCurr));
        // A load refused before start-up leaves the status at none, not failed.
        Assert.Equal(StatusAds.none, run.ads.vexaAds.statusRewarded);
    }

    [Fact]
    public void A_show_that_fails_drops_the_ad_and_starts_the_walk_again()
    {
        // Fill rate 1 with show-fail rate 1 makes the loads succeed and the shows break, so the
        // failure is met after an ad was held.
        using var run = Run(m =>
        {
            m.interstitialAdIds = Vexa(("v-inter", 6));
            m.rewardedAdIds = Vexa(("v-video", 15));
        }, ("Ads:Sim:Units:v-inter:FillRate", "1"), ("Ads:Sim:Units:v-video:FillRate", "1"), ("Ads:Sim:All:ShowFailRate", "1"));
        var v = run.ads.vexaAds;
        Assert.True(run.RunUntil(() => v.isInitialized));
        run.ads.LoadInterstitialAd();
        run.ads.LoadRewardedAd();
        Assert.True(run.RunUntil(() => v.statusInterstitial == StatusAds.loaded && v.statusRewarded == StatusAds.loaded));

        // True means that Vexa took the show, not that it appeared; the failure is reported while
        // the host steps below.
        Assert.True(v.ShowInterstitialAd(run.ads.interstitialAdIds[0]));
        int closes = 0;
        // A failed video still has to call close, exactly once, so that the caller is released,
        // and must never call reward.
        Assert.True(v.ShowRewardedAd(run.ads.rewardedAdIds[0], () => Assert.Fail("paid for a video that never showed"), () => closes++));
        run.driver.host.Step();
        run.driver.host.Step();
        Assert.Null(run.onScreen);
        Assert.Equal(1, closes);
        Assert.False(run.ads.isSkipResumeAd);
        Assert.Contains(run.logLines, l => l.StartsWith("Error showing Ad Unit v-inter: VIDEO_PLAYER_ERROR", StringComparison.Ordinal));
        // The broken ad is not offered again; the walk asked for a fresh one.
        Assert.False(v.ShowInterstitialAd(run.ads.interstitialAdIds[0]));
        Assert.True(run.ads.isLoadingInterstitial);
        // One line from the first load, one from the walk restarted by the failure.
        Assert.Equal(2, run.kit.log.lines!.Count(l => l.Contains("vexa load interstitial v-inter")));
    }

    /// <summary>
    /// A request whose walk stands on a Vexa unit ends there when Vexa takes it: its show failing afterwards
    /// tells the player "Video not available!" and restarts the walk, but the request does not go on to the
    /// Mintegral video loaded meanwhile (the rules stop the walk once a network has taken the show); that video
    /// stays loaded for a later request.
    /// </summary>
    [Fact]
    public void A_vexa_show_that_fails_ends_the_request_without_reaching_the_loaded_mintegral_video()
    {
        // MAX and Mintegral fill nothing except r_1, the id made of placement r and unit 1, whose
        // own rate overrides its network's. That leaves v-video at 15 against r_1 at 12, so the
        // request goes to Vexa while a Mintegral video is held.
        using var run = Run(m => m.rewardedAdIds = Vexa(("v-video", 15)),
            ("Ads:Mintegral:Rewardeds:0:Placement", "r"), ("Ads:Mintegral:Rewardeds:0:Unit", "1"),
            ("Ads:Sim:max:FillRate", "0"), ("Ads:Sim:mintegral:FillRate", "0"), ("Ads:Sim:Units:r_1:FillRate", "1"),
            ("Ads:Sim:Units:r_1:Ecpm", "12"), ("Ads:Sim:Units:v-video:FillRate", "1"), ("Ads:Sim:All:ShowFailRate", "1"));
        var ads = run.ads;
        var v = ads.vexaAds;
        Assert.True(run.RunUntil(() => v.isInitialized));
        // Starts the loads of the networks together; LoadRewardedAd alone would walk the Vexa
        // list, and this test needs the Mintegral video loaded as well.
        ads.StartLoadAd();
        Assert.True(run.RunUntil(() => v.statusRewarded == StatusAds.loaded && ads.mintegral.GetRewardedAd() != null, 20f));
        // Marks the end of the log, so that the searches below see lines written by this request
        // and not by the loads.
        int lines = run.logLines.Count, paid = 0;

        ads.ShowRewardedAd(() => paid++);
        run.driver.RunSeconds(0.5f);
        Assert.Contains(run.logLines.Skip(lines), l => l.StartsWith("Rewarded Show Vexa: v-video", StringComparison.Ordinal));
        Assert.Contains(run.logLines.Skip(lines), l => l.StartsWith("Error showing Ad Unit v-video: VIDEO_PLAYER_ERROR", StringComparison.Ordinal));
        Assert.Equal("Video not available!", run.ui.message.text.text);
        Assert.NotNull(ads.mintegral.GetRewardedAd());
        Assert.Equal(0, paid);
        // The walk started again: Vexa loads anew.
        Assert.True(ads.isLoadingRewarded);
    }
}

