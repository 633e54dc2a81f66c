namespace Curbside.Game.CrossAd;

/// <summary>
/// A house banner or medium rectangle: the creative playing in the slot the banner placement gives it, the
/// icon in its place when the creative fails, the whole strip a tap target that opens the store.
/// </summary>
public sealed class Banner : Presenter
{
    public string urlVideo = "";
    /// <summary>The strip or rectangle the creative plays in.</summary>
    public Engine.UI.RectTransform? slot;

    /// <summary>Stands the slot on the edge the banners use: the bottom, or the top when they hang there.</summary>
    public void Dock(bool top)
    {
        if (slot == null) return;
        float y = top ? 1f : 0f;
        slot.anchorMin = new System.Numerics.Vector2(slot.anchorMin.X, y);
        slot.anchorMax = new System.Numerics.Vector2(slot.anchorMax.X, y);
        slot.pivot = new System.Numerics.Vector2(0.5f, y);
        slot.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void Initialized(DataCrossAd data)
    {
        if (urlVideo == data.urlVideo) return;
        urlVideo = data.urlVideo;
        SetUp(data);
    }

    public void Show()
    {
        Dock(WaterfallAds.Mng.ins?.posBanner == WaterfallAds.PosBanner.top);
        gameObject.SetActive(true);
        PlayGif();
        Reveal();
        LogShown("show_cross_banner_ad");
    }

    /// <summary>Off screen, and the next item of its kind picked; a presenter that is not on screen is left alone.</summary>
    public void Hide()
    {
        if (canvasGroup.alpha != 1f) return;
        Conceal();
        proGif.Pause();
        if (gameObject.name.StartsWith("Banner", StringComparison.Ordinal)) Mng.ins?.LoadBannerAd();
        else if (gameObject.name.StartsWith("MREC", StringComparison.Ordinal)) Mng.ins?.LoadMrecAd();
        gameObject.SetActive(false);
    }

    public void ClickAds() => OpenStore("click_cross_banner_ad");
}
