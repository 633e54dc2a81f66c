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
    public readonly int serial;
    public readonly string network;
    public readonly AdFormat format;
    public readonly string unitId;
    public readonly AdUnitProfile profile;
    public readonly AdValue value;
    /// <summary>The request asked for non-personalised ads (no consent to personalise).</summary>
    public readonly bool nonPersonalized;
    /// <summary>Real seconds since start-up at which it loaded.</summary>
    public readonly double loadedAt;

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

    /// <summary>What a native ad carries; null for the other formats.</summary>
    public NativeAd? native { get; internal set; }

    internal SimAd(int serial, string network, AdFormat format, string unitId, AdUnitProfile profile, AdValue value, bool nonPersonalized, double loadedAt)
    {
        this.serial = serial;
        this.network = network;
        this.format = format;
        this.unitId = unitId;
        this.profile = profile;
        this.value = value;
        this.nonPersonalized = nonPersonalized;
        this.loadedAt = loadedAt;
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
    public override string ToString() => $"code {code}: {message}";
}
