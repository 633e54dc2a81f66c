namespace Curbside.Services.Ads;

/// <summary>The kinds of advertisement a simulated network serves; the names are the settings' and the log's.</summary>
public enum AdFormat
{
    appOpen,
    banner,
    mrec,
    interstitial,
    rewarded,
    native,
}
