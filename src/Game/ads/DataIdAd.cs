namespace Curbside.Game.WaterfallAds;

/// <summary>One waterfall entry: an ad unit, what one impression of it is expected to bring, and who serves it.</summary>
public sealed class DataIdAd
{
    public string id;
    /// <summary>US dollars per impression (an eCPM divided by 1000).</summary>
    public double revenue;
    public Network network;

    public DataIdAd(string adUnitId, double value, Network network)
    {
        id = adUnitId;
        revenue = value;
        this.network = network;
    }
}
