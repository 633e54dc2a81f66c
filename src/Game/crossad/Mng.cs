using Curbside.Engine;

namespace Curbside.Game.CrossAd;

/// <summary>
/// The studio's own cross-promotion: the house ads the waterfall falls back on when no network can show.
/// Until the catalogue is built in, every show is a logged no-op and a rewarded show pays nothing.
/// </summary>
public sealed class Mng : Behaviour
{
    public static Mng? ins { get; private set; }

    /// <summary>Every promoted game is already installed, so a house banner has nothing to promote.</summary>
    public bool isInstallAll;

    protected override void Awake()
    {
        if (ins != null && ins != this)
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>Replaces the catalogue with the remote one (a JSON text).</summary>
    public void ConfigData(string json, bool isRemote) => Log.Info("Cross: no catalogue in this build.");

    public void ShowOpenAd() => Log.Info("Cross: no app-open screen in this build.");
    public void ShowInterstitial() => Log.Info("Cross: no video in this build.");
    public void ShowRewarded(Action onReward) => Log.Info("Cross: no rewarded video in this build.");
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowMrec() { }
    public void HideMrec() { }
}
