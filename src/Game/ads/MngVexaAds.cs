using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// Drives the Vexa network for the waterfall: one interstitial and one rewarded video at a time for the
/// waterfall's vexa entries, and one low interstitial kept as the fallback chain's last network unit.
/// Vexa reports no price, so an impression is reported at the waterfall entry's revenue, or at one
/// millionth of a dollar for the low unit.
/// </summary>
public class MngVexaAds : Behaviour
{
    public const string Platform = "VexaAds";
    public const string RevenueSource = "applovin_max_sdk";
    /// <summary>What a low interstitial is reported at: one millionth of a US dollar.</summary>
    public const double RevenueLow = 1e-6;

    public string vexaId = "";
    public string idInterstitialLow = "";
    public bool isInitialized;
    public StatusAds statusInterstitial = StatusAds.none;
    public StatusAds statusInterstitialLow = StatusAds.none;
    public StatusAds statusRewarded = StatusAds.none;

    VexaSdk sdk = null!;
    // One answer per kind counts: a load asked again before the last one answered makes that answer stale.
    int interReq, interLowReq, rewardedReq;

    static Mng? mng => Mng.ins;

    /// <summary>A show that put nothing up: the next return to the foreground is a real one, unless another ad is what covers the game.</summary>
    static void NothingCameUp()
    {
        if (mng != null && !AdScreen.isShowing) mng.isSkipResumeAd = false;
    }

    protected override void Awake()
    {
        var s = GameSettings.current;
        vexaId = s["Ads:Vexa:GameId"] ?? vexaId;
        idInterstitialLow = s["Ads:Vexa:InterstitialLow"] ?? idInterstitialLow;
        sdk = VexaSdk.current;
    }

    static void ShowEvent(string name) => GameEvents.Analytics(name, GameEvents.VersionParameters(Engine.Platform.Platform.current.appVersion));

    /// <summary>One impression of unit <paramref name="unit"/> at <paramref name="revenue"/> US dollars, to analytics and attribution.</summary>
    static void ReportRevenue(string unit, string format, double revenue)
    {
        GameEvents.Analytics(AnalyticsService.EventAdImpression,
            AnalyticsService.AdImpressionParameters(Platform, Platform, unit, format, revenue, "USD"));
        MngAdjust.ins?.SendRevenue(RevenueSource, revenue, Platform, unit, format);
    }

    bool ready => sdk.isInitialized && sdk.isSupported;

    public virtual void Initialized()
    {
        if (sdk.isInitialized || !sdk.isSupported)
        {
            if (!sdk.isSupported) Log.Info("Vexa: this device is not supported; Vexa units never load.");
            return;
        }
        sdk.Initialize(vexaId, false, new VexaInitializedListener(() =>
        {
            isInitialized = true;
            LoadInterstitialLowAd();
        }));
    }

    // ---- waterfall interstitial ----

    public virtual void LoadInterstitialAd(string id)
    {
        statusInterstitial = StatusAds.none;
        ++interReq;
        if (!ready)
        {
            idInterLoading = null;
            Log.Info("Interstitial Load Fail Vexa: " + id + " (not initialised)");
            mng?.LoadInterstitialFail();
            return;
        }
        idInterLoading = id ?? "";
        sdk.Load(id!, AdFormat.interstitial, interLoad ??= new VexaInterstitialListener(InterstitialLoaded, InterstitialFailed, null));
    }

    // The waterfall interstitial's one load listener. The SDK answers only a placement's newest request, so an
    // answer for another placement than the one asked last is an older load's, which is let be.
    VexaInterstitialListener? interLoad;
    string? idInterLoading;

    void InterstitialLoaded()
    {
        string placementId = interLoad!.answeredPlacement;
        if (placementId != idInterLoading) return;
        statusInterstitial = StatusAds.loaded;
        Log.Info(AdText.Join("Interstitial Loaded Vexa: ", placementId));
        GameEvents.Server(AdText.Join("LoadedInterVexa: ", placementId));
        if (mng != null) mng.isLoadingInterstitial = false;
    }

    void InterstitialFailed()
    {
        string placementId = interLoad!.answeredPlacement;
        if (placementId != idInterLoading) return;
        statusInterstitial = StatusAds.failed;
        mng?.LoadInterstitialFail();
        Log.Info(AdText.Join("Interstitial Load Fail Vexa: ", placementId));
        GameEvents.Server(AdText.Join("LoadFailInterVexa: ", placementId));
    }

    public virtual bool ShowInterstitialAd(DataIdAd dataId)
    {
        if (statusInterstitial != StatusAds.loaded || !sdk.IsReady(dataId.id)) return false;
        Log.Info(AdText.Join("Interstitial Show Vexa: ", dataId.id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: Vexa");
        sdk.Show(dataId.id, new VexaInterstitialListener(null, null,
            () =>
            {
                statusInterstitial = StatusAds.none;
                ReportRevenue(dataId.id, "Interstitial", dataId.revenue);
                mng?.OnInterstitialAdClose();
                mng?.LoadInterstitialAd();
            },
            () =>
            {
                // The broken ad is dropped and the walk starts again, instead of offering it for ever.
                statusInterstitial = StatusAds.none;
                NothingCameUp();
                mng?.LoadInterstitialAd();
            }));
        return true;
    }

    // ---- low interstitial ----

    public virtual void LoadInterstitialLowAd()
    {
        statusInterstitialLow = StatusAds.none;
        string id = idInterstitialLow;
        int req = ++interLowReq;
        sdk.Load(id, AdFormat.interstitial, new VexaInterstitialListener(
            () =>
            {
                if (req != interLowReq) return;
                statusInterstitialLow = StatusAds.loaded;
                GameEvents.Server(AdText.Join("LoadedInterVexa: ", id));
                Log.Info(AdText.Join("Interstitial Loaded Vexa: ", id));
            },
            () =>
            {
                if (req != interLowReq) return;
                statusInterstitialLow = StatusAds.failed;
                GameEvents.Server(AdText.Join("LoadFailInterVexa: ", id));
                Log.Info(AdText.Join("Interstitial Load Fail Vexa: ", id));
            },
            null));
    }

    public virtual bool ShowInterstitialLowAd()
    {
        string id = idInterstitialLow;
        if (statusInterstitialLow != StatusAds.loaded || !sdk.IsReady(id)) return false;
        Log.Info(AdText.Join("Interstitial Show Vexa: ", id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: VexaLow");
        sdk.Show(id, new VexaInterstitialListener(null, null,
            () =>
            {
                statusInterstitialLow = StatusAds.none;
                ReportRevenue(id, "Interstitial", RevenueLow);
                mng?.OnInterstitialAdClose();
                LoadInterstitialLowAd();
            },
            () =>
            {
                statusInterstitialLow = StatusAds.none;
                NothingCameUp();
                LoadInterstitialLowAd();
            }));
        return true;
    }

    // ---- rewarded ----

    public virtual void LoadRewardedAd(string id)
    {
        statusRewarded = StatusAds.none;
        int req = ++rewardedReq;
        // Without a started SDK no answer would come, and the walk would wait on it for ever.
        if (!ready)
        {
            Log.Info("Rewarded Load Fail Vexa: " + id + " (not initialised)");
            mng?.LoadRewardedFail();
            return;
        }
        sdk.Load(id, AdFormat.rewarded, new VexaRewaredlListener(
            () =>
            {
                if (req != rewardedReq) return;
                statusRewarded = StatusAds.loaded;
                Log.Info(AdText.Join("Rewarded Loaded Vexa: ", id));
                if (mng != null) mng.isLoadingRewarded = false;
            },
            () =>
            {
                if (req != rewardedReq) return;
                statusRewarded = StatusAds.failed;
                mng?.LoadRewardedFail();
                Log.Info(AdText.Join("Rewarded Load Fail Vexa: ", id));
            },
            null));
    }

    public virtual bool ShowRewardedAd(DataIdAd dataId, Action onReward, Action onClose)
    {
        if (statusRewarded != StatusAds.loaded || !sdk.IsReady(dataId.id)) return false;
        Log.Info(AdText.Join("Rewarded Show Vexa: ", dataId.id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("video_show_all_game_para");
        GameEvents.Server("ShowRewardAd: Vexa");
        sdk.Show(dataId.id, new VexaRewaredlListener(null, null,
            () =>
            {
                // Skipped or watched, the reward is granted when the show completes.
                onReward();
                statusRewarded = StatusAds.none;
                ReportRevenue(dataId.id, "Rewarded", dataId.revenue);
                onClose();
            },
            () =>
            {
                statusRewarded = StatusAds.none;
                NothingCameUp();
                mng?.OnRewardedNotShown();
                onClose();
            }));
        return true;
    }
}
