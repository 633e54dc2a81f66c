/*
 * Checks the advertising manager in a build that switches it off: ScreensRun writes that setting
 * before it adds the manager, so each test starts with one that is already disabled. One test asks
 * for a rewarded video under both values of the remote switch; the other asks for an interstitial,
 * a banner, an MRec and an app-open ad, then reads the flags left behind.
 */
namespace Curbside.Game.Tests.Screens.Boot;

/// <summary>A build with advertising switched off ("Ads:Enabled" false): the screens still behave, and nothing pays.</summary>
public sealed class BootAdsTests
{
    [Fact]
    public void A_rewarded_request_in_a_build_without_ads_says_so_and_never_rewards_even_when_the_remote_switch_is_on()
    {
        using var run = new ScreensRun().Load();
        var ads = WaterfallAds.Mng.ins!;
        Assert.False(ads.isEnabledByBuild);
        Assert.False(ads.isShowAds);
        int rewards = 0;
        foreach (bool remoteSwitch in new[] { false, true })
        {
            // The remote "show_ads" cannot turn on what the build left out.
            ads.isShowAds = remoteSwitch;
            // Just this callback adds to the count, so the zero checked after the loop covers both
            // passes.
            ads.ShowRewardedAd(() => rewards++);
            var message = run.ui.message;
            Assert.True(message.gameObject.activeSelf);
            Assert.Equal("Video not available!", message.text.text);
            run.driver.RunSeconds(30f);
            // Closing the message here lets the next pass show that its own request opened it
            // again.
            message.Exit();
            Assert.False(message.gameObject.activeSelf);
        }
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void In_a_build_without_ads_nothing_else_shows_and_the_app_open_phase_ends()
    {
        using var run = new ScreensRun().Load();
        var ads = WaterfallAds.Mng.ins!;
        ads.ShowInterstitialAd(true);
        ads.ShowBanner();
        ads.ShowMRec();
        Assert.False(ads.isEndShowAOA);
        // The flag is still false just before this call, so it is the open-ad request that ends
        // the phase, even with nothing to show.
        ads.ShowOpenAd(false);
        Assert.True(ads.isEndShowAOA);
        Assert.False(ads.isShowBanner);
        Assert.False(ads.isShowMrec);
        Assert.Equal(-1, ads.timeShowInterLast);
        Assert.False(run.ui.message.gameObject.activeSelf);
        Assert.DoesNotContain(run.driver.FindAll<Engine.Behaviour>(), b => b.IsInvoking("ShowInterstitialAgain"));
        // Nothing was even asked of a network.
        Assert.False(ads.admob.isInitialized);
        run.driver.RunSeconds(20f);
        Assert.Null(ads.admob.interstitialView);
    }
}
