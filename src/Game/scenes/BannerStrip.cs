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
/// the cameras' own view, so it fits the board into what is left. The medium rectangle's place is kept the
/// same way: the open dialogs stand clear of it.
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

    /// <summary>
    /// Space kept between a dialog and the medium rectangle's place, and under the top of the screen: above a
    /// dialog that brings the ticket counter over itself the counter's row stays free.
    /// </summary>
    public const float mrecGap = 24f, topReserve = 300f, topGap = 30f;

    // Each dialog panel's reach beyond its own rectangle (the title ribbon over its top edge, the close
    // button), in its own units, measured once.
    readonly Dictionary<RectTransform, (float below, float above)> reach = new();
    readonly List<RectTransform> placed = new();

    protected override void Awake() => Fit();

    protected override void LateUpdate()
    {
        Fit();
        PlaceDialogs();
    }

    /// <summary>
    /// The medium rectangle's place, kept whenever advertising is on, whoever fills it and before it has
    /// loaded: the open dialogs stand clear of it, lifted (bottom) or lowered (top) and, when the rest of the
    /// screen is too short for them, scaled down, so no button of theirs is ever under the rectangle and
    /// nothing moves when it comes up.
    /// </summary>
    void PlaceDialogs()
    {
        bool reserved = Wanted(out bool top) > 0f;
        if (!reserved)
        {
            if (placed.Count == 0) return;
            foreach (var p in placed)
                if (!p.isDestroyed) { p.transform.localScale = Vector3.One; p.anchoredPosition = Vector2.Zero; }
            placed.Clear();
            return;
        }
        var canvasRect = GetComponent<RectTransform>();
        float height = canvasRect != null ? canvasRect.rect.height : AdViews.design.Y;
        var root = transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var screen = root.GetChild(i);
            if (!screen.gameObject.activeSelf) continue;
            Place(screen, screen, height, top);
            for (int j = 0; j < screen.childCount; j++)
                if (screen.GetChild(j).gameObject.activeSelf) Place(screen.GetChild(j), screen, height, top);
        }
    }

    /// <summary>Stands one screen's dialog panel, if it has one, in the part of the screen the rectangle leaves.</summary>
    void Place(Transform dialog, Transform screen, float height, bool mrecAtTop)
    {
        var place = dialog.Find(UiKit.DialogPlace)?.gameObject.GetComponent<RectTransform>();
        if (place == null || dialog.Find("Backdrop") == null) return;
        var popup = place.transform.Find("Popup")?.gameObject.GetComponent<RectTransform>();
        if (popup == null) return;
        if (!placed.Contains(place)) placed.Add(place);
        if (!reach.TryGetValue(popup, out var r)) reach[popup] = r = Reach(place, popup);

        float half = popup.sizeDelta.Y * 0.5f, mid = height * 0.5f, home = popup.anchoredPosition.Y;
        float bottom = mid + home - half - r.below, top = mid + home + half + r.above;
        var ticket = Mng.ins != null && !Mng.ins.isDestroyed ? Mng.ins.ui.uiplay?.ticket : null;
        bool counterAbove = ticket != null && !ticket.isDestroyed && ticket.transform.IsChildOf(screen);
        float mrec = AdViews.mrecSize.Y + mrecGap;
        float lo = mrecAtTop ? topGap : mrec;
        float hi = mrecAtTop ? height - mrec : height - (counterAbove ? topReserve : topGap);
        float s = top - bottom > hi - lo ? Math.Max(0.1f, (hi - lo) / (top - bottom)) : 1f;
        // Scaled about the screen's middle, then moved the least that clears the band.
        float b = mid + s * (bottom - mid), t = mid + s * (top - mid);
        float dy = b < lo ? lo - b : t > hi ? hi - t : 0f;
        var scale = new Vector3(s, s, 1f);
        if (place.transform.localScale != scale) place.transform.localScale = scale;
        if (place.anchoredPosition.Y != dy) place.anchoredPosition = new Vector2(0f, dy);
    }

    /// <summary>How far the panel's parts reach below and above its own rectangle, in its units.</summary>
    static (float below, float above) Reach(RectTransform place, RectTransform popup)
    {
        var scale = place.transform.localScale;
        var at = place.anchoredPosition;
        place.transform.localScale = Vector3.One;
        place.anchoredPosition = Vector2.Zero;
        var own = popup.GetScreenRect();
        float lo = own.y, hi = own.yMax;
        foreach (var part in popup.gameObject.GetComponentsInChildren<RectTransform>(true))
        {
            var pr = part.GetScreenRect();
            if (pr.height <= 0f) continue;
            lo = Math.Min(lo, pr.y);
            hi = Math.Max(hi, pr.yMax);
        }
        place.transform.localScale = scale;
        place.anchoredPosition = at;
        // Pixels to the panel's units: the panel may be mid-way through its opening scale.
        float k = popup.sizeDelta.Y > 0f && own.height > 0f ? own.height / popup.sizeDelta.Y : 1f;
        return ((own.y - lo) / k, (hi - own.yMax) / k);
    }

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
