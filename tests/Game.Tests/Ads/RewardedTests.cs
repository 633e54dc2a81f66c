/*
 * Plays ads the way a player meets them: a rewarded video from the shuffle offer, an interstitial
 * behind the settings button, and the ticket video on the level-complete screen. A test configures
 * units and simulator timings, waits until the Admob adapter holds a loaded view, taps a real
 * button, and then watches and closes what is on screen. Payment is judged by counters and saved
 * tickets compared with their values from before the tap, and the clock runs on afterwards so that
 * a second payment would be seen.
 */
using Curbside.Engine;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>Rewarded videos from a booster offer, through the real manager, Admob adapter, simulator and overlay.</summary>
public sealed class RewardedTests
{
    /// <summary>
    /// The close button comes at 5 s and the reward at 15 s, which leaves ten seconds in which a
    /// video can be closed unpaid.
    /// </summary>
    static readonly (string, string)[] video =
    [
        ("Ads:Sim:All:FillRate", "1"),
        ("Ads:Sim:All:CloseAfterSeconds", "5"),
        ("Ads:Sim:All:RewardAfterSeconds", "15"),
    ];

    /// <summary>
    /// Starts the walk over two rewarded units but does not wait for it, so callers wait for
    /// rewardedView themselves. Extra settings come last so that they can replace the shared ones,
    /// as a FillRate of 0 does below.
    /// </summary>
    static AdsRun Loaded(params (string, string)[] extra)
    {
        var run = new AdsRun([.. video, .. extra]).Start(m => m.rewardedAdIds = AdsRun.Units(("top", 20), ("bottom", 5)));
        run.ads.LoadRewardedAd();
        return run;
    }

    /// <summary>
    /// The popup has to settle before its button can be tapped, and the step afterwards lets the
    /// request through, so callers can read onScreen straight after this call.
    /// </summary>
    static void AskFromTheShuffleOffer(AdsRun run)
    {
        var offer = run.ui.shuffle;
        offer.gameObject.SetActive(true);
        run.board.Settle();
        run.board.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnAds"));
        run.driver.host.Step();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_booster_video_pays_once_when_it_has_run_and_nothing_when_closed_early(bool watchToTheEnd, int paid)
    {
        using var run = Loaded();
        Assert.True(run.RunUntil(() => run.ads.admob.rewardedView != null));
        // The counter is static and may already hold rewards, so the test compares against this
        // value and not against 0.
        int rewards = MngLogic.countReward;
        AskFromTheShuffleOffer(run);

        var session = run.onScreen;
        Assert.NotNull(session);
        Assert.Equal(AdFormat.rewarded, session.ad.format);
        var overlay = (AdOverlay)run.kit.presenter;
        Assert.Equal("Reward in 15", overlay.countdownText!.text);
        Assert.False(overlay.closeButton!.gameObject.activeInHierarchy);
        // The game is paused underneath.
        Assert.Equal(0f, Time.timeScale);
        // The countdown goes on although the game's time scale is 0: three seconds take it from 15
        // to 12.
        run.driver.RunSeconds(3f);
        Assert.Equal("Reward in 12", overlay.countdownText.text);
        Assert.True(run.ui.shuffle.gameObject.activeSelf);

        if (watchToTheEnd) Assert.True(run.RunUntil(() => session.rewardEarned, 20f));
        // In the early case this closes the video as soon as the button allows, at about 5 s, well
        // before the reward at 15 s.
        run.WatchAndClose();
        Assert.Null(run.onScreen);
        Assert.Equal(1f, Time.timeScale);
        run.driver.RunSeconds(30f);
        Assert.Equal(rewards + paid, MngLogic.countReward);
        Assert.Equal(paid, run.ads.rewardsPaid);
        // The offer closes itself when it has been paid and stays open when the video was cut
        // short, so the player can try again.
        Assert.Equal(watchToTheEnd, !run.ui.shuffle.gameObject.activeSelf);
        // One impression paid whether watched or not, reported once to each channel, and the walk starts again.
        Assert.Single(run.analytics.events, e => e.name == "ad_impression");
        Assert.Single(run.attribution.records);
        Assert.Contains("ShowRewardAd: Admob", run.serverEvents);
        Assert.True(run.ads.admob.rewardedView != null || run.ads.isLoadingRewarded);
    }

    [Fact]
    public void With_every_network_at_fill_zero_and_no_house_video_the_player_is_told_the_video_is_not_available()
    {
        using var run = Loaded(("Ads:Sim:All:FillRate", "0"));
        // An empty configuration takes away the house video, which would otherwise stand in when
        // no network has an ad.
        Game.CrossAd.Mng.ins!.ConfigData("{\"banner\": []}", false);
        Assert.True(run.RunUntil(() => !run.ads.isLoadingRewarded));
        // Index 1 is the second and last unit, so the walk has tried both before the player asks.
        Assert.Equal(1, run.ads.indexRewardedCurr);
        int rewards = MngLogic.countReward;
        AskFromTheShuffleOffer(run);
        Assert.Null(run.onScreen);
        Assert.True(run.ui.message.gameObject.activeSelf);
        Assert.Equal(WaterfallAds.Mng.VideoNotAvailable, run.ui.message.text.text);
        run.driver.RunSeconds(20f);
        Assert.Equal(rewards, MngLogic.countReward);
    }

    [Fact]
    public void Taps_under_the_video_reach_nothing()
    {
        using var run = Loaded();
        Assert.True(run.RunUntil(() => run.ads.admob.rewardedView != null));
        AskFromTheShuffleOffer(run);
        var offer = run.ui.shuffle;
        // The offer's ticket button sits under the overlay; pressed, it would at least say "Not enough tickets!".
        run.board.Tap(ScreenTaps.Part(offer.popup.transform, "Body/BtnTicket"));
        run.driver.RunSeconds(1f);
        Assert.True(offer.gameObject.activeSelf);
        Assert.False(run.ui.message.gameObject.activeSelf);
        Assert.NotNull(run.onScreen);
    }

    [Fact]
    public void A_reward_is_paid_at_most_once_and_never_into_a_scene_that_has_gone()
    {
        using var run = Loaded();
        Assert.True(run.RunUntil(() => run.ads.admob.rewardedView != null));
        int rewards = 0;
        // Asks the manager directly, with a callback that belongs to the scene active at this
        // moment.
        run.ads.ShowRewardedAd(() => rewards++);
        Assert.NotNull(run.onScreen);
        // The level is left while the video runs (a scene switch the overlay did not stop).
        SceneManager.LoadScene(GameplayScene.Name);
        // The video outlives the scene and still earns its reward; what is refused is handing it
        // to a callback whose scene has gone.
        Assert.True(run.RunUntil(() => run.onScreen!.rewardEarned, 20f));
        run.WatchAndClose();
        run.driver.RunSeconds(2f);
        Assert.Equal(0, rewards);
        Assert.Contains(run.logLines, l => l.Contains("the scene that asked has gone"));
    }
}

/// <summary>Interstitials at the moments the screens ask for them.</summary>
public sealed class ScreenInterstitialTests
{
    [Fact]
    public void The_play_screens_settings_button_brings_a_capped_interstitial_once_per_interval()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "4"))
            .Start(m => m.interstitialAdIds = AdsRun.Units(("inter", 5)));
        Assert.True(run.RunUntil(() => run.ads.admob.isInitialized));
        run.ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
        var settingsButton = run.driver.FindByName("BtnSetting")!;

        run.board.Tap(settingsButton.transform);
        run.driver.host.Step();
        Assert.Equal(AdFormat.interstitial, run.onScreen?.ad.format);
        // An interstitial's countdown is the bare number of seconds to its close button, without
        // the "Reward in" of a video.
        Assert.Equal("4", ((AdOverlay)run.kit.presenter).countdownText!.text);
        run.WatchAndClose();
        Assert.True(run.ui.setting.gameObject.activeSelf);
        // The settings screen opened by the first tap is put away so that the button can be tapped
        // again.
        run.ui.setting.gameObject.SetActive(false);
        // A fresh ad must be ready before the second tap; otherwise nothing would appear for want
        // of an ad and the cap would go untested.
        Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));

        run.board.Tap(settingsButton.transform);
        run.driver.RunSeconds(1f);
        Assert.Null(run.onScreen);
        Assert.Equal("capped", run.ads.lastChoice);
        Assert.True(run.ui.setting.gameObject.activeSelf);
    }
}

/// <summary>The +10 video on the level-complete screen.</summary>
public sealed class LevelCompleteVideoTests
{
    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// or null when no name fits.
    /// </summary>
    static Transform? Named(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Named(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_ticket_video_pays_ten_tickets_once_when_it_has_run()
    {
        using var run = new AdsRun(("Ads:Sim:All:FillRate", "1"), ("Ads:Sim:All:CloseAfterSeconds", "5"), ("Ads:Sim:All:RewardAfterSeconds", "8"))
            .Start(m => m.rewardedAdIds = AdsRun.Units(("video", 20)));
        run.ads.LoadRewardedAd();
        Assert.True(run.RunUntil(() => run.ads.admob.rewardedView != null));
        var done = run.ui.levelComplete;
        done.gameObject.SetActive(true);
        run.board.Settle();
        // The screen's interstitial has no network unit here: the house video stands in and is closed first.
        run.CloseHouseVideo();
        // Read after the house video is closed, so the difference at the end comes from the ticket
        // video alone.
        int tickets = Engine.Storage.PlayerPrefs.GetInt(PrefKeys.Ticket);

        run.board.Tap(Named(done.transform, "BtnAds")!);
        run.driver.host.Step();
        Assert.Equal(AdFormat.rewarded, run.onScreen?.ad.format);
        // The reward is due at 8 s, and waiting for it before closing makes this a video that has
        // run.
        Assert.True(run.RunUntil(() => run.onScreen!.rewardEarned, 12f));
        run.WatchAndClose();
        run.driver.RunSeconds(30f);
        Assert.Equal(tickets + LevelComplete.rewardAds, Engine.Storage.PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal(1, run.ads.rewardsPaid);
    }
}
