using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The few services every screen reaches for: advertising, sounds, the message box and the next scene. Each goes
/// to its persistent manager when there is one, so a gameplay scene started on its own (tests, the bot) still runs.
/// </summary>
public static class UiCalls
{
    public const string gameplayScene = "Gameplay";

    /// <summary>An interstitial, through the waterfall's capping when <paramref name="isCapping"/>.</summary>
    public static void Interstitial(bool isCapping)
    {
        // TODO(boot): WaterfallAds.Mng.ins?.ShowInterstitialAd(isCapping) once the waterfall manager is on main.
        _ = isCapping;
    }

    /// <summary>A rewarded advertisement; <paramref name="onReward"/> runs only when the player earns it.</summary>
    public static void Rewarded(Action onReward)
    {
        // TODO(boot): WaterfallAds.Mng.ins?.ShowRewardedAd(onReward) once the waterfall manager is on main.
        _ = onReward;
    }

    /// <summary>A dialog opens over the board: the medium rectangle replaces the banner.</summary>
    public static void DialogAds()
    {
        // TODO(boot): WaterfallAds.Mng.ins?.ShowMRec(); WaterfallAds.Mng.ins?.HideBanner();
    }

    /// <summary>A dialog closed: back to the banner.</summary>
    public static void BoardAds()
    {
        // TODO(boot): WaterfallAds.Mng.ins?.HideMRec(); WaterfallAds.Mng.ins?.ShowBanner();
    }

    /// <summary>One of the game's numbered sounds (0 the button click, 5 a dialog opening, 6 won, 7 lost).</summary>
    public static void Sound(int id)
    {
        // TODO(boot): MngSound.ins?.PlayOneShot(id) once the sound manager is on main.
        _ = id;
    }

    /// <summary>A short notice in the message box.</summary>
    public static void Message(string text)
    {
        // TODO(boot): Mng.ins.ui.message.Initialized(text) once the message box is on main.
        Log.Info("Message: " + text);
    }

    /// <summary>The next level (or the same one again): through the loading screen.</summary>
    public static void LoadGameplay()
    {
        // TODO(boot): LoadScene.Load("Gameplay") once the loading scene is on main.
        SceneManager.LoadScene(gameplayScene);
    }
}
