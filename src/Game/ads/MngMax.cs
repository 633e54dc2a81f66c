using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The MAX bidder: keeps one interstitial, one rewarded video, one banner and one medium rectangle loaded
/// from fixed MAX units, records the price MAX reports for each, and shows them when the waterfall picks MAX.
/// Failed full-screen loads retry by themselves, 2 s more each time up to 12 s. Its banner and medium
/// rectangle fall back to the Admob house views when MAX has nothing. Every paid impression goes to
/// analytics and attribution.
/// </summary>
public class MngMax : Behaviour
{
    public const string Platform = "AppLovin";
    public const string RevenueSource = "applovin_max_sdk";
    /// <summary>Polling step of the reward wait, in game seconds.</summary>
    public const float rewardPoll = 0.02f;

    public string MaxSdkKey = "";
    // The four MAX units, settings of the build; static as the network's units are the world's.
    public static string InterstitialAdUnitId { get => units.value.interstitial; set => units.value.interstitial = value; }
    public static string RewardedAdUnitId { get => units.value.rewarded; set => units.value.rewarded = value; }
    public static string BannerAdUnitId { get => units.value.banner; set => units.value.banner = value; }
    public static string MRecAdUnitId { get => units.value.mrec; set => units.value.mrec = value; }

    sealed class Units : WorldSlots.Copied
    {
        public string interstitial = "", rewarded = "", banner = "", mrec = "";
    }

    static readonly WorldState<Units> units = new(() => new Units());

    public int interstitialRetryAttempt;
    /// <summary>Price of the ad now held, US dollars per impression; 0 while a load is pending.</summary>
    public double revenueInterstitial;
    public int rewardedRetryAttempt;
    public double revenueRewarded;
    /// <summary>The rewarded video on screen has granted its reward.</summary>
    public bool isReward;
    public bool isBannerLoaded;
    public double revenueBanner;
    /// <summary>The first interstitial load has not completed yet; the first rewarded load waits for it.</summary>
    public bool isFirstAOA = true;
    public double revenueMrec;
    public bool isMrecLoaded;

    MaxSdk? sdk;
    /// <summary>The one reward wait that may pay; a new show or an unrewarded close ends it.</summary>
    Coroutine? waitReward;

    static Mng? mng => Mng.ins;
    static MngAdmob? admob => Mng.ins?.admob;

    protected override void Awake()
    {
        var s = GameSettings.current;
        MaxSdkKey = s["Ads:Max:SdkKey"] ?? MaxSdkKey;
        InterstitialAdUnitId = s["Ads:Max:Interstitial"] ?? "";
        RewardedAdUnitId = s["Ads:Max:Rewarded"] ?? "";
        BannerAdUnitId = s["Ads:Max:Banner"] ?? "";
        MRecAdUnitId = s["Ads:Max:MRec"] ?? "";
    }

    static string version => Engine.Platform.Platform.current.appVersion;

    static void ShowEvent(string name) => GameEvents.Analytics(name, GameEvents.VersionParameters(version));

    // ---------------- start-up ----------------

    public virtual void Initialized()
    {
        sdk = AdSimulators.current.Max;
        sdk.OnSdkInitializedEvent += OnInitialized;
        sdk.SetSdkKey(MaxSdkKey);
        sdk.InitializeSdk();
    }

    void OnInitialized()
    {
        Log.Info("MAX SDK Initialized");
        PassConsent();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    void InitializeInterstitialAds()
    {
        sdk!.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        sdk.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailed;
        sdk.OnInterstitialAdFailedToDisplayEvent += (_, _, _) => LoadInterstitial();
        sdk.OnInterstitialHiddenEvent += OnInterstitialHidden;
        sdk.OnInterstitialClickedEvent += (_, _) => { };
        sdk.OnInterstitialDisplayedEvent += (_, _) => ShowEvent("start_inter_show_all_game_para");
        sdk.OnInterstitialAdRevenuePaidEvent += TrackAdRevenue;
        LoadInterstitial();
    }

    void InitializeRewardedAds()
    {
        sdk!.OnRewardedAdLoadedEvent += OnRewardedLoaded;
        sdk.OnRewardedAdLoadFailedEvent += OnRewardedLoadFailed;
        sdk.OnRewardedAdFailedToDisplayEvent += OnRewardedFailedToDisplay;
        sdk.OnRewardedAdDisplayedEvent += (_, _) => { };
        sdk.OnRewardedAdClickedEvent += (_, _) => { };
        sdk.OnRewardedAdHiddenEvent += OnRewardedHidden;
        sdk.OnRewardedAdReceivedRewardEvent += OnRewardReceived;
        sdk.OnRewardedAdRevenuePaidEvent += TrackAdRevenue;
        // The first rewarded load waits for the first interstitial (or for LoadAllAd).
    }

    MaxAdViewPosition position => mng != null && mng.posBanner == PosBanner.top ? MaxAdViewPosition.TopCenter : MaxAdViewPosition.BottomCenter;

    void InitializeBannerAds()
    {
        sdk!.OnBannerAdLoadedEvent += OnBannerLoaded;
        sdk.OnBannerAdLoadFailedEvent += OnBannerLoadFailed;
        sdk.OnBannerAdClickedEvent += (_, _) =>
        {
            if (mng != null) mng.isSkipResumeAd = true;
            Log.Info("Banner ad clicked");
        };
        sdk.OnBannerAdRevenuePaidEvent += (unit, info) =>
        {
            Log.Info("Banner ad revenue paid");
            TrackAdRevenue(unit, info);
        };
        sdk.CreateBanner(BannerAdUnitId, position);
        sdk.SetBannerExtraParameter(BannerAdUnitId, "adaptive_banner", "true");
        sdk.SetBannerPlacement(BannerAdUnitId, "Banner");
        sdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0f, 0f, 0f, 0f));
        HideBanner();
    }

    void InitializeMRecAds()
    {
        sdk!.OnMRecAdLoadedEvent += OnMrecLoaded;
        sdk.OnMRecAdLoadFailedEvent += OnMrecLoadFailed;
        sdk.OnMRecAdClickedEvent += (_, _) => Log.Info("MRec ad clicked");
        sdk.OnMRecAdRevenuePaidEvent += (unit, info) =>
        {
            Log.Info("MRec ad revenue paid");
            TrackAdRevenue(unit, info);
        };
        sdk.CreateMRec(MRecAdUnitId, position);
        // The network puts a new rectangle on screen at once; over the board it would cover the game until a
        // dialog asks for one, so it starts hidden.
        sdk.HideMRec(MRecAdUnitId);
    }

    /// <summary>After a failure n (1, 2, ...): 2, 4, 6, 8, 10, then 12 seconds for every later one.</summary>
    public static float RetryDelay(int attempt) => 2f * Math.Min(Math.Max(attempt, 1), 6);

    // ---------------- interstitial ----------------

    /// <summary>MAX is told the player's answer before each request, as the answer may come after start-up.</summary>
    void PassConsent()
    {
        var ump = admob?.ump;
        sdk?.SetHasUserConsent(ump != null && ump.CanRequestAds);
    }

    public void LoadInterstitial()
    {
        revenueInterstitial = 0;
        PassConsent();
        sdk?.LoadInterstitial(InterstitialAdUnitId);
    }

    void OnInterstitialLoaded(string unit, MaxAdInfo info)
    {
        if (isFirstAOA)
        {
            isFirstAOA = false;
            LoadRewardedAd();
        }
        interstitialRetryAttempt = 0;
        revenueInterstitial = info.revenue;
        Log.Info("MAX > Interstitial Ad ready.");
        GameEvents.Server("LoadedInterMax");
    }

    void OnInterstitialLoadFailed(string unit, MaxErrorInfo error)
    {
        interstitialRetryAttempt++;
        Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
        Log.Info(AdText.Join("MAX > Interstitial ad failed to load with error code: ", error.code));
        GameEvents.Server("LoadFailInterMax");
    }

    void OnInterstitialHidden(string unit, MaxAdInfo info)
    {
        LoadInterstitial();
        mng?.OnInterstitialAdClose();
        mng?.LoadInterstitialAd();
        Log.Info("MAX > Interstitial dismissed");
    }

    public virtual bool IsInterstitialLoaded() => sdk != null && sdk.IsInterstitialReady(InterstitialAdUnitId);

    /// <summary>
    /// Shows the held interstitial, or else one of the fallbacks; <paramref name="onShowed"/> runs exactly once
    /// on every path, before the ad is asked to show.
    /// </summary>
    public virtual void ShowInterstitialAd(Action onShowed)
    {
        if (IsInterstitialLoaded())
        {
            ShowEvent("inter_show_all_game_para");
            if (mng != null) mng.isSkipResumeAd = true;
            onShowed();
            sdk!.ShowInterstitial(InterstitialAdUnitId);
            mng?.CancleShowInterstitialAgain();
            GameEvents.Server("ShowInterAd: Max");
            return;
        }
        var mintegral = mng?.mintegral;
        var mi = mintegral?.GetInterstitialAd();
        if (mi != null)
        {
            onShowed();
            mintegral!.ShowInterstitialAd(mi);
            return;
        }
        if (admob != null && admob.ShowInterstitialAdLow())
        {
            onShowed();
            return;
        }
        admob?.LoadInterstitialAdLow();
        var vexa = mng?.vexaAds;
        if ((mintegral != null && mintegral.ShowInterstitialLowAd()) || (vexa != null && vexa.ShowInterstitialLowAd()))
        {
            onShowed();
            return;
        }
        vexa?.LoadInterstitialLowAd();
        onShowed();
        CrossAd.Mng.ins?.ShowInterstitial();
    }

    // ---------------- rewarded ----------------

    public void LoadRewardedAd()
    {
        revenueRewarded = 0;
        PassConsent();
        sdk?.LoadRewardedAd(RewardedAdUnitId);
    }

    void OnRewardedLoaded(string unit, MaxAdInfo info)
    {
        rewardedRetryAttempt = 0;
        revenueRewarded = info.revenue;
        Log.Info("MAX > Rewarded Ad ready.");
    }

    void OnRewardedLoadFailed(string unit, MaxErrorInfo error)
    {
        try
        {
            rewardedRetryAttempt++;
            Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
            Log.Info(AdText.Join("MAX > Rewarded ad failed to load with error code: ", error.code));
        }
        catch (Exception e)
        {
            Log.Info("MAX > Rewarded retry could not be scheduled: " + e.Message);
        }
    }

    void OnRewardedFailedToDisplay(string unit, MaxErrorInfo error, MaxAdInfo? info)
    {
        // Nothing came on screen: the wait for its reward ends here, and the next return is a real one.
        StopRewardWait();
        if (mng != null) mng.isSkipResumeAd = false;
        LoadRewardedAd();
        Log.Info(AdText.Join("MAX > Rewarded ad failed to display with error code: ", error.code));
    }

    void OnRewardedHidden(string unit, MaxAdInfo info)
    {
        // Closed before its reward: the wait would otherwise pay at the next video's reward, twice over.
        if (!isReward) StopRewardWait();
        LoadRewardedAd();
        mng?.LoadRewardedAd();
    }

    void OnRewardReceived(string unit, MaxAdInfo info)
    {
        Time.timeScale = 1f;
        isReward = true;
        Log.Info("Rewarded ad received reward");
    }

    public virtual bool IsRewardedAdLoaded() => sdk != null && sdk.IsRewardedAdReady(RewardedAdUnitId);

    public virtual void ShowRewardedAd(Action onReward)
    {
        if (IsRewardedAdLoaded())
        {
            ShowEvent("video_show_all_game_para");
            isReward = false;
            StopRewardWait();
            waitReward = StartCoroutine(WaitReward(onReward));
            if (mng != null) mng.isSkipResumeAd = true;
            sdk!.ShowRewardedAd(RewardedAdUnitId);
            GameEvents.Server("ShowRewardAd: Max");
            return;
        }
        var mintegral = mng?.mintegral;
        var mr = mintegral?.GetRewardedAd();
        if (mr != null)
        {
            mintegral!.ShowRewardedAd(mr, onReward);
            return;
        }
        Mng.ShowMessage(Mng.VideoNotAvailable);
    }

    /// <summary>A reward wait is running (tests look).</summary>
    public bool isWaitingReward => waitReward != null;

    void StopRewardWait()
    {
        if (waitReward == null) return;
        StopCoroutine(waitReward);
        waitReward = null;
    }

    System.Collections.IEnumerator WaitReward(Action onReward)
    {
        while (true)
        {
            if (isReward)
            {
                waitReward = null;
                onReward();
                yield break;
            }
            yield return new WaitForSeconds(rewardPoll);
        }
    }

    // ---------------- banner ----------------

    void OnBannerLoaded(string unit, MaxAdInfo info)
    {
        ShowEvent("banner_show_all_game_para");
        Log.Info("Banner ad loaded");
        revenueBanner = info.revenue;
        isBannerLoaded = true;
        if (mng != null && mng.isShowBanner)
        {
            mng.ShowBanner();
            admob?.HideBannerLow();
        }
    }

    void OnBannerLoadFailed(string unit, MaxErrorInfo error)
    {
        Log.Info(AdText.Join("Banner ad failed to load with error code: ", error.code));
        isBannerLoaded = false;
        if (mng != null && mng.isShowBanner)
        {
            admob?.ShowBannerLow();
            sdk?.HideBanner(BannerAdUnitId);
        }
    }

    public virtual void ShowBanner()
    {
        Log.Info("Banner Max show");
        PassConsent();
        if (isBannerLoaded)
        {
            sdk?.ShowBanner(BannerAdUnitId);
            admob?.HideBannerLow();
        }
        else
        {
            admob?.ShowBannerLow();
            sdk?.HideBanner(BannerAdUnitId);
        }
    }

    public virtual void HideBanner()
    {
        Log.Info("Banner Max hide");
        sdk?.HideBanner(BannerAdUnitId);
        admob?.HideBannerLow();
    }

    // ---------------- medium rectangle ----------------

    void OnMrecLoaded(string unit, MaxAdInfo info)
    {
        Log.Info("MRec ad loaded");
        ShowEvent("mrec_show_all_game_para");
        isMrecLoaded = true;
        revenueMrec = info.revenue;
        if (mng != null && mng.isShowMrec)
        {
            mng.ShowMRec();
            admob?.HideMrecLow();
        }
    }

    void OnMrecLoadFailed(string unit, MaxErrorInfo error)
    {
        Log.Info(AdText.Join("MRec ad failed to load with error code: ", error.code));
        isMrecLoaded = false;
        if (mng != null && mng.isShowMrec)
        {
            sdk?.HideMRec(MRecAdUnitId);
            admob?.ShowMrecLow();
        }
    }

    public virtual void ShowMRec()
    {
        PassConsent();
        if (isMrecLoaded)
        {
            sdk?.ShowMRec(MRecAdUnitId);
            admob?.HideMrecLow();
        }
        else
        {
            sdk?.HideMRec(MRecAdUnitId);
            admob?.ShowMrecLow();
        }
    }

    public virtual void HideMRec()
    {
        sdk?.HideMRec(MRecAdUnitId);
        admob?.HideMrecLow();
    }

    // ---------------- the rest ----------------

    /// <summary>The network is back: load what is not ready.</summary>
    public virtual void LoadAllAd()
    {
        if (!IsInterstitialLoaded()) LoadInterstitial();
        if (!IsRewardedAdLoaded()) LoadRewardedAd();
    }

    /// <summary>One paid impression to analytics (the standard ad-impression event) and to attribution.</summary>
    public static void TrackAdRevenue(string adUnitId, MaxAdInfo adInfo)
    {
        GameEvents.Analytics(AnalyticsService.EventAdImpression,
            AnalyticsService.AdImpressionParameters(Platform, adInfo.networkName, adInfo.adUnitIdentifier, adInfo.adFormat, adInfo.revenue, "USD"));
        MngAdjust.ins?.SendRevenue(RevenueSource, adInfo.revenue, adInfo.networkName, adInfo.adUnitIdentifier, adInfo.adFormat);
    }
}
