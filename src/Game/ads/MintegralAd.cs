namespace Curbside.Game.WaterfallAds;

/// <summary>
/// One Mintegral ad slot: its id (placement + "_" + unit), the price of its last won bid and whether it
/// holds a usable ad. The slot kinds below talk to the plug-in; the waterfall reads only these fields.
/// </summary>
public abstract class MintegralAd
{
    public readonly string id;
    /// <summary>US dollars per 1000 impressions (compared with a revenue × 1000); 0 until a bid wins and after the ad closed.</summary>
    public double ecpm;
    /// <summary>−1 nothing yet, 0 an ad is loaded, 1 the load failed or the loaded ad has been used.</summary>
    public int isLoaded = -1;
    /// <summary>The ad is on screen: the slot is not bid again until it closes.</summary>
    public bool isShowing;

    protected MintegralAd(string id) => this.id = id;

    public bool loaded => isLoaded == 0;

    public override string ToString() => $"{GetType().Name} {id} ecpm {ecpm} state {isLoaded}";
}
