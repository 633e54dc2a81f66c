namespace Curbside.Game.WaterfallAds;

/// <summary>An ad the Mintegral bidder holds, with its price per thousand impressions.</summary>
public sealed class MintegralAd
{
    public readonly string id;
    /// <summary>US dollars per 1000 impressions (compared with a revenue × 1000).</summary>
    public readonly double ecpm;

    public MintegralAd(string id, double ecpm)
    {
        this.id = id;
        this.ecpm = ecpm;
    }
}
