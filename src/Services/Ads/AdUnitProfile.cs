using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Curbside.Services.Ads;

/// <summary>
/// How one simulated ad unit behaves: how often it fills, how long a load takes, what it pays and how long
/// its full-screen ad runs. Read from the settings in layers, each overriding the one before:
/// built-in defaults per format, "Ads:Sim:&lt;key&gt;", "Ads:Sim:&lt;network&gt;:&lt;key&gt;",
/// "Ads:Sim:&lt;network&gt;:&lt;format&gt;:&lt;key&gt;", "Ads:Sim:Units:&lt;unit id&gt;:&lt;key&gt;", and last
/// "Ads:Sim:All:&lt;key&gt;", which forces a value on every unit (fill 0 everywhere, say).
/// </summary>
public sealed class AdUnitProfile
{
    /// <summary>Share of loads that return an ad, 0..1.</summary>
    public double fillRate = 0.85;
    public double loadMinSeconds = 0.4;
    public double loadMaxSeconds = 2.0;
    /// <summary>The code a failed load reports (3 is the usual "no fill").</summary>
    public int errorCode = 3;
    /// <summary>Share of shows that fail to open, 0..1.</summary>
    public double showFailRate = 0.02;
    /// <summary>Price of one thousand impressions, drawn per loaded ad between these two (US dollars unless <see cref="currency"/>).</summary>
    public double ecpmMin = 2;
    public double ecpmMax = 6;
    public string currency = "USD";
    /// <summary>Seconds a full-screen ad runs before its close button appears.</summary>
    public double closeAfterSeconds = 5;
    /// <summary>Seconds a rewarded video must run before it pays; 0 for formats without a reward.</summary>
    public double rewardAfterSeconds;
    /// <summary>The ad source a paid impression names (the demand behind the network).</summary>
    public string adSource = "";
    /// <summary>What a click opens.</summary>
    public string clickUrl = "market://details?id=com.curbside.partner";
    /// <summary>Native ads: the pixel sizes of the icon and the main image they carry (0 leaves the picture out).</summary>
    public int nativeIconWidth = 128;
    public int nativeIconHeight = 128;
    public int nativeImageWidth = 320;
    public int nativeImageHeight = 180;

    public const string Prefix = "Ads:Sim";

    /// <summary>The built-in starting point of a format: a realistic mix before any setting applies.</summary>
    public static AdUnitProfile Default(AdFormat format) => format switch
    {
        AdFormat.appOpen => new AdUnitProfile { fillRate = 0.8, ecpmMin = 4, ecpmMax = 9, closeAfterSeconds = 3 },
        AdFormat.interstitial => new AdUnitProfile { fillRate = 0.8, ecpmMin = 3, ecpmMax = 10, closeAfterSeconds = 5 },
        AdFormat.rewarded => new AdUnitProfile { fillRate = 0.75, ecpmMin = 8, ecpmMax = 18, closeAfterSeconds = 15, rewardAfterSeconds = 15 },
        AdFormat.banner => new AdUnitProfile { fillRate = 0.9, ecpmMin = 0.2, ecpmMax = 0.8, closeAfterSeconds = 0 },
        AdFormat.mrec => new AdUnitProfile { fillRate = 0.85, ecpmMin = 0.5, ecpmMax = 1.6, closeAfterSeconds = 0 },
        _ => new AdUnitProfile { fillRate = 0.7, ecpmMin = 1, ecpmMax = 3, closeAfterSeconds = 0 },
    };

    public static AdUnitProfile Read(IConfiguration settings, string network, AdFormat format, string unitId)
    {
        var p = Default(format);
        p.adSource = network + " network";
        p.Apply(settings.GetSection(Prefix));
        p.Apply(settings.GetSection($"{Prefix}:{network}"));
        p.Apply(settings.GetSection($"{Prefix}:{network}:{format}"));
        if (!string.IsNullOrEmpty(unitId)) p.Apply(settings.GetSection($"{Prefix}:Units:{unitId}"));
        p.Apply(settings.GetSection($"{Prefix}:All"));
        p.Clamp();
        return p;
    }

    void Apply(IConfigurationSection s)
    {
        fillRate = Number(s, "FillRate", 0, 1, fillRate);
        loadMinSeconds = Number(s, "LoadMinSeconds", 0, MaxSeconds, loadMinSeconds);
        loadMaxSeconds = Number(s, "LoadMaxSeconds", 0, MaxSeconds, loadMaxSeconds);
        errorCode = (int)Number(s, "ErrorCode", -MaxErrorCode, MaxErrorCode, errorCode);
        showFailRate = Number(s, "ShowFailRate", 0, 1, showFailRate);
        if (s["Ecpm"] != null) ecpmMin = ecpmMax = Number(s, "Ecpm", 0, MaxEcpm, ecpmMin);
        ecpmMin = Number(s, "EcpmMin", 0, MaxEcpm, ecpmMin);
        ecpmMax = Number(s, "EcpmMax", 0, MaxEcpm, ecpmMax);
        currency = s["Currency"] is { Length: > 0 } c ? c : currency;
        closeAfterSeconds = Number(s, "CloseAfterSeconds", 0, MaxSeconds, closeAfterSeconds);
        rewardAfterSeconds = Number(s, "RewardAfterSeconds", 0, MaxSeconds, rewardAfterSeconds);
        adSource = s["AdSource"] is { Length: > 0 } a ? a : adSource;
        clickUrl = s["ClickUrl"] is { Length: > 0 } u ? u : clickUrl;
        nativeIconWidth = (int)Number(s, "NativeIconWidth", 0, 1024, nativeIconWidth);
        nativeIconHeight = (int)Number(s, "NativeIconHeight", 0, 1024, nativeIconHeight);
        nativeImageWidth = (int)Number(s, "NativeImageWidth", 0, 1024, nativeImageWidth);
        nativeImageHeight = (int)Number(s, "NativeImageHeight", 0, 1024, nativeImageHeight);
    }

    /// <summary>The ranges a unit's numbers take: seconds up to an hour, prices up to 10,000 a thousand, codes of five digits.</summary>
    public const double MaxSeconds = 3600, MaxEcpm = 10_000, MaxErrorCode = 99_999;

    static double Number(IConfigurationSection s, string key, double min, double max, double fallback) =>
        Curbside.Engine.Config.SettingNumber.Read(s, key, min, max, fallback);

    void Clamp()
    {
        fillRate = Math.Clamp(fillRate, 0, 1);
        showFailRate = Math.Clamp(showFailRate, 0, 1);
        loadMinSeconds = Math.Max(0, loadMinSeconds);
        loadMaxSeconds = Math.Max(loadMinSeconds, loadMaxSeconds);
        ecpmMin = Math.Max(0, ecpmMin);
        ecpmMax = Math.Max(ecpmMin, ecpmMax);
        closeAfterSeconds = Math.Max(0, closeAfterSeconds);
        rewardAfterSeconds = Math.Max(0, rewardAfterSeconds);
    }
}
