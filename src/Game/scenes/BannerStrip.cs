using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Services.Ads;

namespace Curbside.Game;

/// <summary>
/// Keeps the banner's strip free during play: the board's cameras draw in the window above it (below it when
/// banners hang at the top) and the play screen lays its buttons out in the same space, so a banner never
/// covers a bus, a slot, a passenger or a button. The strip is held while advertising is on, shown or not,
/// so the board does not jump when a dialog swaps the banner for a rectangle. The framing of the lot reads
/// the cameras' own view, so it fits the board into what is left.
/// </summary>
public sealed class BannerStrip : Behaviour
{
    /// <summary>The play screen's own rectangle, inset by the strip.</summary>
    public RectTransform hud = null!;
    /// <summary>The board's cameras (the lot camera and the ones riding on it).</summary>
    public Camera[] cameras = [];

    /// <summary>The strip now held: its edge and its height in window pixels (0 when none).</summary>
    public float insetPixels { get; private set; }
    public bool atTop { get; private set; }

    float appliedPixels = -1f;
    bool appliedTop;

    /// <summary>Adds the strip keeper to the play screen's canvas.</summary>
    public static BannerStrip AddTo(MngUI ui, Transform canvas) =>
        canvas.gameObject.AddComponent<BannerStrip>(s => s.hud = ui.uiplay.GetComponent<RectTransform>()!);

    /// <summary>The lot camera of the level and the cameras riding on it.</summary>
    static Camera[] BoardCameras()
    {
        var cams = new List<Camera>();
        var logic = Mng.ins != null && !Mng.ins.isDestroyed ? Mng.ins.logic : null;
        if (logic != null)
            foreach (var c in logic.allCamearas)
                if (c != null && !c.isDestroyed)
                    foreach (var child in c.GetComponentsInChildren<Camera>(true))
                        if (!cams.Contains(child)) cams.Add(child);
        return cams.ToArray();
    }

    /// <summary>The strip's height in design units of the play screen, or 0 when advertising is off.</summary>
    public static float Wanted(out bool top)
    {
        var ads = WaterfallAds.Mng.ins;
        top = ads != null && ads.posBanner == WaterfallAds.PosBanner.top;
        return ads != null && !ads.isDestroyed && ads.isEnabledByBuild && ads.isShowAds ? AdViews.bannerHeight : 0f;
    }

    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float design = Wanted(out bool top);
        float pixels = design * AdViews.Scale(w, h);
        // The level wires its cameras after the screens are built; until then there is nothing to move.
        if (cameras.Length == 0)
        {
            cameras = BoardCameras();
            if (cameras.Length > 0) appliedPixels = -1f;
        }
        if (pixels == appliedPixels && top == appliedTop) return;
        appliedPixels = pixels;
        appliedTop = top;
        insetPixels = pixels;
        atTop = top;
        if (hud != null)
        {
            hud.offsetMin = new Vector2(hud.offsetMin.X, top ? 0f : design);
            hud.offsetMax = new Vector2(hud.offsetMax.X, top ? -design : 0f);
        }
        float share = Math.Clamp(pixels / h, 0f, 0.5f);
        foreach (var c in cameras)
            if (c != null && !c.isDestroyed) c.rect = new RectF(0f, top ? 0f : share, 1f, 1f - share);
    }
}
