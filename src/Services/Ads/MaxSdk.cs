using System.Globalization;
using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>The error codes the MAX network names in its failure notifications.</summary>
public enum MaxErrorCode
{
    UNSPECIFIED = -1,
    NO_FILL = 204,
    AD_LOAD_FAILED = -5001,
    NETWORK_ERROR = -1000,
    NETWORK_TIMEOUT = -1001,
    NO_NETWORK = -1009,
    FULLSCREEN_AD_ALREADY_SHOWING = -23,
    FULLSCREEN_AD_NOT_READY = -24,
    DONT_KEEP_ACTIVITIES_ENABLED = -5602,
    INVALID_AD_UNIT_ID = -5603,
    SDK_NOT_INITIALIZED = -5604,
}

/// <summary>What MAX says about a loaded or shown ad: the demand network that served, the unit, the format and the price.</summary>
/// <summary>The ad a notification is about. A self-refreshing view hands the same one, filled anew, with each reload.</summary>
public sealed class MaxAdInfo(string adUnitIdentifier, string adFormat, string networkName, string placement, double revenue)
{
    public string adUnitIdentifier { get; private set; } = adUnitIdentifier;
    public string adFormat { get; private set; } = adFormat;
    public string networkName { get; private set; } = networkName;
    public string placement { get; private set; } = placement;
    public double revenue { get; private set; } = revenue;

    internal void Set(string unit, string format, string network, string placement, double revenue)
    {
        (adUnitIdentifier, adFormat, networkName, this.placement, this.revenue) = (unit, format, network, placement, revenue);
    }

    public override string ToString() => $"{adUnitIdentifier} {adFormat} {networkName} {placement} {revenue}";
}

public sealed record MaxErrorInfo(MaxErrorCode code, string message);

public enum MaxAdViewPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>
/// The simulated MAX mediation network, to the surface the game's MAX adapter uses: a key and an
/// initialisation, interstitial and rewarded units (load, ready test, show) and one banner and one medium
/// rectangle created at a screen position, which the network keeps loaded and refreshes by itself. Loads,
/// prices and shows come from the unit profiles of the settings ("Ads:Sim:max:..."), like the other
/// networks; every notification reaches the game on the main thread, and every call and notification is
/// a line of ads.jsonl.
/// </summary>
public sealed class MaxSdk
{
    public const string NetworkName = "max";
    /// <summary>Seconds between the network's own reloads of a banner or medium rectangle (after a fill or a failure).</summary>
    public const string RefreshSetting = "Ads:Sim:max:RefreshSeconds";

    readonly AdSimulators kit;
    readonly SimAdNetwork network;
    string sdkKey = "";
    /// <summary>The player let ads be personalised; without it every request is non-personalised.</summary>
    bool hasUserConsent;

    public bool isInitialized => network.isInitialized;

    public event Action? OnSdkInitializedEvent;

    // Interstitial and rewarded: loaded, load failed, display failed, displayed, clicked, hidden, revenue paid (and reward).
    public event Action<string, MaxAdInfo>? OnInterstitialLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnInterstitialLoadFailedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo?>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialDisplayedEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialClickedEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialHiddenEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnRewardedAdLoadFailedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo?>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdReceivedRewardEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnBannerAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnBannerAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnBannerAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnBannerAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnMRecAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnMRecAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnMRecAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnMRecAdRevenuePaidEvent;

    /// <summary>One full-screen unit: the ad it holds and the request whose answer counts.</summary>
    sealed class FullScreen
    {
        public SimAd? ad;
        public int request;
    }

    /// <summary>The banner or medium rectangle: created once, visible or not, the ad it shows now.</summary>
    sealed class AdView
    {
        public required string unit;
        public required AdFormat format;
        public required AdAnchor anchor;
        public bool visible;
        public SimAd? ad;
        public string placement = "";
        public bool destroyed;
        public int generation;
        // Made once per view, since the network reloads it every RefreshSeconds for the whole session: its answer,
        // its ad's notifications (which read the info of the ad in the view), the ad it let go of, spare timers.
        public MaxAdInfo? info;
        public SimAd? spare;
        public Action<SimAd?, SimAdError?, int>? answer;
        public Action<AdValue>? paid;
        public Action? clicked;
        public readonly Stack<Refresh> refreshes = new();
    }

    /// <summary>A view's next reload, for the generation that scheduled it; kept for the view's later reloads.</summary>
    sealed class Refresh
    {
        public readonly Action run;
        public int generation;

        public Refresh(MaxSdk sdk, AdView view)
        {
            run = () =>
            {
                view.refreshes.Push(this);
                if (generation == view.generation) sdk.LoadView(view);
            };
        }
    }

    readonly Dictionary<string, FullScreen> interstitials = new(StringComparer.Ordinal);
    readonly Dictionary<string, FullScreen> rewardeds = new(StringComparer.Ordinal);
    AdView? banner, mrec;

    public MaxSdk(AdSimulators kit)
    {
        this.kit = kit;
        network = kit.Network(NetworkName);
        // Its two self-refreshing views and two full-screen units, each an ad loaded and one on its way.
        network.Reserve(8);
    }

    /// <summary>The MAX network of the current run's simulators.</summary>
    public static MaxSdk current => AdSimulators.current.Max;

    // ---------------- start-up ----------------

    public void SetSdkKey(string key)
    {
        sdkKey = key ?? "";
        kit.log.Write(NetworkName, "set_sdk_key", detail: sdkKey.Length > 0 ? "set" : "empty");
    }

    public void SetHasUserConsent(bool consent)
    {
        if (consent == hasUserConsent) return;
        hasUserConsent = consent;
        kit.log.Write(NetworkName, "user_consent", detail: consent ? "true" : "false");
    }

    public void InitializeSdk()
    {
        if (sdkKey.Length == 0) Log.Info("MAX: no SDK key in the settings; the simulated network starts anyway.");
        network.Initialize(() => OnSdkInitializedEvent?.Invoke());
    }

    // ---------------- interstitial and rewarded ----------------

    public void LoadInterstitial(string unit) => LoadFullScreen(AdFormat.interstitial, unit, interstitials);
    public bool IsInterstitialReady(string unit) => Ready(interstitials, unit);
    public void ShowInterstitial(string unit) => ShowFullScreen(AdFormat.interstitial, unit, interstitials);

    public void LoadRewardedAd(string unit) => LoadFullScreen(AdFormat.rewarded, unit, rewardeds);
    public bool IsRewardedAdReady(string unit) => Ready(rewardeds, unit);
    public void ShowRewardedAd(string unit) => ShowFullScreen(AdFormat.rewarded, unit, rewardeds);

    static FullScreen Slot(Dictionary<string, FullScreen> map, string unit)
    {
        if (!map.TryGetValue(unit ?? "", out var s)) map[unit ?? ""] = s = new FullScreen();
        return s;
    }

    static bool Ready(Dictionary<string, FullScreen> map, string unit) =>
        map.TryGetValue(unit ?? "", out var s) && s.ad is { isShown: false, isDestroyed: false };

    void LoadFullScreen(AdFormat format, string unit, Dictionary<string, FullScreen> map)
    {
        unit ??= "";
        var slot = Slot(map, unit);
        // Loading again drops what the unit held: one ad per unit, as MAX keeps it.
        network.Destroy(slot.ad);
        slot.ad = null;
        int request = ++slot.request;
        if (!network.isInitialized)
        {
            kit.log.Write(NetworkName, "load", format, unit, detail: "not initialised");
            kit.Runner.After(0, () => FailLoad(format, unit, new MaxErrorInfo(MaxErrorCode.SDK_NOT_INITIALIZED, "The SDK is not initialised.")));
            return;
        }
        network.Load(format, unit, !hasUserConsent, (ad, error) =>
        {
            if (request != slot.request)
            {
                network.Destroy(ad);
                return;
            }
            if (ad == null)
            {
                FailLoad(format, unit, Error(error));
                return;
            }
            slot.ad = ad;
            var info = Info(ad, "");
            if (format == AdFormat.interstitial) OnInterstitialLoadedEvent?.Invoke(unit, info);
            else OnRewardedAdLoadedEvent?.Invoke(unit, info);
        });
    }

    void FailLoad(AdFormat format, string unit, MaxErrorInfo error)
    {
        if (format == AdFormat.interstitial) OnInterstitialLoadFailedEvent?.Invoke(unit, error);
        else if (format == AdFormat.rewarded) OnRewardedAdLoadFailedEvent?.Invoke(unit, error);
        else if (format == AdFormat.banner) OnBannerAdLoadFailedEvent?.Invoke(unit, error);
        else OnMRecAdLoadFailedEvent?.Invoke(unit, error);
    }

    // A network's errors are made once per unit, so each one's MAX error is made once too. Kept as long as the
    // network's error is: settings changed again and again, or many worlds' networks, leave nothing behind.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SimAdError, MaxErrorInfo> errors = new();

    static MaxErrorInfo Error(SimAdError? error)
    {
        if (error == null) return MakeError(null);
        if (errors.TryGetValue(error, out var known)) return known;
        return errors.GetValue(error, MakeError);
    }

    static MaxErrorInfo MakeError(SimAdError? error)
    {
        int code = error?.code ?? -1;
        var named = Enum.IsDefined(typeof(MaxErrorCode), code) ? (MaxErrorCode)code
            : code == 3 ? MaxErrorCode.NO_FILL
            : MaxErrorCode.UNSPECIFIED;
        return new MaxErrorInfo(named, error?.message ?? "");
    }

    static MaxAdInfo Info(SimAd ad, string placement) => new(ad.unitId, FormatName(ad.format), ad.value.adSourceName, placement, ad.value.valueMicros / 1_000_000.0);

    static string FormatName(AdFormat f) => f switch
    {
        AdFormat.interstitial => "INTER",
        AdFormat.rewarded => "REWARDED",
        AdFormat.banner => "BANNER",
        AdFormat.mrec => "MREC",
        _ => f.ToString().ToUpperInvariant(),
    };

    void ShowFullScreen(AdFormat format, string unit, Dictionary<string, FullScreen> map)
    {
        unit ??= "";
        var slot = Slot(map, unit);
        var ad = slot.ad;
        bool inter = format == AdFormat.interstitial;
        if (ad == null || ad.isShown || ad.isDestroyed)
        {
            kit.log.Write(NetworkName, "show", format, unit, detail: "not ready");
            var error = new MaxErrorInfo(MaxErrorCode.FULLSCREEN_AD_NOT_READY, "No ad is ready for this unit.");
            Post(() =>
            {
                if (inter) OnInterstitialAdFailedToDisplayEvent?.Invoke(unit, error, null);
                else OnRewardedAdFailedToDisplayEvent?.Invoke(unit, error, null);
            });
            return;
        }
        // The shown ad is used up; the unit holds nothing until it is loaded again.
        slot.ad = null;
        var info = Info(ad, "");
        ad.onOpened = () =>
        {
            if (inter) OnInterstitialDisplayedEvent?.Invoke(unit, info);
            else OnRewardedAdDisplayedEvent?.Invoke(unit, info);
        };
        ad.onPaid = _ =>
        {
            if (inter) OnInterstitialAdRevenuePaidEvent?.Invoke(unit, info);
            else OnRewardedAdRevenuePaidEvent?.Invoke(unit, info);
        };
        ad.onClicked = () =>
        {
            if (inter) OnInterstitialClickedEvent?.Invoke(unit, info);
            else OnRewardedAdClickedEvent?.Invoke(unit, info);
        };
        ad.onClosed = () =>
        {
            if (inter) OnInterstitialHiddenEvent?.Invoke(unit, info);
            else OnRewardedAdHiddenEvent?.Invoke(unit, info);
        };
        ad.onFailedToShow = message =>
        {
            var code = message.Contains("Another", StringComparison.Ordinal) ? MaxErrorCode.FULLSCREEN_AD_ALREADY_SHOWING : MaxErrorCode.UNSPECIFIED;
            if (inter) OnInterstitialAdFailedToDisplayEvent?.Invoke(unit, new MaxErrorInfo(code, message), info);
            else OnRewardedAdFailedToDisplayEvent?.Invoke(unit, new MaxErrorInfo(code, message), info);
        };
        Action? reward = inter ? null : () => OnRewardedAdReceivedRewardEvent?.Invoke(unit, info);
        network.Show(ad, reward);
    }

    // ---------------- banner and medium rectangle ----------------

    /// <summary>Creates the banner at <paramref name="position"/>; like the network's own, it is on screen at once and starts loading.</summary>
    public void CreateBanner(string unit, MaxAdViewPosition position) => banner = CreateView(banner, AdFormat.banner, unit, position);

    /// <summary>Creates the medium rectangle at <paramref name="position"/>; on screen at once, loading.</summary>
    public void CreateMRec(string unit, MaxAdViewPosition position) => mrec = CreateView(mrec, AdFormat.mrec, unit, position);

    public void SetBannerExtraParameter(string unit, string key, string value) =>
        kit.log.Write(NetworkName, "banner_extra_parameter", AdFormat.banner, unit, detail: key + "=" + value);

    public void SetBannerPlacement(string unit, string placement)
    {
        if (banner != null && banner.unit == unit) banner.placement = placement ?? "";
        kit.log.Write(NetworkName, "banner_placement", AdFormat.banner, unit, detail: placement);
    }

    public void SetBannerBackgroundColor(string unit, Color color) =>
        kit.log.Write(NetworkName, "banner_background", AdFormat.banner, unit,
            detail: string.Create(CultureInfo.InvariantCulture, $"{color.r:0.##},{color.g:0.##},{color.b:0.##},{color.a:0.##}"));

    public void ShowBanner(string unit) => SetViewVisible(banner, unit, true);
    public void HideBanner(string unit) => SetViewVisible(banner, unit, false);
    public void ShowMRec(string unit) => SetViewVisible(mrec, unit, true);
    public void HideMRec(string unit) => SetViewVisible(mrec, unit, false);

    /// <summary>The banner or medium rectangle is on screen with an ad in it (tests and the ads tool read it).</summary>
    public bool IsBannerShowing => banner is { visible: true, ad: not null };
    public bool IsMRecShowing => mrec is { visible: true, ad: not null };

    public void DestroyBanner(string unit) => DestroyView(ref banner, unit);

    AdView CreateView(AdView? old, AdFormat format, string unit, MaxAdViewPosition position)
    {
        if (old != null) DestroyView(ref old, old.unit);
        var view = new AdView
        {
            unit = unit ?? "",
            format = format,
            anchor = position == MaxAdViewPosition.TopCenter ? AdAnchor.top : AdAnchor.bottom,
            visible = true,
        };
        kit.log.Write(NetworkName, "create_view", format, view.unit, detail: view.anchor.ToString());
        LoadView(view);
        return view;
    }

    void DestroyView(ref AdView? view, string unit)
    {
        if (view == null || view.unit != unit) return;
        view.destroyed = true;
        network.Destroy(view.ad);
        view.ad = null;
        kit.log.Write(NetworkName, "destroy_view", view.format, view.unit);
        view = null;
    }

    void SetViewVisible(AdView? view, string unit, bool visible)
    {
        if (view == null || view.unit != unit)
        {
            kit.log.Write(NetworkName, visible ? "show_view" : "hide_view", detail: "no view for " + unit);
            return;
        }
        // The call is a line when it changes the view; the ad inside, if any, writes its own shown or hidden.
        if (view.visible != visible) kit.log.Write(NetworkName, visible ? "show_view" : "hide_view", view.format, view.unit);
        view.visible = visible;
        if (view.ad != null) network.SetVisible(view.ad, visible);
    }

    double RefreshSeconds => ReadRefreshSeconds(kit.settings);

    /// <summary>Seconds between a view's reloads: 1 to a day (0 would reload in a tight loop), default 30.</summary>
    public static double ReadRefreshSeconds(Microsoft.Extensions.Configuration.IConfiguration settings) => Curbside.Engine.Config.SettingNumber.Read(settings, RefreshSetting, 1, 86_400, 30);

    // The network's own cycle: load, show it in the view if the view is up, and after the refresh time load again.
    void LoadView(AdView view)
    {
        if (view.destroyed) return;
        int generation = ++view.generation;
        // The ad the view showed before the last reload, destroyed since, is the network's to load into again.
        var letGo = view.spare;
        view.spare = null;
        network.Load(view.format, view.unit, !hasUserConsent, view.answer ??= ViewAnswer(view), generation, letGo);
    }

    Action<SimAd?, SimAdError?, int> ViewAnswer(AdView view) => (ad, error, generation) => ViewAnswered(view, ad, error, generation);

    // Apart from ViewAnswered, so an answer whose view has its handlers makes no closure.
    Action<AdValue> ViewPaid(AdView view) => _ =>
    {
        if (view.format == AdFormat.banner) OnBannerAdRevenuePaidEvent?.Invoke(view.unit, view.info!);
        else OnMRecAdRevenuePaidEvent?.Invoke(view.unit, view.info!);
    };

    Action ViewClicked(AdView view) => () =>
    {
        if (view.format == AdFormat.banner) OnBannerAdClickedEvent?.Invoke(view.unit, view.info!);
        else OnMRecAdClickedEvent?.Invoke(view.unit, view.info!);
    };

    void ViewAnswered(AdView view, SimAd? ad, SimAdError? error, int generation)
    {
        bool banner = view.format == AdFormat.banner;
        if (view.destroyed || generation != view.generation)
        {
            network.Destroy(ad);
            return;
        }
        if (ad == null)
        {
            // A failed refresh leaves the last ad in the view, as the network does.
            var e = Error(error);
            if (banner) OnBannerAdLoadFailedEvent?.Invoke(view.unit, e);
            else OnMRecAdLoadFailedEvent?.Invoke(view.unit, e);
        }
        else
        {
            var old = view.ad;
            ad.anchor = view.anchor;
            view.ad = ad;
            // The view's one info, filled with its new ad: its notifications read the view's ad, never an older one.
            var info = view.info ??= Info(ad, view.placement);
            info.Set(ad.unitId, FormatName(ad.format), ad.value.adSourceName, view.placement, ad.value.valueMicros / 1_000_000.0);
            ad.onPaid = view.paid ??= ViewPaid(view);
            ad.onClicked = view.clicked ??= ViewClicked(view);
            if (view.visible) network.SetVisible(ad, true);
            network.Destroy(old);
            if (old != null) view.spare = old;
            if (banner) OnBannerAdLoadedEvent?.Invoke(view.unit, info);
            else OnMRecAdLoadedEvent?.Invoke(view.unit, info);
        }
        var refresh = view.refreshes.Count > 0 ? view.refreshes.Pop() : new Refresh(this, view);
        refresh.generation = generation;
        kit.Runner.After(RefreshSeconds, refresh.run);
    }

    static void Post(Action action) => World.Current?.Post(action);
}
