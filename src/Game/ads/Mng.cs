using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The one place the screens ask for advertisements. For each kind it walks a waterfall of ad units from
/// the top until one loads, compares what loaded with the bidders' prices when asked to show, and falls
/// back through the house units to the cross-promotion when nothing else can. Every request is reported
/// to the event server. It lives for the whole process; the network adapters hang under its object.
/// </summary>
public sealed partial class Mng : Behaviour
{
    public static Mng? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<Mng> insSlot = new();

    /// <summary>Text of the notice a rewarded request gets when no video can be shown.</summary>
    public const string VideoNotAvailable = "Video not available!";
    /// <summary>The build setting that switches advertising off altogether.</summary>
    public const string EnabledSetting = "Ads:Enabled";
    /// <summary>The single-precision 0.3 of the floor, widened as the prices are compared.</summary>
    public const double FloorGapShare = 0.3f;

    public MngVexaAds vexaAds = null!;
    public MngAdmob admob = null!;
    public MngMintegral mintegral = null!;
    public MngMax max = null!;

    public int timeRefreshBannerTarget = 25;
    public int timeRefreshMrecTarget = 25;
    /// <summary>Least seconds between two capped interstitials; the remote value "capping_inter" replaces it.</summary>
    public int timeCappingInterstitial = 30;
    public PosBanner posBanner = PosBanner.bottom;
    /// <summary>The master switch; the remote value "show_ads" replaces it.</summary>
    public bool isShowAds = true;
    /// <summary>Set when the remote configuration did not arrive within its time-out.</summary>
    public bool isConfigError;

    public List<DataIdAd> openAdIds = new();
    public List<DataIdAd> bannerAdIds = new();
    public List<DataIdAd> mrecAdIds = new();
    public List<DataIdAd> interstitialAdIds = new();
    public List<DataIdAd> rewardedAdIds = new();

    /// <summary>The content file the lists come from at creation; null keeps the lists as they were set.</summary>
    public string? adUnitsFile = AdUnitsFile.DefaultPath;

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

    /// <summary>False when the build switched advertising off ("Ads:Enabled"); the remote switch cannot turn it on.</summary>
    public bool isEnabledByBuild { get; private set; } = true;
    /// <summary>Which way the latest request went ("waterfall admob", "bidder max", "cross", "capped", ...); the ads tool prints it.</summary>
    public string lastChoice { get; private set; } = "";
    /// <summary>Rewards paid through this manager in the process.</summary>
    public int rewardsPaid { get; private set; }

    bool adsOn => isShowAds && isEnabledByBuild;

    /// <summary>The consent form is up or about to be: nothing is shown until the player has answered.</summary>
    bool waitingForConsent
    {
        get
        {
            if (admob == null || admob.ump == null || !admob.ump.isAwaitingAnswer) return false;
            heldForConsent = true;
            return true;
        }
    }

    // A banner or rectangle was wished for while the form was up.
    bool heldForConsent;

    /// <summary>The consent step is over: the banner and rectangle wished for meanwhile go up now.</summary>
    public void OnConsentSettled()
    {
        if (!heldForConsent) return;
        heldForConsent = false;
        if (!adsOn) return;
        if (isShowBanner) ShowBanner();
        if (isShowMrec) ShowMRec();
    }

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;

        isEnabledByBuild = GameSettings.current[EnabledSetting]?.Trim().ToLowerInvariant() is not ("false" or "0" or "no" or "off");
        if (!isEnabledByBuild)
        {
            isShowAds = false;
            Log.Info("Advertising is switched off in this build (" + EnabledSetting + ").");
        }
        if (adUnitsFile != null) AdUnitsFile.Load(adUnitsFile, this);

        vexaAds ??= Adapter<MngVexaAds>("Vexa");
        admob ??= Adapter<MngAdmob>("Admob");
        if (admob.ump == null) admob.ump = Adapter<MngUMP>("UMP");
        max ??= Adapter<MngMax>("Max");
        mintegral ??= Adapter<MngMintegral>("Mintegral");
        if (!isEnabledByBuild) return;

        vexaAds.Initialized();
        admob.Initialized();
        max.Initialized();
        mintegral.Initialize();
    }

    T Adapter<T>(string name) where T : Behaviour, new() => new GameObject(name, transform).AddComponent<T>();

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    // ---- floors ----

    /// <summary>
    /// What a bidder must beat to be preferred to the loaded unit at <paramref name="i"/> (i ≥ 1): its own
    /// revenue plus 30 % of the gap to the unit above it, which failed to load.
    /// </summary>
    public static double Floor(List<DataIdAd> list, int i) =>
        list[i].revenue + FloorGapShare * Math.Abs(list[i - 1].revenue - list[i].revenue);

    // ---- start ----

    /// <summary>Starts loading every kind but the app-open advertisement; only the first call does anything.</summary>
    public void StartLoadAd()
    {
        if (isStartLoadAd) return;
        isStartLoadAd = true;
        if (!isEnabledByBuild) return;
        if (bannerAdIds != null) LoadBannerAd();
        if (mrecAdIds != null) LoadMrecAd();
        Invoke(nameof(CallWaitLoadInterAds), 5f);
        Invoke(nameof(CallWaitLoadRewardedAds), 10f);
    }

    public void CallWaitLoadInterAds()
    {
        if (interstitialAdIds != null) LoadInterstitialAd();
    }

    public void CallWaitLoadRewardedAds()
    {
        if (rewardedAdIds != null) LoadRewardedAd();
    }

    // ---- walks ----

    /// <summary>Starts the app-open walk from the top of its list.</summary>
    public void LoadOpenAd()
    {
        indexOpenAdCurr = 0;
        if (openAdIds.Count == 0)
        {
            Log.Info("App open: the waterfall list is empty; nothing to load.");
            return;
        }
        LoadOpenEntry();
    }

    void LoadOpenEntry()
    {
        var e = openAdIds[indexOpenAdCurr];
        // Only Admob serves app-open units; an entry of another network ends the walk where it stands.
        if (e.network == Network.admob) admob.LoadOpenAd(e.id);
    }

    /// <summary>The app-open entry being loaded failed: the next one, or, at the end of the list, the start-up fallback.</summary>
    public void LoadOpenAdFail()
    {
        if (indexOpenAdCurr < openAdIds.Count - 1)
        {
            indexOpenAdCurr++;
            LoadOpenEntry();
            return;
        }
        // Only the start-up phase puts an app-open ad up from a walk; later a failed walk must not cover a level.
        if (!isEndShowAOA)
        {
            ShowOpenAd(false);
            StartLoadAd();
        }
        else Log.Info("App open: every unit failed to load; nothing is held for the next return.");
    }

    /// <summary>Starts the interstitial walk from the top; an empty list is a walk given up at once.</summary>
    public void LoadInterstitialAd()
    {
        if (interstitialAdIds.Count == 0)
        {
            isLoadingInterstitial = false;
            indexInterstitialCurr = -1;
            return;
        }
        isLoadingInterstitial = true;
        indexInterstitialCurr = 0;
        LoadInterstitialEntry();
    }

    void LoadInterstitialEntry()
    {
        int i = indexInterstitialCurr;
        var e = interstitialAdIds[i];
        if (e.network == Network.admob) admob.LoadInterstitialAd(e.id);
        else if (e.network == Network.vexa || i == 0) vexaAds.LoadInterstitialAd(e.id);
        // A later entry of another network: the walk waits there until something restarts it.
    }

    public void LoadInterstitialFail()
    {
        if (indexInterstitialCurr < 0) return;
        if (indexInterstitialCurr < interstitialAdIds.Count - 1)
        {
            indexInterstitialCurr++;
            LoadInterstitialEntry();
        }
        else isLoadingInterstitial = false;
    }

    /// <summary>Starts the rewarded walk from the top; an empty list is a walk given up at once.</summary>
    public void LoadRewardedAd()
    {
        if (rewardedAdIds.Count == 0)
        {
            isLoadingRewarded = false;
            indexRewardedCurr = -1;
            return;
        }
        isLoadingRewarded = true;
        indexRewardedCurr = 0;
        LoadRewardedEntry();
    }

    void LoadRewardedEntry()
    {
        var e = rewardedAdIds[indexRewardedCurr];
        if (e.network == Network.admob) admob.LoadRewardedAd(e.id);
        else if (e.network == Network.vexa) vexaAds.LoadRewardedAd(e.id);
    }

    public void LoadRewardedFail()
    {
        if (indexRewardedCurr < 0) return;
        if (indexRewardedCurr < rewardedAdIds.Count - 1)
        {
            indexRewardedCurr++;
            LoadRewardedEntry();
        }
        else isLoadingRewarded = false;
    }

    // ---- app-open ----

    /// <summary>An app-open advertisement, at start-up (false) or on return to the foreground (true).</summary>
    public void ShowOpenAd(bool isResumeAd)
    {
        if (!adsOn || openAdIds.Count == 0)
        {
            lastChoice = "off";
            isEndShowAOA = true;
            return;
        }
        if (waitingForConsent)
        {
            lastChoice = "waiting for consent";
            isEndShowAOA = true;
            return;
        }
        GameEvents.Server("ShowOpenAd");
        if (admob.ShowOpenAds() || admob.ShowOpenAdsLow())
        {
            lastChoice = "admob";
            isEndShowAOA = true;
            return;
        }
        if (isResumeAd && LoadScene.ins == null)
        {
            LoadOpenAd();
            ShowInterstitialAd(false);
            lastChoice = "interstitial instead (" + lastChoice + ")";
            Log.Error("App open ad is not ready yet.");
            return;
        }
        lastChoice = "cross";
        isEndShowAOA = true;
        CrossAd.Mng.ins?.ShowOpenAd();
    }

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

    // ---- notifications from the adapters ----

    public void CancleShowInterstitialAgain() => CancelInvoke(nameof(ShowInterstitialAgain));

    public void OnInterstitialAdClose()
    {
        if (isCappingInter) timeShowInterLast = AdClock.UtcNow.Ticks;
    }

    public void OnRewardedAdClose() { }

    /// <summary>A rewarded video that was put up could not be shown after all: the player hears so.</summary>
    public void OnRewardedNotShown() => ShowMessage(VideoNotAvailable);

    internal static void ShowMessage(string text)
    {
        var message = Game.Mng.ins != null && !Game.Mng.ins.isDestroyed ? Game.Mng.ins.ui?.message : null;
        if (message != null && !message.isDestroyed) message.Initialized(text);
        else Log.Info($"Message with no gameplay screen to show it: {text}");
    }
}
