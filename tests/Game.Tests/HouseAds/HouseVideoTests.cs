using Curbside.Engine;
using Curbside.Game.CrossAd;
using Curbside.Game.Tests.Ads;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Services.Ads;
using Curbside.Backend;

namespace Curbside.Game.Tests.HouseAds;

/// <summary>
/// The house video as the waterfall's last resort: every network at fill 0, the studio's backend on loopback
/// serving the shipped catalogue's creatives, the game's sound manager up, a booster offer asking for a video.
/// </summary>
public sealed class HouseVideoTests : IDisposable
{
    readonly ServicesBackend backend;

    public HouseVideoTests()
    {
        backend = new ServicesBackend(0, Path.Combine(AppContext.BaseDirectory, "content"), dbFile: null);
        backend.Start();
    }

    AdsRun Run(Action<WaterfallAds.Mng>? init = null, TimeSpan? mediaTimeout = null)
    {
        var run = new AdsRun(("Ads:Sim:All:FillRate", "0"));
        // Where the creatives come from, set in the run's world before its managers wake and fetch them.
        CrossMedia.baseAddress = backend.address;
        if (mediaTimeout is { } t) CrossMedia.timeout = t;
        run.Start(init);
        if (MngSound.ins == null) MngSound.Create();
        return run;
    }

    /// <summary>Frames with real time passing, so the loopback answers and the decodes come in.</summary>
    static bool Settle(AdsRun run, Func<bool> done, float seconds = 10f)
    {
        // The limit is wall-clock time, not game time, because downloads and decodes do not follow
        // the stepped frames. The condition is checked before each step, so one that already holds
        // costs no frame, and once more after the limit for the result of the last step.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            run.driver.host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// Valid only after Run has created the cross-ad manager. Tests keep the result in a local, so
    /// their later checks stay on the same video even if the manager moves to another.
    /// </summary>
    static VideoAd Current => Game.CrossAd.Mng.ins!.videoAdCur!;

    [Fact]
    public void A_booster_offer_at_fill_zero_plays_the_house_video_counts_down_from_20_and_pays_once_at_21_seconds()
    {
        using var run = Run(m => m.rewardedAdIds = AdsRun.Units(("top", 20)));
        var video = Current;
        // isLoaded alone is not enough here: it also becomes true when the creative failed and
        // only the icon is left. The frames and the sound clip are therefore waited for as well.
        Assert.True(Settle(run, () => video.isLoaded && video.proGif.frameCount > 1 && video.audioSource.clip != null));
        Assert.False(video.gameObject.activeSelf); // ready, off screen
        // The counter is static, so the test compares with this starting value and not with zero.
        int rewards = MngLogic.countReward;

        var offer = run.ui.shuffle;
        offer.gameObject.SetActive(true);
        run.board.Settle();
        run.board.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnAds"));
        run.driver.host.Step();

        Assert.Equal("cross", run.ads.lastChoice);
        Assert.True(video.isOnScreen);
        Assert.True(AdScreen.isShowing);
        Assert.False(run.ui.message.gameObject.activeSelf);
        // The count starts at 20 in the frame of the show and is written truncated: 19 from the next frame on.
        Assert.InRange(video.timeSkip, 19.9f, 20f);
        Assert.False(video.youGetReweded.activeSelf);
        // The game stands still and is silent under it; the video's own track plays.
        Assert.Equal(0f, Time.timeScale);
        Assert.False(MngSound.ins!.gameObject.activeSelf);
        Assert.True(video.audioSource.isPlaying);

        // The creative plays by its own delays, then rests on its last frame.
        Assert.True(video.proGif.isPlaying);
        // Half a second into the creative a range of frames is accepted, as the frame depends on
        // the creative's own delays.
        run.driver.RunSeconds(0.5f);
        Assert.InRange(video.proGif.currentFrame, 2, 5);
        run.driver.RunSeconds(2.5f);
        Assert.False(video.proGif.isPlaying);
        Assert.Equal(video.proGif.frameCount - 1, video.proGif.currentFrame);
        Assert.Equal("16", video.textTimeSkip.text); // 16.98 s left, written truncated

        // Closing does nothing while it counts; the reward comes a second after 0.
        video.Exit();
        Assert.True(video.isOnScreen);
        // 16.98 − 17.8 leaves about −0.82, which truncates to "0", so neither the reward nor the
        // closing mark is due yet. The next 0.4 s brings it to about −1.22, past −1, and both
        // appear.
        run.driver.RunSeconds(17.8f);
        Assert.Equal("0", video.textTimeSkip.text);
        Assert.Equal(rewards, MngLogic.countReward);
        run.driver.RunSeconds(0.4f);
        Assert.Equal("x", video.textTimeSkip.text);
        Assert.True(video.youGetReweded.activeSelf);
        Assert.Equal(rewards + 1, MngLogic.countReward);

        run.CloseHouseVideo();
        Assert.False(AdScreen.isShowing);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(MngSound.ins.gameObject.activeSelf);
        Assert.False(video.gameObject.activeSelf);
        // Longer than a whole count of 21 seconds, so a closed video that went on counting would
        // show up as a second reward.
        run.driver.RunSeconds(25f);
        Assert.Equal(rewards + 1, MngLogic.countReward);
        Assert.Equal(1, run.ads.rewardsPaid);
        Assert.Contains(run.analytics.events, e => e.name == "show_cross_rewarded_ad");
    }

    [Fact]
    public void The_interstitial_form_may_close_after_its_count_of_5_reports_its_close_and_pays_nothing()
    {
        using var run = Run();
        var video = Current;
        Assert.True(Settle(run, () => video.isLoaded));
        int rewards = MngLogic.countReward;
        run.ads.ShowInterstitialAd(true);
        Assert.Equal("cross", run.ads.lastChoice);
        Assert.Equal("5", video.textTimeSkip.text);
        // 5 − 5.8 is −0.8, still written "0", so Exit is refused; 0.4 s more passes −1 and the "x"
        // appears.
        run.driver.RunSeconds(5.8f);
        video.Exit();
        Assert.True(video.isOnScreen); // "0" still shows
        run.driver.RunSeconds(0.4f);
        Assert.Equal("x", video.textTimeSkip.text);
        Assert.False(video.youGetReweded.activeSelf);
        // Taken just before the close, so only a time written by the close itself can be greater.
        long asked = run.ads.timeShowInterLast;
        run.CloseHouseVideo();
        Assert.True(run.ads.timeShowInterLast > asked); // the close reached the waterfall
        Assert.Equal(rewards, MngLogic.countReward);
        Assert.Contains(run.analytics.events, e => e.name == "show_cross_interstitial_ad");
    }

    [Fact]
    public void A_tap_on_the_creative_opens_the_store_page_and_the_count_goes_on()
    {
        using var run = Run();
        var video = Current;
        Assert.True(Settle(run, () => video.isLoaded));
        run.ads.ShowInterstitialAd(false);
        run.driver.RunSeconds(1f);
        run.board.Tap(video.proGif.transform);
        run.driver.host.Step();
        Assert.True(run.ads.isSkipResumeAd);
        Assert.Contains(video.urlGame, run.platform.openedUrls);
        // One second and the frames of the tap take the count from 5 to just under 4, which is
        // written truncated as 3. A count stopped by the tap's first moment would not be told
        // apart from "4" without that frame.
        Assert.Equal("3", video.textTimeSkip.text);
        // Analytics sends one event per half second of game time: the click goes out once the clock runs again.
        run.CloseHouseVideo();
        run.driver.RunSeconds(1f);
        Assert.Contains(run.analytics.events, e => e.name == "click_cross_interstitial_ad");
    }

    [Theory]
    [InlineData("dropped", "answered 404")]
    [InlineData("damaged", "unable to decode")]
    [InlineData("slow", "no answer within")]
    public void A_creative_that_does_not_come_through_leaves_the_icon_and_a_ready_presenter(string fault, string line)
    {
        TimeSpan? timeout = null;
        switch (fault)
        {
            case "dropped": backend.misbehaviour.DropMedia("towtangle_video.gif"); break;
            case "damaged": backend.misbehaviour.CorruptMedia("towtangle_video.gif"); break;
            case "slow":
                backend.misbehaviour.slowSeconds = 3;
                timeout = TimeSpan.FromSeconds(0.5);
                break;
        }
        using var run = Run(mediaTimeout: timeout);
        var cross = Game.CrossAd.Mng.ins!;
        var video = cross.GetVideo(cross.dataVideoAd!.First(d => d.idVideo == "towtangle_video"));
        // While it loads it lets every tap through.
        Assert.False(video.canvasGroup.blocksRaycasts);
        Assert.True(Settle(run, () => video.isLoaded));
        Assert.True(video.proGif.isUnableToDecode);
        Assert.Contains(line, video.proGif.problem);
        Assert.True(video.isIconShown);
        Assert.False(video.proGif.image!.enabled);
        Assert.False(video.gameObject.activeSelf);
        Assert.Contains(run.errors, e => e.Contains("showing the icon", StringComparison.Ordinal));
        if (fault != "slow")
        {
            Assert.True(Settle(run, () => video.icon.sprite != null));
            Assert.Equal("Towtangle", video.gameName!.text);
        }
    }

    [Fact]
    public void An_app_open_screen_with_neither_creative_nor_icon_is_never_ready_and_never_in_the_way()
    {
        // The status is set for the backend as a whole and not for one file, so the icon fails
        // along with the creative.
        backend.misbehaviour.failStatus = 500;
        using var run = Run();
        var open = Game.CrossAd.Mng.ins!.openAdCur!;
        // isLoaded stays false here and cannot be waited for. The end is seen from the icon
        // attempt being over and isWatching having dropped.
        Assert.True(Settle(run, () => open.isIconDone && !open.isWatching));
        Assert.False(open.isLoaded);
        Assert.False(open.gameObject.activeSelf);
        Assert.Contains(run.errors, e => e.Contains("neither its creative nor its icon", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_hidden_while_not_on_screen_does_not_advance_the_rotation()
    {
        using var run = Run();
        var cross = Game.CrossAd.Mng.ins!;
        var banner = cross.bannerCur!;
        Assert.True(Settle(run, () => banner.isLoaded));
        // Nothing has been shown yet, so this hide must leave bannerCur alone. The second hide
        // follows a ShowBanner and does move on, while the local still holds the old banner for
        // the checks.
        cross.HideBanner();
        Assert.Same(banner, cross.bannerCur);
        cross.ShowBanner();
        Assert.Equal(1f, banner.canvasGroup.alpha);
        Assert.True(banner.proGif.isPlaying);
        cross.HideBanner();
        Assert.False(banner.gameObject.activeSelf);
        Assert.NotSame(banner, cross.bannerCur);
    }

    public void Dispose() => backend.Dispose();
}
