using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The Admob adapter against the simulated network: revenue reports, expiry, one ad per kind.</summary>
public sealed class AdmobTests
{
    [Fact]
    public void A_paid_impression_of_2_5_million_micros_is_reported_as_2_5_dollars_to_both_channels_and_the_walk_restarts()
    {
        // An eCPM of 2500 is dollars per thousand impressions, so one impression is worth 2500 /
        // 1000 = 2.5 dollars, or 2,500,000 micros. The unit is listed at 20, which shows that the
        // reported revenue comes from the ad's own value and not from the list price.
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:Ecpm", "2500"), ("Ads:Sim:All:AdSource", "Unity Ads"))
            .Start(m => m.rewardedAdIds = AdsRun.Units(("video", 20)));
        var ads = run.ads;
        Assert.True(run.RunUntil(() => ads.admob.isInitialized));
        ads.LoadRewardedAd();
        Assert.True(run.RunUntil(() => ads.admob.rewardedView != null));
        var ad = ads.admob.rewardedView!;
        Assert.Equal(2_500_000, ad.value.valueMicros);
        Assert.Equal("USD", ad.value.currencyCode);

        ads.ShowRewardedAd(() => { });
        run.driver.host.Step();
        // Half a second of game time after the report, one restart of the walk; the game clock waits while the ad is up.
        Assert.Same(ad, ads.admob.rewardedView);
        run.WatchAndClose();
        // The two runs straddle the half second: at 0.45 s the shown ad is still held, and at 0.55
        // s another has taken its place and the shown one is destroyed.
        run.driver.RunSeconds(0.45f);
        Assert.Same(ad, ads.admob.rewardedView);
        run.driver.RunSeconds(0.1f);
        Assert.NotSame(ad, ads.admob.rewardedView);
        Assert.True(ad.isDestroyed);

        // The analytics throttle drains on the game clock too: the impression follows the show event.
        run.driver.RunSeconds(1f);
        var impression = Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        // Parameters are compared as text and in order, so reordering them in the report fails
        // here too.
        Assert.Equal(["ad_platform=Admob", "ad_source=Unity Ads", "ad_unit_name=" + ad.value.adSourceId, "ad_format=RewardedAds", "value=2.5", "currency=USD"],
            impression.parameters.Select(p => p.ToString()));
        var revenue = Assert.Single(run.attribution.records).adRevenue!;
        Assert.Equal(("applovin_max_sdk", 2.5, "USD", "Unity Ads", "RewardedAds"),
            (revenue.source, revenue.revenue!.Value, revenue.currency, revenue.adRevenueNetwork, revenue.adRevenuePlacement));
        // One line is the explicit load at the top, the other the restarted walk.
        Assert.Equal(2, run.kit.log.lines!.Count(l => l.Contains("admob load rewarded video")));
    }

    [Fact]
    public void An_app_open_ad_older_than_four_hours_is_not_shown_and_the_low_unit_stands_in()
    {
        var now = AdsRun.start;
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Admob:OpenAdLow", "open-low"))
            .Start(m => m.openAdIds = AdsRun.Units(("open", 9)));
        // The lambda reads the local variable at each call, so adding to it later ages the loaded
        // ads without stepping the engine through four hours.
        AdClock.Use(() => now);
        var ads = run.ads;
        ads.isEndShowAOA = true;
        Assert.True(run.RunUntil(() => ads.admob.appOpenAd != null && ads.admob.appOpenAdLow != null));
        // One second past the limit, so the ad counts as expired.
        now += TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1);
        Assert.False(ads.admob.ShowOpenAds());
        // The low unit loaded at the same time has expired too; the house opener ends the request.
        ads.ShowOpenAd(false);
        Assert.Equal("cross", ads.lastChoice);
        Assert.Null(run.onScreen);
    }

    [Fact]
    public void A_second_interstitial_load_destroys_the_first_so_at_most_one_is_held()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1")).Start(m => m.interstitialAdIds = AdsRun.Units(("inter", 5)));
        var admob = run.ads.admob;
        Assert.True(run.RunUntil(() => admob.isInitialized));
        admob.LoadInterstitialAd("inter");
        Assert.True(run.RunUntil(() => admob.interstitialView != null));
        var first = admob.interstitialView!;
        admob.LoadInterstitialAd("inter");
        // The second load drops the held ad at the moment of asking, before its own answer
        // arrives, so for a while nothing is held.
        Assert.True(first.isDestroyed);
        Assert.Null(admob.interstitialView);
        // A load asked twice before it answers: only the later answer is kept.
        admob.LoadInterstitialAd("inter");
        Assert.True(run.RunUntil(() => admob.interstitialView != null));
        // Time enough for the other pending answer to arrive; the count below needs it to have
        // been destroyed as well.
        run.driver.RunSeconds(3f);
        // The held one, and the stale answer as it arrived.
        Assert.Equal(2, run.kit.log.lines!.Count(l => l.Contains("admob destroy interstitial")));
        Assert.False(admob.interstitialView!.isDestroyed);
    }

    [Fact]
    public void An_interstitial_load_before_the_network_is_ready_fails_at_once()
    {
        using var run = new AdsRun().Start(m => m.interstitialAdIds = AdsRun.Units(("a/1", 5), ("b/2", 3)));
        var ads = run.ads;
        Assert.False(ads.admob.isInitialized);
        // No step runs between this call and the checks, so both failures must come back inside
        // the call. The index stays at 1, the last entry, after the walk ends.
        ads.LoadInterstitialAd();
        // Both entries failed without waiting; the walk is over.
        Assert.False(ads.isLoadingInterstitial);
        Assert.Equal(1, ads.indexInterstitialCurr);
        // The slash of a unit name becomes an underscore in the event name: "a/1" is reported as
        // "a_1".
        Assert.Equal(["LoadFailInterAdmob: a_1", "LoadFailInterAdmob: b_2"], run.serverEvents.Where(e => e.StartsWith("LoadFail")));
    }

    [Fact]
    public void The_event_server_client_switches_a_disabled_manager_back_on()
    {
        using var run = new AdsRun().Start();
        GameNetwork.Configure(null, "test-device", "1.0");
        var net = new GameObject("GameNetwork").AddComponent<GameNetwork>();
        run.ads.enabled = false;
        // The manager is switched on again from the client's own frame work, so one step has to
        // pass before the check.
        run.driver.host.Step();
        Assert.True(run.ads.enabled);
        Behaviour.Destroy(net.gameObject);
    }
}

public sealed class OverlayTests
{
    [Fact]
    public void Tapping_the_creative_opens_the_advertised_address_and_the_close_button_waits_for_the_countdown()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "5"), ("Ads:Sim:All:ClickUrl", "market://details?id=com.example.bus"))
            .Start(m => m.interstitialAdIds = AdsRun.Units(("inter", 5)));
        Assert.True(run.RunUntil(() => run.ads.admob.isInitialized));
        run.ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
        run.ads.ShowInterstitialAd(false);
        var overlay = (AdOverlay)run.kit.presenter;
        run.board.Tap(overlay.clickArea!.transform);
        run.driver.host.Step();
        Assert.Equal(["market://details?id=com.example.bus"], run.platform.openedUrls);
        Assert.Contains(run.kit.log.lines!, l => l.Contains("admob clicked interstitial inter"));

        // Closing before the countdown is refused.
        Assert.False(run.onScreen!.Close());
        // Two of the five seconds run here, which leaves 3 on the label.
        run.driver.RunSeconds(2f);
        Assert.Equal("3", overlay.countdownText!.text);
        run.WatchAndClose();
        Assert.Null(run.onScreen);
        Assert.False(overlay.gameObject!.activeSelf);
    }
}

public sealed class BannerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_waterfall_banner_goes_on_screen_when_it_loads_only_if_a_banner_is_wanted(bool wanted)
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1")).Start(m => m.bannerAdIds = AdsRun.Units(("banner", 1)));
        Assert.True(run.RunUntil(() => run.ads.admob.isInitialized));
        // Set before the load starts, because the decision to show is taken when the ad arrives.
        // An unwanted banner is still loaded and held, only hidden.
        run.ads.isShowBanner = wanted;
        run.ads.StartLoadAd();
        Assert.True(run.RunUntil(() => run.ads.admob.bannerView != null));
        run.driver.host.Step();
        Assert.Equal(StatusAdsLoaded, run.ads.isBannerLoaded);
        Assert.Equal(wanted, run.ads.admob.bannerView!.isVisible);
        Assert.Equal(wanted, run.serverEvents.Contains("ShowBannerAd: admob"));
        // A shown banner is a paid impression.
        run.driver.RunSeconds(1f);
        Assert.Equal(wanted ? 1 : 0, run.attribution.records.Count);
    }

    const WaterfallAds.StatusAds StatusAdsLoaded = WaterfallAds.StatusAds.loaded;
}

/// <summary>
/// Admob's interstitials, the waterfall's and the house ("low") unit's, are held side by side: a paid impression
/// destroys the ad that was shown and reloads its own kind only, and a shown ad, once its showing closes, is the
/// one the network loads the next ad into.
/// </summary>
public sealed class AdmobInterstitialTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_paid_interstitial_destroys_the_ad_shown_and_leaves_the_other_kind_held(bool low)
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Admob:InterstitialLow", "inter-low"),
                ("Ads:Sim:All:LoadMinSeconds", "0.1"), ("Ads:Sim:All:LoadMaxSeconds", "0.2"), ("Ads:Sim:All:CloseAfterSeconds", "3"))
            .Start(m => m.interstitialAdIds = AdsRun.Units(("inter", 5)));
        var admob = run.ads.admob;
        Assert.True(run.RunUntil(() => admob.isInitialized && admob.interstitialViewLow != null));
        admob.LoadInterstitialAd("inter");
        Assert.True(run.RunUntil(() => admob.interstitialView != null));

        var seen = new HashSet<SimAd>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 4; round++)
        {
            var shown = low ? admob.interstitialViewLow! : admob.interstitialView!;
            var other = low ? admob.interstitialView! : admob.interstitialViewLow!;
            seen.Add(shown);
            int serial = shown.serial;
            Assert.True(low ? admob.ShowInterstitialAdLow() : admob.ShowInterstitialAd("inter"));
            run.driver.host.Step();
            Assert.True(shown.isDestroyed);
            Assert.False(other.isDestroyed);
            Assert.Same(other, low ? admob.interstitialView : admob.interstitialViewLow);
            // The shown kind's next ad loads while the first is still on screen; the paid one stays as it was.
            Assert.True(run.RunUntil(() => (low ? admob.interstitialViewLow : admob.interstitialView) != null, 2f));
            var next = low ? admob.interstitialViewLow! : admob.interstitialView!;
            Assert.NotSame(shown, next);
            Assert.Same(shown, run.onScreen!.ad);
            Assert.Equal(serial, shown.serial);
            run.WatchAndClose();
            Assert.Null(run.onScreen);
            Assert.False(other.isDestroyed);
            Assert.False(next.isDestroyed);
        }
        // Two ads took turns: the one on screen and the one loaded meanwhile.
        Assert.Equal(2, seen.Count);
        var lines = run.kit.log.lines!;
        // Each paid impression reported once, after the attribution's own throttle on the game clock.
        run.driver.RunSeconds(3f);
        Assert.Equal(4, run.attribution.records.Count(r => r.adRevenue?.adRevenuePlacement == "IntertitialAds"));
        // Every load still has an ad of its own in ads.jsonl.
        var loaded = lines.Where(l => l.Contains("admob loaded interstitial")).ToList();
        Assert.Equal(loaded.Count, loaded.Distinct().Count());
    }
}
