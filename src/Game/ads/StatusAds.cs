namespace Curbside.Game.WaterfallAds;

/// <summary>Where a banner or medium-rectangle walk stands.</summary>
public enum StatusAds
{
    none = 0,
    loaded = 1,
    failed = 2,
}
