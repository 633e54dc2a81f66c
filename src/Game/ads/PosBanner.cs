namespace Curbside.Game.WaterfallAds;

/// <summary>Which screen edge banners and medium rectangles hang from.</summary>
public enum PosBanner
{
    top = 0,
    bottom = 1,
}
