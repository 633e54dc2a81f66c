namespace Curbside.Game.WaterfallAds;

/// <summary>
/// An ad the Mintegral bidder holds: its slot id (placement + "_" + unit), the price of its last won bid
/// and whether it holds a usable ad. The slot kinds (<see cref="InterstitialMintegral"/> and the others)
/// talk to the plug-in; the waterfall reads only these fields.
/// </summary>
public class MintegralAd
{
    public readonly string id;
    /// <summary>US dollars per 1000 impressions (compared with a revenue × 1000); 0 until a bid wins and after the ad closed.</summary>
    public double ecpm;
    /// <summary>−1 nothing yet, 0 an ad is loaded, 1 the load failed or the loaded ad has been used.</summary>
    public int isLoaded = -1;
    /// <summary>The ad is on screen: the slot is not bid again until it closes.</summary>
    public bool isShowing;

    /// <summary>A loaded ad at a price, outside any slot (the waterfall's tests price the bidder with these).</summary>
    public MintegralAd(string id, double ecpm)
    {
        this.id = id;
        this.ecpm = ecpm;
        isLoaded = 0;
    }

    protected MintegralAd(string id) => this.id = id;

    public bool loaded => isLoaded == 0;

    /// <summary>The id as the plug-in's argument list, made once: a slot is bid every few seconds.</summary>
    protected object[] idArgument => idArgumentCached ??= [id];
    object[]? idArgumentCached;

    // The slot's log and event lines, made once each (the slot's id is fixed).
    readonly Dictionary<string, string> lines = new(8);

    /// <summary>Makes the slot's lines of these texts now.</summary>
    protected void MakeLines(params string[] texts)
    {
        foreach (var t in texts) Line(t);
    }

    /// <summary><paramref name="text"/> followed by the slot's id, made the first time and kept.</summary>
    protected string Line(string text)
    {
        if (!lines.TryGetValue(text, out var line)) lines[text] = line = text + id;
        return line;
    }

    public override string ToString() => $"{GetType().Name} {id} ecpm {ecpm} state {isLoaded}";
}
