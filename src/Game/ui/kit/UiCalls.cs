using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The few services every screen reaches for: advertising, sounds, the message box and the next scene. Each goes
/// to its persistent manager when there is one, so a gameplay scene started on its own (tests, the bot) still runs.
/// </summary>
public static class UiCalls
{
    static WaterfallAds.Mng? Ads => WaterfallAds.Mng.ins;

    /// <summary>An interstitial, through the waterfall's capping when <paramref name="isCapping"/>.</summary>
    public static void Interstitial(bool isCapping) => Ads?.ShowInterstitialAd(isCapping);

    /// <summary>A rewarded advertisement; <paramref name="onReward"/> runs only when the player earns it.</summary>
    public static void Rewarded(Action onReward)
    {
        if (Ads != null) Ads.ShowRewardedAd(onReward);
        else Log.Info("Rewarded advertisement asked for with no advertising manager; no reward.");
    }

    /// <summary>A dialog opens over the board: the medium rectangle replaces the banner.</summary>
    public static void DialogAds()
    {
        Ads?.ShowMRec();
        Ads?.HideBanner();
    }

    /// <summary>A dialog closed: back to the banner.</summary>
    public static void BoardAds()
    {
        Ads?.HideMRec();
        Ads?.ShowBanner();
    }

    /// <summary>One of the game's numbered sounds (0 the button click, 5 a dialog opening, 6 won, 7 lost).</summary>
    public static void Sound(int id) => MngSound.ins?.PlayOneShot(id);

    /// <summary>A short notice in the message box.</summary>
    public static void Message(string text)
    {
        var box = Mng.ins != null ? Mng.ins.ui.message : null;
        if (box != null) box.Initialized(text);
        else Log.Info("Message with no message box: " + text);
    }

    /// <summary>The next level (or the same one again): through the loading screen.</summary>
    public static void LoadGameplay() => LoadScene.Load(GameplayScene.Name);
}
