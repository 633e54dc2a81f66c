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

    static string Event(string id)
    {
        lock (events) return events.TryGetValue(id, out var e) ? e : events[id] = id.Replace('/', '_');
    }
    // A unit's name in the event texts, made once per unit.
    static readonly Dictionary<string, string> events = new();

    static string version => Engine.Platform.Platform.current.appVersion;

    static void ShowEvent(string name) => GameEvents.Analytics(name, GameEvents.VersionParameters(version));

    // The units' log and event lines, joined with each unit of the walks before play (ReadyUnits).
    const string bannerLoadedLine = "Banner Loaded Admob: ";
    const string bannerFailedLine = "Banner Load Fail Admob: ";
    const string mrecLoadedLine = "Mrec Loaded Admob: ";
    const string mrecFailedLine = "Mrec Load Fail Admob: ";
    const string interLoadedLine = "Interstitial Loaded Admob: ";
    const string interFailedLine = "Interstitial Load Fail Admob: ";
    const string interShowLine = "Interstitial Show Admob: ";
    const string rewardedLoadedLine = "Rewarded Loaded Admob: ";
    const string rewardedFailedLine = "Rewarded Load Fail Admob: ";
    const string rewardedShowLine = "Rewarded Show Admob: ";
    const string openLoadingLine = "Loading the app open ad. ";
    const string bannerLoadingLine = "Load Banner Admob ";
    const string interFailedEvent = "LoadFailInterAdmob: ";
    const string interLoadedEvent = "LoadedInterAdmob: ";
    const string openFailedEvent = "LoadFailOpenAd: ";
    const string openLoadedEvent = "LoadedOpenAd: ";

    /// <summary>
    /// Readies every unit the walks may load before play: its profile, which the network reads from the settings
    /// the first time the unit loads (a dozen lookups, some 8 KB), and its log and event lines. A walk that falls
    /// to a unit it has not tried yet mid-play then makes none of them in that frame.
    /// </summary>
    void ReadyUnits()
    {
        var m = mng;
        if (m == null) return;
        // Each load slot's ad and one on its way (the native ads are made anew, they carry their own parts).
        network.Reserve(20);
        Ready(AdFormat.banner, m.bannerAdIds, idBannerLow, bannerLoadedLine, bannerFailedLine, bannerLoadingLine);
        Ready(AdFormat.mrec, m.mrecAdIds, idMrecLow, mrecLoadedLine, mrecFailedLine);
        Ready(AdFormat.interstitial, m.interstitialAdIds, idInterstitialLow, interLoadedLine, interFailedLine, interShowLine);
        ReadyEvents(m.interstitialAdIds, idInterstitialLow, interLoadedEvent, interFailedEvent);
        Ready(AdFormat.rewarded, m.rewardedAdIds, null, rewardedLoadedLine, rewardedFailedLine, rewardedShowLine);
        Ready(AdFormat.appOpen, m.openAdIds, idOpenAdLow, openLoadingLine);
        ReadyEvents(m.openAdIds, idOpenAdLow, openLoadedEvent, openFailedEvent);
    }

    void Ready(AdFormat format, List<DataIdAd> units, string? low, params string[] lines)
    {
        foreach (var u in units)
        {
            if (string.IsNullOrEmpty(u.id)) continue;
            // The walks name Vexa's placements too; each is read on its own network.
            if (u.network == Network.vexa) AdSimulators.current.Network(VexaSdk.NetworkName).Profile(format, u.id);
            else ReadyUnit(format, u.id, lines);
        }
        if (!string.IsNullOrEmpty(low)) ReadyUnit(format, low, lines);
    }

    void ReadyUnit(AdFormat format, string id, string[] lines)
    {
        network.Profile(format, id);
        foreach (var line in lines) AdText.Join(line, id);
    }

    static void ReadyEvents(List<DataIdAd> units, string low, params string[] prefixes)
    {
        foreach (var prefix in prefixes)
        {
            foreach (var u in units)
                if (!string.IsNullOrEmpty(u.id)) AdText.Join(prefix, Event(u.id));
            if (!string.IsNullOrEmpty(low)) AdText.Join(prefix, Event(low));
        }
    }

    public void Initialized()
    {
        ReadyUnits();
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
                mng?.OnConsentSettled();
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

    // The full-screen loads' handlers, made once; they read the unit from the field the load set, since only the
    // newest request's answer is acted on.
    Action<SimAd>? interLoaded, interLowLoaded, rewardedLoaded;
    Action<SimAdError>? interFailed, interLowFailed, rewardedFailed;
    Action<AdValue>? interPaid, interLowPaid, rewardedPaid;
    Action? interClosed, interOpened, rewardedClosed;
    Action<string>? interFailedToShow, interLowFailedToShow, rewardedFailedToShow;
    string idInterLoading = "", idInterLowLoading = "", idRewardedLoading = "";
    // The full-screen ad last put on screen: its paid impression destroys it, and once its showing has closed
    // the network may load the next ad into it. Only one full-screen ad is ever on screen, and its paid notice
    // comes before the next can be shown, so this is the ad each paid and closed notice belongs to.
    SimAd? interShown, rewardedShown;

    public void LoadInterstitialAd(string id)
    {
        if (!isInitialized)
        {
            GameEvents.Server(AdText.Join(interFailedEvent, Event(id)));
            mng?.LoadInterstitialFail();
            return;
        }
        DestroyInterstitial();
        idInterLoading = id;
        interSlot.Load(network, AdFormat.interstitial, id, nonPersonalized, interLoaded ??= InterstitialLoaded, interFailed ??= InterstitialFailed);
    }

    void InterstitialLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(interLoadedLine, idInterLoading));
        interstitialView = ad;
        if (mng != null) mng.isLoadingInterstitial = false;
        GameEvents.Server(AdText.Join(interLoadedEvent, Event(idInterLoading)));
        Subscribe(ad, low: false);
    }

    void InterstitialFailed(SimAdError error)
    {
        Log.Info(AdText.Join(interFailedLine, idInterLoading));
        GameEvents.Server(AdText.Join(interFailedEvent, Event(idInterLoading)));
        mng?.LoadInterstitialFail();
    }

    void Subscribe(SimAd ad, bool low)
    {
        ad.onPaid = low ? interLowPaid ??= InterstitialLowPaid : interPaid ??= InterstitialPaid;
        ad.onClosed = interClosed ??= InterstitialClosed;
        ad.onOpened = interOpened ??= InterstitialOpened;
        ad.onFailedToShow = low ? interLowFailedToShow ??= InterstitialLowFailedToShow : interFailedToShow ??= InterstitialFailedToShow;
    }

    void InterstitialPaid(AdValue v)
    {
        ReportRevenue(v, "IntertitialAds");
        network.Destroy(interShown);
        interstitialView = null;
        mng?.LoadInterstitialAd();
    }

    void InterstitialLowPaid(AdValue v)
    {
        ReportRevenue(v, "IntertitialAds");
        network.Destroy(interShown);
        interstitialViewLow = null;
        LoadInterstitialAdLow();
    }

    void InterstitialClosed()
    {
        LetGoShown(ref interShown);
        mng?.OnInterstitialAdClose();
    }

    // A shown ad destroyed by its paid impression is nobody's once its showing has closed.
    void LetGoShown(ref SimAd? shown)
    {
        // Asked first, not assumed: a close callback that threw here would never reach the manager.
        if (shown != null && network.CanLetGo(shown)) network.LetGo(shown);
        shown = null;
    }

    static void InterstitialOpened() => ShowEvent("start_inter_show_all_game_para");

    void InterstitialFailedToShow(string error)
    {
        InterstitialNotShown(error);
        interstitialView = null;
    }

    void InterstitialLowFailedToShow(string error)
    {
        InterstitialNotShown(error);
        interstitialViewLow = null;
    }

    void InterstitialNotShown(string error)
    {
        Log.Info("Interstitial failed to show Admob: " + error);
        // No full-screen ad came up, so the next return to the foreground is a real one.
        if (mng != null) mng.isSkipResumeAd = false;
        interShown = null;
    }

    void DestroyInterstitial()
    {
        network.Destroy(interstitialView);
        interstitialView = null;
    }

    public bool ShowInterstitialAd(string id)
    {
        if (interstitialView == null || !network.CanShow(interstitialView)) return false;
        Log.Info(AdText.Join(interShowLine, id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        interShown = interstitialView;
        network.Show(interstitialView);
        mng?.CancleShowInterstitialAgain();
        GameEvents.Server("ShowInterAd: Admob");
        return true;
    }

    public void LoadInterstitialAdLow()
    {
        network.Destroy(interstitialViewLow);
        interstitialViewLow = null;
        idInterLowLoading = idInterstitialLow;
        interLowSlot.Load(network, AdFormat.interstitial, idInterLowLoading, nonPersonalized, interLowLoaded ??= InterstitialLowLoaded, interLowFailed ??= InterstitialLowFailed);
    }

    void InterstitialLowLoaded(SimAd ad)
    {
        interstitialViewLow = ad;
        GameEvents.Server(AdText.Join(interLoadedEvent, Event(idInterLowLoading)));
        Subscribe(ad, low: true);
    }

    void InterstitialLowFailed(SimAdError error)
    {
        Log.Info(AdText.Join(interFailedLine, idInterLowLoading));
        GameEvents.Server(AdText.Join(interFailedEvent, Event(idInterLowLoading)));
    }

    public bool ShowInterstitialAdLow()
    {
        if (interstitialViewLow == null) return false;
        if (!network.CanShow(interstitialViewLow)) return false;
        Log.Info(AdText.Join(interShowLine, idInterstitialLow));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("inter_show_all_game_para");
        interShown = interstitialViewLow;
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
        idRewardedLoading = id;
        rewardedSlot.Load(network, AdFormat.rewarded, id, nonPersonalized, rewardedLoaded ??= RewardedLoaded, rewardedFailed ??= RewardedFailed);
    }

    void RewardedLoaded(SimAd ad)
    {
        Log.Info(AdText.Join(rewardedLoadedLine, idRewardedLoading));
        rewardedView = ad;
        if (mng != null) mng.isLoadingRewarded = false;
        ad.onPaid = rewardedPaid ??= RewardedPaid;
        ad.onClosed = rewardedClosed ??= RewardedClosed;
        ad.onFailedToShow = rewardedFailedToShow ??= RewardedFailedToShow;
    }

    void RewardedFailed(SimAdError error)
    {
        Log.Info(AdText.Join(rewardedFailedLine, idRewardedLoading));
        mng?.LoadRewardedFail();
    }

    void RewardedPaid(AdValue v)
    {
        ReportRevenue(v, "RewardedAds");
        Invoke(nameof(LoadRewardedAgain), 0.5f);
    }

    void RewardedClosed()
    {
        LetGoShown(ref rewardedShown);
        mng?.OnRewardedAdClose();
    }

    void RewardedFailedToShow(string failure)
    {
        Log.Info("Rewarded failed to show Admob: " + failure);
        if (mng != null) mng.isSkipResumeAd = false;
        rewardedView = null;
        rewardedShown = null;
        mng?.OnRewardedNotShown();
        mng?.LoadRewardedAd();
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
        Log.Info(AdText.Join(rewardedShowLine, id));
        if (mng != null) mng.isSkipResumeAd = true;
        ShowEvent("video_show_all_game_para");
        GameEvents.Server("ShowRewardAd: Admob");
        rewardedShown = rewardedView;
        network.Show(rewardedView, onReward);
        return true;
    }
}
