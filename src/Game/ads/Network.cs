namespace Curbside.Game.WaterfallAds;

/// <summary>The ad networks, in the numbering the waterfall lists and event names use.</summary>
public enum Network
{
    admob = 0,
    vexa = 1,
    mintegral = 2,
    max = 3,
    cross = 4,
}
