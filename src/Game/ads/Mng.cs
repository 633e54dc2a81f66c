using Curbside.Engine;
using Curbside.Game.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The one place the screens ask for advertisements. This build carries no ad network, so the master
/// switch <see cref="isShowAds"/> starts off: interstitial and app-open requests show nothing (the app-open
/// phase is simply over), a rewarded request tells the player "Video not available!" and never pays, and
/// no banner or medium rectangle goes up. The network adapters join this class with the mediation.
/// </summary>
public sealed class Mng : Behaviour
{
    public static Mng? ins { get; private set; }

    /// <summary>Text of the notice a rewarded request gets when no video can be shown.</summary>
    public const string VideoNotAvailable = "Video not available!";

    public int timeRefreshBannerTarget = 25;
    public int timeRefreshMrecTarget = 25;
    /// <summary>Least seconds between two capped interstitials; the remote value "capping_inter" replaces it.</summary>
    public int timeCappingInterstitial = 30;
    public PosBanner posBanner = PosBanner.bottom;
    /// <summary>The master switch; the remote value "show_ads" replaces it. Off while no network is built in.</summary>
    public bool isShowAds;
    /// <summary>Set when the remote configuration did not arrive within its time-out.</summary>
    public bool isConfigError;

    public List<DataIdAd> openAdIds = new();
    public List<DataIdAd> bannerAdIds = new();
    public List<DataIdAd> mrecAdIds = new();
    public List<DataIdAd> interstitialAdIds = new();
    public List<DataIdAd> rewardedAdIds = new();

    public bool isStartLoadAd;
    public int indexOpenAdCurr;
    /// <summary>The start-up app-open phase is over; the loading screen and the Admob adapter read it.</summary>
    public bool isEndShowAOA;
    public int indexBannerCurr = -1;
    public int indexMrecCurr = -1;
    public float timeRefreshBannerCurrent;
    public float timeRefreshMrecCurrent;
    public bool isShowBanner;
    public bool isShowMrec;
    public StatusAds isBannerLoaded = StatusAds.none;
    public StatusAds isMrecLoaded = StatusAds.none;
    public bool isLoadingInterstitial;
    public int indexInterstitialCurr = -1;
    /// <summary>UTC ticks of the last capped interstitial; −1 while there has been none.</summary>
    public long timeShowInterLast = -1;
    public bool isCappingInter;
    public bool isLoadingRewarded;
    public int indexRewardedCurr = -1;
    /// <summary>The next return to the foreground shows no app-open advertisement.</summary>
    public bool isSkipResumeAd;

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

    /// <summary>Starts loading every kind but the app-open advertisement; only the first call does anything.</summary>
    public void StartLoadAd()
    {
        if (isStartLoadAd) return;
        isStartLoadAd = true;
        Invoke(nameof(CallWaitLoadInterAds), 5f);
        Invoke(nameof(CallWaitLoadRewardedAds), 10f);
    }

    public void CallWaitLoadInterAds()
    {
        if (interstitialAdIds.Count > 0) LoadInterstitialAd();
    }

    public void CallWaitLoadRewardedAds()
    {
        if (rewardedAdIds.Count > 0) LoadRewardedAd();
    }

    // A walk starts at the top entry and waits there for its network's answer; with no adapter in the build
    // nothing answers, so the walk stays under way, as it does for an entry of a network it cannot load.
    public void LoadInterstitialAd()
    {
        isLoadingInterstitial = true;
        indexInterstitialCurr = 0;
    }

    public void LoadRewardedAd()
    {
        isLoadingRewarded = true;
        indexRewardedCurr = 0;
    }

    /// <summary>An app-open advertisement, at start-up (false) or on return to the foreground (true).</summary>
    public void ShowOpenAd(bool isResumeAd)
    {
        if (!isShowAds || openAdIds.Count == 0)
        {
            isEndShowAOA = true;
            return;
        }
        GameEvents.Server("ShowOpenAd");
        if (isResumeAd && LoadScene.ins == null)
        {
            ShowInterstitialAd(false);
            Log.Error("App open ad is not ready yet.");
            return;
        }
        isEndShowAOA = true;
        Log.Info("App open: no network or cross-promotion opener in this build.");
    }

    /// <summary>An interstitial; a capped one is refused within <see cref="timeCappingInterstitial"/> of the last capped one.</summary>
    public void ShowInterstitialAd(bool isCapping)
    {
        isCappingInter = isCapping;
        if (!isShowAds) return;
        long now = DateTime.UtcNow.Ticks;
        if (isCapping && timeShowInterLast >= 0
            && TimeSpan.FromTicks(now - timeShowInterLast).TotalSeconds < timeCappingInterstitial) return;
        GameEvents.Server("ShowInterAd");
        Log.Info("Interstitial: no network in this build.");
    }

    /// <summary>
    /// A rewarded video. <paramref name="onReward"/> runs only when a network has paid the player; with
    /// advertising off it never runs, and the player is told so.
    /// </summary>
    public void ShowRewardedAd(Action onReward)
    {
        if (!isShowAds)
        {
            ShowMessage(VideoNotAvailable);
            return;
        }
        GameEvents.Server("ShowRewardAd");
        // No network and no cross-promotion video to fall back on: the same notice, still no reward.
        ShowMessage(VideoNotAvailable);
    }

    static void ShowMessage(string text)
    {
        var message = Game.Mng.ins != null && !Game.Mng.ins.isDestroyed ? Game.Mng.ins.ui?.message : null;
        if (message != null && !message.isDestroyed) message.Initialized(text);
        else Log.Info($"Message with no gameplay screen to show it: {text}");
    }

    public void OnInterstitialAdClose()
    {
        if (isCappingInter) timeShowInterLast = DateTime.UtcNow.Ticks;
    }

    public void OnRewardedAdClose() { }

    /// <summary>The ad-unit lists of the remote configuration (JSON arrays); applied once the mediation is built.</summary>
    public void ConfigId(string nativeAdAdmobString, string openAdIdString, string bannerAdIdString, string mrecAdIdString,
        string interstitialAdIdString, string rewardedAdIdString, bool isShowOpenAd)
    {
    }

    /// <summary>The remote "fix_ecpm" list (a JSON array).</summary>
    public void FixEcpm(string fixString)
    {
    }

    public void ShowBanner()
    {
        if (!isShowAds) return;
        isShowBanner = true;
    }

    public void HideBanner() => isShowBanner = false;

    public void ShowMRec()
    {
        if (!isShowAds) return;
        isShowMrec = true;
    }

    public void HideMRec() => isShowMrec = false;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (isSkipResumeAd)
        {
            isSkipResumeAd = false;
            return;
        }
        Log.Info("ResumeAds");
        ShowOpenAd(true);
    }
}
