using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Storage;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// Drives the Admob network for the waterfall: one waterfall unit per kind at a time, reported back to the
/// manager as loaded or failed, plus the house ("low") units it keeps as fallbacks. Every paid impression
/// goes to analytics and attribution; loads and shows go to the event server.
/// </summary>
public sealed partial class MngAdmob : Behaviour
{
    public const string Platform = "Admob";
    public const string RevenueSource = "applovin_max_sdk";

    public MngUMP ump = null!;
    public bool isInitialized;

    public SimAd? appOpenAd;
    public DateTime _expireTime;
    public string idOpenAdLow = "";
    public SimAd? appOpenAdLow;
    public DateTime _expireTimeLow;
    public SimAd? bannerView;
    public string idBannerCurrent = "";
    public string idBannerLow = "";
    public SimAd? bannerLowView;
    public string idInterstitialLow = "";
    public SimAd? interstitialViewLow;
    public SimAd? interstitialView;
    public SimAd? rewardedView;
    public SimAd? mrecView;
    public string idMrecCurrent = "";
    public SimAd? mrecLowView;
    public string idMrecLow = "";

    // Native ads: the loading screen sets the flag; nothing requests native units yet.
    public string[] nativeAds = [];
    public bool isNativeAdLoading;
    public float timeRefreshNativeTarget = 30;
    public float timeRefreshNativeCurrent;

    /// <summary>How long a loaded app-open ad stays usable.</summary>
    public static readonly TimeSpan openAdLifetime = TimeSpan.FromHours(4);

    SimAdNetwork network = null!;
    // One answer per kind counts: a load asked again before the last one answered makes that answer stale.
    readonly LoadSlot openSlot = new(), openLowSlot = new(), interSlot = new(), interLowSlot = new(), rewardedSlot = new(),
        bannerSlot = new(), bannerLowSlot = new(), mrecSlot = new(), mrecLowSlot = new();

    static Mng? mng => Mng.ins;

    protected override void Awake()
    {
        var s = GameSettings.current;
        idOpenAdLow = s["Ads:Admob:OpenAdLow"] ?? idOpenAdLow;
        idInterstitialLow = s["Ads:Admob:InterstitialLow"] ?? idInterstitialLow;
        idBannerLow = s["Ads:Admob:BannerLow"] ?? idBannerLow;
        idMrecLow = s["Ads:Admob:MrecLow"] ?? idMrecLow;
        network = AdSimulators.current.Network("admob");
    }

    /// <summary>Ads are personalised only with the player's consent.</summary>
    bool nonPersonalized => ump == null || !ump.CanRequestAds;

    static string Event(string id) => events.TryGetValue(id, out var e) ? e : events[id] = id.Replace('/', '_');
    // A unit's name in the event texts, made once per unit.
    static readonly Dictionary<string, string> events = new();

    static string version => Engine.Platform.Platform.current.appVersion;

    static void ShowEvent(string name) => GameEvents.Analytics(name, GameEvents.VersionParameters(version));

    public void Initialized()
    {
        network.Initialize(() =>
        {
            Log.Info("Admob Initialized");
            isInitialized = true;
            // Asked on every launch while consent is required and undecided, not only on the first: a player
            // who closed the game with the form up is asked again. The form shows only when it is needed.
            Log.Info($"Admob: consent check (launch {PlayerPrefs.GetInt(PrefKeys.OpenGame, 0)}).");
            ump.GatherConsent(error =>
            {
                if (error != null) Log.Error("Failed to gather consent: " + error);
                _ = ump.CanRequestAds;
            });
            LoadOpenAdLow();
            LoadInterstitialAdLow();
            LoadBannerLowAd();
            LoadMrecLowAd();
            mng?.LoadOpenAd();
        });
    }

    /// <summary>Sets the native ad units.</summary>
    public void ConfigId(string[] native) => nativeAds = native ?? [];

    // ---- revenue ----

    /// <summary>One paid impression to analytics (the standard ad-impression event) and to attribution.</summary>
    public static void ReportRevenue(AdValue paid, string format)
    {
        float value = paid.valueMicros / 1000000f;
        GameEvents.Analytics(AnalyticsService.EventAdImpression,
            AnalyticsService.AdImpressionParameters(Platform, paid.adSourceName, paid.adSourceId, format, value, paid.currencyCode));
        MngAdjust.ins?.SendRevenue(RevenueSource, value, paid.adSourceName, paid.adSourceId, format);
    }

    // ---- interstitial ----

    public void LoadInterstitialAd(string id)
    {
        if (!isInitialized)
        {
            GameEvents.Server(AdText.Join("LoadFailInterAdmob: ", Event(id)));
            mng?.LoadInterstitialFail();
            return;
        }
        DestroyInterstitial();
        interSlot.Load(network, AdFormat.interstitial, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Interstitial Loaded Admob: ", id));
            interstitialView = ad;
            if (mng != null) mng.isLoadingInterstitial = false;
            GameEvents.Server(AdText.Join("LoadedInterAdmob: ", Event(id)));
            Subscribe(ad, low: false);
        }, error =>
        {
            Log.Info(AdText.Join("Interstitial Load Fail Admob: ", id));
            GameEvents.Server(AdText.Join("LoadFailInterAdmob: ", Event(id)));
            mng?.LoadInterstitialFail();
        });
    }

    void Subscribe(SimAd ad, bool low)
    {
        ad.onPaid = v =>
        {
            ReportRevenue(v, "IntertitialAds");
            network.Destroy(ad);
            if (low)
            {
                interstitialViewLow = null;
                LoadInterstitialAdLow();
            }
            else
            {
                interstitialView = null;
                mng?.LoadInterstitialAd();
            }
        };
        ad.onClosed = () => mng?.OnInterstitialAdClose();
        ad.onOpened = () => ShowEvent("start_inter_show_all_game_para");
        ad.onFailedToShow = error =>
        {
            Log.Info("Interstitial failed to show Admob: " + error);
            // No full-screen ad came up, so the next return to the foreground is a real one.
            if (mng != null) mng.isSkipResumeAd = false;
            if (low) interstitialViewLow = null;
            else interstitialView = null;
        };
    }

    void DestroyInterstitial()
    {
        network.Destroy(interstitialView);
        interstitialView = null;
    }

    public bool ShowInterstitialAd(string id)
    {
        if (interstitialView == null || !network.CanShow(interstitialView)) return false;
        Log.Info(AdText.Join("Interstitial Show Admob: ", id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        network.Show(interstitialView);
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: Admob");
        return true;
    }

    public void LoadInterstitialAdLow()
    {
        network.Destroy(interstitialViewLow);
        interstitialViewLow = null;
        string id = idInterstitialLow;
        interLowSlot.Load(network, AdFormat.interstitial, id, nonPersonalized, ad =>
        {
            interstitialViewLow = ad;
            GameEvents.Server(AdText.Join("LoadedInterAdmob: ", Event(id)));
            Subscribe(ad, low: true);
        }, error =>
        {
            Log.Info(AdText.Join("Interstitial Load Fail Admob: ", id));
            GameEvents.Server(AdText.Join("LoadFailInterAdmob: ", Event(id)));
        });
    }

    public bool ShowInterstitialAdLow()
    {
        if (interstitialViewLow == null) return false;
        if (!network.CanShow(interstitialViewLow)) return false;
        Log.Info(AdText.Join("Interstitial Show Admob: ", idInterstitialLow));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        network.Show(interstitialViewLow);
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: AdmobLow");
        return true;
    }

    // ---- rewarded ----

    public void LoadRewardedAd(string id)
    {
        network.Destroy(rewardedView);
        rewardedView = null;
        rewardedSlot.Load(network, AdFormat.rewarded, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Rewarded Loaded Admob: ", id));
            rewardedView = ad;
            if (mng != null) mng.isLoadingRewarded = false;
            ad.onPaid = v =>
            {
                ReportRevenue(v, "RewardedAds");
                Invoke(nameof(LoadRewardedAgain), 0.5f);
            };
            ad.onClosed = () => mng?.OnRewardedAdClose();
            ad.onFailedToShow = failure =>
            {
                Log.Info("Rewarded failed to show Admob: " + failure);
                if (mng != null) mng.isSkipResumeAd = false;
                rewardedView = null;
                mng?.OnRewardedNotShown();
                mng?.LoadRewardedAd();
            };
        }, error =>
        {
            Log.Info(AdText.Join("Rewarded Load Fail Admob: ", id));
            mng?.LoadRewardedFail();
        });
    }

    public void LoadRewardedAgain()
    {
        // The shown ad is used up; the network may let it go.
        network.Destroy(rewardedView);
        rewardedView = null;
        mng?.LoadRewardedAd();
    }

    public bool ShowRewardedAd(string id, Action onReward)
    {
        if (rewardedView == null || !network.CanShow(rewardedView)) return false;
        Log.Info(AdText.Join("Rewarded Show Admob: ", id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("video_show_all_game_para");
        GameEvents.Server("ShowRewardAd: Admob");
        network.Show(rewardedView, onReward);
        return true;
    }
}
