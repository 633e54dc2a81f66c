/*
 * Boots the game from its launch and follows the app-open ad through the loading screen into the
 * level. Launch supplies settings in which consent is out of the way and every ad fills and shows,
 * and a test overrides what it needs. The simulator and the ad manager are reached through their
 * static current instances, so they can be read only after Boot.
 */
using Curbside.Engine;
using Curbside.Game.Tests.Screens.Boot;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The app-open ad of a launch: over the loading screen, and never over a level afterwards.</summary>
public sealed class StartupTests
{
    static LaunchRun Launch(params (string, string)[] settings) =>
        new LaunchRun(null, [("Consent:Required", "false"), ("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:ShowFailRate", "0"),
            ("Ads:Sim:All:CloseAfterSeconds", "3"), ("Ads:Admob:OpenAdLow", "open-low"), .. settings]);

    /// <summary>
    /// Looked up on each use, because every launch has its own simulator.
    /// </summary>
    static AdOverlay Overlay => (AdOverlay)AdSimulators.current.presenter;

    [Fact]
    public void The_app_open_ad_goes_up_over_the_loading_screen_and_the_level_starts_when_it_closes()
    {
        using var run = Launch().Boot();
        var ads = WaterfallAds.Mng.ins!;
        Assert.True(run.driver.RunUntil(() => AdSimulators.current.onScreen != null, 8f));
        var ad = AdSimulators.current.onScreen!.ad;
        Assert.Equal(AdFormat.appOpen, ad.format);
        Assert.Equal(ads.openAdIds[0].id, ad.unitId);
        Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
        Assert.False(run.loading.isRun);
        Assert.True(ads.isEndShowAOA);
        Assert.True(ads.isStartLoadAd);

        // Well past the ten-second bar: the loading screen waits for the ad.
        run.driver.RunSeconds(2.5f);
        Assert.Equal(LoadSceneScene.Name, LaunchRun.ActiveScene);
        Assert.True(run.driver.RunUntil(() => Overlay.closeButton!.gameObject.activeInHierarchy, 5f));
        AdSimulators.current.onScreen!.Close();
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 6f));
        Assert.True(ads.admob.isNativeAdLoading);
        // The ad's own pause and resume did not bring a second app-open ad.
        run.driver.RunSeconds(1f);
        Assert.Null(AdSimulators.current.onScreen);
        Assert.False(ads.isSkipResumeAd);
    }

    [Fact]
    public void After_start_up_a_failed_app_open_walk_puts_nothing_over_the_level()
    {
        using var run = Launch().Boot();
        var ads = WaterfallAds.Mng.ins!;
        Assert.True(run.driver.RunUntil(() => AdSimulators.current.onScreen != null, 8f));
        AdSimulators.current.autoClose = true;
        Assert.True(run.driver.RunUntil(() => LaunchRun.ActiveScene == GameplayScene.Name, 10f));
        run.driver.RunSeconds(3f);
        // The low unit has to be loaded by now, or its survival at the end would prove nothing.
        Assert.NotNull(ads.admob.appOpenAdLow);

        // Every app-open unit now fails: the walk ends, and the low unit it could fall back on stays put.
        AdSimulators.current.settings["Ads:Sim:All:FillRate"] = "0";
        // The loaded ad is thrown away first so that LoadOpenAd has to walk the units again.
        ads.admob.DestroyOpenAd();
        ads.LoadOpenAd();
        run.driver.RunSeconds(15f);
        // The index stands on the last unit, which shows that the walk went through the whole
        // list.
        Assert.Equal(ads.openAdIds.Count - 1, ads.indexOpenAdCurr);
        Assert.Null(AdSimulators.current.onScreen);
        Assert.NotNull(ads.admob.appOpenAdLow);
    }

    [Fact]
    public void A_walk_that_fails_on_every_unit_during_start_up_ends_the_phase_with_the_house_opener()
    {
        using var run = Launch(("Ads:Sim:All:FillRate", "0")).Boot();
        var ads = WaterfallAds.Mng.ins!;
        // With nothing to show, the phase must still end by itself, or the loading screen would go
        // on waiting.
        Assert.True(run.driver.RunUntil(() => ads.isEndShowAOA, 9f));
        Assert.Equal("cross", ads.lastChoice);
        Assert.True(ads.isStartLoadAd);
        Assert.Null(AdSimulators.current.onScreen);
    }
}
