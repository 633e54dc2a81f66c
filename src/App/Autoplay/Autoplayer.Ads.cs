using System.Diagnostics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Services.Ads;

namespace Curbside.App.Autoplay;

public sealed partial class Autoplayer
{
    /// <summary>
    /// Play from the game's start with its advertising on, as a player who watches the ads would: answer the
    /// consent form, close each full-screen ad once it lets itself be closed, play the level with the banner up,
    /// and on the level-complete screen (after its interstitial) take the extra tickets for a rewarded video.
    /// The recording starts where the game starts, so its replay runs the whole advertising stack too.
    /// </summary>
    public bool withAds;

    /// <summary>Real seconds of the level-complete screen the play goes on for once the rewarded video has paid and closed.</summary>
    public float afterRewardSeconds = 3f;

    AutoplayResult PlayWithAds(int level, int seed)
    {
        var watch = Stopwatch.StartNew();
        // A fresh world starts with the console on: the play keeps its caller's (quiet under `autoplay`, whose
        // standard output is the report).
        bool console = Log.consoleEnabled;
        using var world = new World(seed, fresh: true);
        Log.consoleEnabled = console;
        // Nobody watches the bot: figures need no posing.
        world.rendering.drawn = false;
        // The day is part of the play (the daily calendar, the advertising calendar), fixed for its replay.
        var day = UIPlay.today().Date;
        UIPlay.today = () => day;
        PlayerPrefs.Use(PrefsStore.InMemory());
        PlayerPrefs.SetInt(PrefKeys.Level, level);
        BotPrefs.SkipIntroductions();
        var recording = Recording.PlayRecorder.Begin(Recording.PlayRecording.GameStart, Scenes.First, seed, true);
        var host = new HeadlessHost(world, 1f / 60f);
        var recorder = record ? new Recording.PlayRecorder(world, recording, null) : null;
        lastRecording = recorder?.recording;
        // The platform a replay has: the same answers, so nothing of the play depends on which one ran it.
        var platform = new FakePlatform { appVersion = "replay", deviceIdSource = "replay", packageId = Identity.Curbside.packageId };
        Recording.Replay.SetUpGameStart(world, recorder != null ? new Recording.RecordingPlatform(platform, recorder) : platform, true, day);
        GameServices.Start(null);
        var driver = new TestDriver(host);
        driver.LoadScene(Scenes.First);
        var (outcome, taps) = RunWithAds(driver, level);
        recorder?.Finish(outcome);
        return new AutoplayResult(level, seed, outcome, taps, Time.unscaledTime, watch.Elapsed.TotalMilliseconds);
    }

    (string outcome, int taps) RunWithAds(TestDriver driver, int level)
    {
        int taps = 0;
        float deadSince = float.NaN, hiddenSince = float.NaN, nextLook = 0f, playFrom = float.NaN, completeAt = float.NaN, lastAdAt = float.NegativeInfinity, doneAt = float.NaN;
        bool rewardAsked = false, rewardShown = false;
        var kit = AdSimulators.current;
        Mng? mng = null;
        while (Time.unscaledTime < timeLimitSeconds)
        {
            driver.host.Step();
            float now = Time.unscaledTime;
            if (!float.IsNaN(doneAt) && now >= doneAt) return (Won, taps);
            if (now < nextLook) continue;
            nextLook = now + thinkSeconds;

            // What is on top takes the tap: the consent form, then a full-screen ad.
            var form = kit.consent.form;
            if (form.isShowing)
            {
                if (TapButton(driver, form.consentButton)) taps++;
                continue;
            }
            if (kit.onScreen != null)
            {
                lastAdAt = now;
                if (rewardAsked) rewardShown = true;
                if (kit.presenter is AdOverlay overlay && TapButton(driver, overlay.closeButton)) taps++;
                continue;
            }
            if (SceneManager.GetActiveScene().name != GameplayScene.Name || Mng.ins == null) continue;
            if (Mng.ins != mng)
            {
                if (mng != null) return (PlayerPrefs.GetInt(PrefKeys.Level, 1) > level ? Won : Lost, taps);
                // A new board: let the lot settle and the first passengers walk in.
                mng = Mng.ins;
                playFrom = Time.time + 1f;
            }
            var ui = mng.ui;
            if (MngUI.Shown(ui.failed) || (MngUI.Shown(ui.parking) && ui.parking.isFailed)) return (Lost, taps);
            if (MngUI.Shown(ui.levelComplete))
            {
                if (float.IsNaN(completeAt)) completeAt = now;
                // The interstitial the won level brings comes (and is closed) first; a moment later, the video.
                if (now < Math.Max(completeAt, lastAdAt) + 1.5f) continue;
                if (!rewardShown)
                {
                    // Tapped again if no video came up: one may still be loading.
                    if (TapButton(driver, FindButton(ui.levelComplete, "BtnAds"))) { taps++; rewardAsked = true; }
                }
                else if (float.IsNaN(doneAt)) doneAt = now + afterRewardSeconds;
                continue;
            }
            if (Time.time < playFrom) continue;
            if (TapBus(driver, mng, ref deadSince, ref hiddenSince, ref taps) is { } end) return (end, taps);
        }
        return (Stuck, taps);
    }

    static Button? FindButton(Component screen, string name)
    {
        foreach (var b in screen.GetComponentsInChildren<Button>())
            if (b.gameObject.name == name) return b;
        return null;
    }

    /// <summary>Taps the middle of a button when it can be pressed and nothing covers it there; false when it cannot.</summary>
    static bool TapButton(TestDriver driver, Button? button)
    {
        if (button == null || button.isDestroyed || !button.IsInteractable()) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        var at = rect.GetScreenRect().center;
        var hit = driver.world.ui.Raycast(at);
        if (hit == null || !hit.transform.IsChildOf(button.transform)) return false;
        driver.TapScreen(at);
        return true;
    }
}
