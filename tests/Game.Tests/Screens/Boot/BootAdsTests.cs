namespace Curbside.Game.Tests.Screens.Boot;

public sealed class BootAdsTests
{
    [Fact]
    public void A_rewarded_request_with_advertising_off_says_so_and_never_rewards()
    {
        using var run = new ScreensRun().Load();
        var ads = WaterfallAds.Mng.ins!;
        Assert.False(ads.isShowAds);
        int rewards = 0;
        ads.ShowRewardedAd(() => rewards++);
        var message = run.ui.message;
        Assert.True(message.gameObject.activeSelf);
        Assert.Equal("Video not available!", message.text.text);
        run.driver.RunSeconds(30f);
        Assert.Equal(0, rewards);

        message.Exit();
        Assert.False(message.gameObject.activeSelf);
    }

    [Fact]
    public void With_advertising_off_nothing_else_shows_and_the_app_open_phase_ends()
    {
        using var run = new ScreensRun().Load();
        var ads = WaterfallAds.Mng.ins!;
        ads.ShowInterstitialAd(true);
        ads.ShowBanner();
        ads.ShowMRec();
        Assert.False(ads.isEndShowAOA);
        ads.ShowOpenAd(false);
        Assert.True(ads.isEndShowAOA);
        Assert.False(ads.isShowBanner);
        Assert.False(ads.isShowMrec);
        Assert.Equal(-1, ads.timeShowInterLast);
        Assert.False(run.ui.message.gameObject.activeSelf);
        Assert.DoesNotContain(run.driver.FindAll<Engine.Behaviour>(), b => b.IsInvoking("ShowInterstitialAgain"));
    }
}
