using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Services.RemoteConfig;
using EngineLog = Curbside.Engine.Log;

namespace Curbside.Game.Analytics;

/// <summary>What the last applied configuration handed on, key by key (null where a key was skipped).</summary>
public sealed record RemoteValues(
    int? cappingInter,
    bool? showAds,
    string? crossAd,
    string nativeAds,
    string openAds,
    string bannerAds,
    string mrecAds,
    string interstitialAds,
    string rewardedAds,
    bool showOpenAd,
    string? fixEcpm);

/// <summary>
/// Remote configuration: fetched once per launch, then each advertising key goes to the waterfall manager and the
/// catalogue to the cross-promotion manager. If nothing has been applied 5 seconds of game time after creation,
/// the waterfall is told so; a configuration that comes later is still applied in full.
/// </summary>
public sealed partial class MngFirebase
{
    public const float configTimeoutSeconds = 5f;

    /// <summary>The service's answer to the start-up check; unavailable until it has answered.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>A fetched configuration has been activated and applied; no further start-up is attempted.</summary>
    public bool isInitialized;
    /// <summary>The remote-configuration service; set by whoever builds the loading scene, else made from the settings.</summary>
    public RemoteConfigService? remoteConfig;
    /// <summary>What the last apply step delivered (for the log and the tests).</summary>
    public RemoteValues? applied { get; private set; }

    // A start-up, fetch or activation is under way: a second Initialized() (the offline popup) must not start another.
    bool isStarting;
    static bool unavailableLogged { get => unavailable.value; set => unavailable.value = value; }
    static readonly WorldValue<bool> unavailable = new();

    void AwakeRemoteConfig()
    {
        MngLogic.configLv = MngLogic.DefaultConfigLv();
        Invoke(nameof(OnFailRemoteConfig), configTimeoutSeconds);
        remoteConfig ??= RemoteConfigService.FromSettings(GameSettings.current);
    }

    protected override void Start()
    {
        if (ins == this) Initialized();
    }

    /// <summary>Starts the service and fetches, unless a configuration is already applied or a start-up is under way.</summary>
    public void Initialized()
    {
        if (isInitialized || isStarting || remoteConfig == null) return;
        isStarting = true;
        var service = remoteConfig;
        Continue(service.CheckAndFixDependenciesAsync(), task =>
        {
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus != DependencyStatus.Available)
            {
                isStarting = false;
                // Once per process: the offline popup calls again on every reconnect, and the answer will not change.
                if (!unavailableLogged)
                {
                    unavailableLogged = true;
                    // No address is how a game without its backend runs: said plainly, not as a fault.
                    string line = $"Could not resolve all remote configuration dependencies: {dependencyStatus} ({service.unavailableReason}); the game runs on its defaults.";
                    if (dependencyStatus == DependencyStatus.UnavailableDisabled) EngineLog.Info(line);
                    else EngineLog.Error(line);
                }
                return;
            }
            Continue(service.SetDefaultsAsync(new Dictionary<string, object>()), _ =>
            {
                OnAnalyticsStarted();
                FetchDataAsync();
            });
        });
    }

    /// <summary>The time-out: the configuration has not arrived in time.</summary>
    public void OnFailRemoteConfig()
    {
        if (WaterfallAds.Mng.ins is { } ads) ads.isConfigError = true;
        EngineLog.Info("Remote configuration: nothing applied within 5 s; the waterfall runs on its defaults for now.");
    }

    /// <summary>Asks for a fresh configuration (never one from the cache), then <see cref="FetchComplete"/> on the main thread.</summary>
    public void FetchDataAsync()
    {
        if (remoteConfig == null) return;
        isStarting = true;
        Continue(remoteConfig.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        var info = remoteConfig!.info;
        switch (info.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                Continue(remoteConfig.ActivateAsync(), activation =>
                {
                    isStarting = false;
                    // The keys are handed on whatever the activation reports: an empty configuration still applies,
                    // its missing keys reading as empty, 0 or false.
                    if (!(activation.IsCompletedSuccessfully && activation.Result))
                        EngineLog.Info("Remote configuration: nothing new activated; its keys are applied all the same.");
                    Apply();
                });
                return;
            case LastFetchStatus.Failure:
                isStarting = false;
                if (info.lastFetchFailureReason == FetchFailureReason.Throttled)
                    EngineLog.Info("Fetch throttled until " + info.throttledEndTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture));
                else if (info.lastFetchFailureReason == FetchFailureReason.Error)
                    EngineLog.Info("Fetch failed for unknown reason");
                return;
            case LastFetchStatus.Pending:
                isStarting = false;
                EngineLog.Info("Latest Fetch call still pending.");
                return;
        }
    }

    /// <summary>
    /// The service call the manager waits on now (the start-up check, the defaults, the fetch or the activation),
    /// done once its answer has been handed to the main thread; null while none is out. Tests wait on it instead
    /// of on the clock.
    /// </summary>
    public Task? underWay { get; private set; }

    // Runs a continuation on the main thread, and only while this object lives.
    void Continue<T>(T task, Action<T> then) where T : Task
    {
        var world = World.Current!;
        Task? posted = null;
        posted = underWay = task.ContinueWith(t => world.Post(() =>
        {
            if (underWay == posted) underWay = null;
            if (!isDestroyed) then((T)t);
        }), TaskScheduler.Default);
    }

    /// <summary>Hands every key on, in order; a key whose value is bad is logged and skipped, the others still apply.</summary>
    void Apply()
    {
        isInitialized = true;
        EngineLog.Info("Fetch SS for unknown reason");
        var ads = WaterfallAds.Mng.ins;
        if (ads == null) EngineLog.Error("Remote configuration: no waterfall manager to hand the advertising keys to.");

        var read = Reader();
        int? capping = read.ReadCapping();
        if (capping is { } c && ads != null) ads.timeCappingInterstitial = c;

        bool? showAds = read.ReadBool("show_ads");
        if (showAds is { } s && ads != null) ads.isShowAds = s;

        string? crossAd = read.ReadCrossAd();
        if (crossAd != null)
        {
            if (CrossAd.Mng.ins is { } cross) cross.ConfigData(crossAd, true);
            else EngineLog.Error("Remote configuration: no cross-promotion manager to hand \"cross_ad\" to.");
        }

        string native = read.ReadAdUnits("native_ads");
        string open = read.ReadAdUnits("open_ads_new");
        string banner = read.ReadAdUnits("banner_ads_new");
        string mrec = read.ReadAdUnits("mrec_ads_new");
        string inter = read.ReadAdUnits("interstitial_ads_new");
        string rewarded = read.ReadAdUnits("rewarded_ads_new");
        bool showOpen = read.ReadBool("show_open_ad") ?? false;
        ads?.ConfigId(native, open, banner, mrec, inter, rewarded, showOpen);

        string? fix = read.ReadFixEcpm();
        if (fix != null) ads?.FixEcpm(fix);

        applied = new RemoteValues(capping, showAds, crossAd, native, open, banner, mrec, inter, rewarded, showOpen, fix);
        CancelInvoke(nameof(OnFailRemoteConfig));
        EngineLog.Info($"Remote configuration applied: capping {(capping is { } cap ? cap + " s" : "unchanged")}, ads {(showAds is { } on ? (on ? "on" : "off") : "unchanged")}, "
            + $"unit lists open {Count(open)}, banner {Count(banner)}, mrec {Count(mrec)}, interstitial {Count(inter)}, rewarded {Count(rewarded)}, "
            + $"app-open {(showOpen ? "on" : "off")}, catalogue {(crossAd != null ? "replaced" : "kept")}.");
    }

    static int Count(string list)
    {
        if (list.Length == 0) return 0;
        using var doc = JsonDocument.Parse(list);
        return doc.RootElement.GetArrayLength();
    }

    RemoteConfigReader Reader() => new(remoteConfig!.GetValue, (_, line) => EngineLog.Error(line), (_, line) => EngineLog.Info(line));
}
