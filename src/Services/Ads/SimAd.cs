namespace Curbside.Services.Ads;

/// <summary>What a paid notification carries: an amount in micros of a currency and the ad source that served.</summary>
public readonly record struct AdValue(long valueMicros, string currencyCode, string adSourceName, string adSourceId);

/// <summary>
/// One ad a simulated network has loaded. The adapter keeps it, asks whether it can be shown, shows it once
/// and destroys it. Its notifications are plain fields, so an adapter that sets them again replaces the old
/// handler instead of adding a second one.
/// </summary>
public sealed class SimAd
{
    public int serial { get; private set; }
    public readonly string network;
    public AdFormat format { get; private set; }
    public string unitId { get; private set; }
    public AdUnitProfile profile { get; private set; }
    public AdValue value { get; private set; }
    /// <summary>The request asked for non-personalised ads (no consent to personalise).</summary>
    public bool nonPersonalized { get; private set; }
    /// <summary>Real seconds since start-up at which it loaded.</summary>
    public double loadedAt { get; private set; }

    public bool isShown { get; internal set; }
    public bool isDestroyed { get; internal set; }
    /// <summary>The view is on screen (banners and medium rectangles).</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Where a banner or medium-rectangle view hangs on the screen.</summary>
    public AdAnchor anchor = AdAnchor.bottom;

    public Action<AdValue>? onPaid;
    public Action? onOpened;
    public Action? onClosed;
    public Action<string>? onFailedToShow;
    public Action? onClicked;

    // The notifications as posted, one delegate each for the ad's life (and its loads again): a banner is paid every cycle.
    internal Action postPaid => postPaidCached ??= () => onPaid?.Invoke(value);
    internal Action postOpened => postOpenedCached ??= () => onOpened?.Invoke();
    internal Action postClosed => postClosedCached ??= () => onClosed?.Invoke();
    internal Action postClicked => postClickedCached ??= () => onClicked?.Invoke();
    Action? postPaidCached, postOpenedCached, postClosedCached, postClickedCached;

    /// <summary>What a native ad carries; null for the other formats.</summary>
    public NativeAd? native { get; internal set; }

    internal SimAd(int serial, string network, AdFormat format, string unitId, AdUnitProfile profile, AdValue value, bool nonPersonalized, double loadedAt)
    {
        this.network = network;
        Reload(serial, format, unitId, profile, value, nonPersonalized, loadedAt);
        // Made with the ad: its first paid or closed notice would make them mid-play otherwise.
        _ = postPaid; _ = postOpened; _ = postClosed; _ = postClicked;
    }

    /// <summary>A spare for a network's reuse, made ahead: destroyed, never loaded, its serial 0.</summary>
    internal static SimAd Spare(string network) =>
        new(0, network, AdFormat.banner, "", AdUnitProfile.Default(AdFormat.banner), default, false, 0) { isDestroyed = true };

    /// <summary>A destroyed ad loaded again (its network's reuse for a caller that keeps its ads): fresh state, no handlers.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(unitId), nameof(profile))]
    internal void Reload(int serial, AdFormat format, string unitId, AdUnitProfile profile, AdValue value, bool nonPersonalized, double loadedAt)
    {
        this.serial = serial;
        this.format = format;
        this.unitId = unitId;
        this.profile = profile;
        this.value = value;
        this.nonPersonalized = nonPersonalized;
        this.loadedAt = loadedAt;
        isShown = false;
        isDestroyed = false;
        isVisible = false;
        anchor = AdAnchor.bottom;
        onPaid = null;
        onOpened = null;
        onClosed = null;
        onFailedToShow = null;
        onClicked = null;
    }

    /// <summary>The response text a load reports (the adapters log it).</summary>
    public string responseInfo => $"{{ network: {network}, unit: {unitId}, source: {value.adSourceName}, ad: #{serial}{(nonPersonalized ? ", npa" : "")} }}";

    /// <summary>Price of one thousand impressions like this one, in its currency.</summary>
    public double ecpm => value.valueMicros / 1000.0;

    public override string ToString() => $"{network} {format} {unitId} #{serial}";
}

/// <summary>The screen edge a banner or medium rectangle is anchored at (centred along it).</summary>
public enum AdAnchor
{
    top,
    bottom,
}

/// <summary>A failed load or show: a code and a message, as an SDK's error carries.</summary>
public sealed record SimAdError(int code, string message)
{
    /// <summary>"code N: message", made with the error (ads.jsonl names every failed load with it).</summary>
    public string text { get; } = $"code {code}: {message}";

    public override string ToString() => text;
}
