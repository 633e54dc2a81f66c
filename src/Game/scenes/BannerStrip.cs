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
/// the cameras' own view, so it fits the board into what is left. While a medium rectangle is up at the bottom,
/// the open dialogs are lifted clear of it as far as the top of the screen allows.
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

    /// <summary>Space kept between a lifted dialog and the rectangle under it, and under the top bar's counters.</summary>
    public const float mrecGap = 24f, topReserve = 300f;

    readonly Dictionary<RectTransform, float> lifted = new();

    protected override void Awake() => Fit();

    protected override void LateUpdate()
    {
        Fit();
        LiftDialogs();
    }

    /// <summary>
    /// Each open dialog (a "Popup" beside a "Backdrop") whose panel would stand on the medium rectangle moves up
    /// until it clears it, keeping its title under the top counters; it goes back when the rectangle goes.
    /// </summary>
    void LiftDialogs()
    {
        // A build without advertising has no views to make room for.
        if (WaterfallAds.Mng.ins is not { isEnabledByBuild: true } && lifted.Count == 0) return;
        var mrec = AdSimulators.current.views.Showing(AdFormat.mrec);
        float clear = mrec != null && mrec.anchor == AdAnchor.bottom ? AdViews.mrecSize.Y + mrecGap : 0f;
        if (clear == 0f)
        {
            if (lifted.Count == 0) return;
            // The rectangle has gone: every lifted panel goes home, open or closed by now.
            foreach (var (popup, home) in lifted)
                if (!popup.isDestroyed) popup.anchoredPosition = new Vector2(popup.anchoredPosition.X, home);
            lifted.Clear();
            return;
        }
        var canvasRect = GetComponent<RectTransform>();
        float height = canvasRect != null ? canvasRect.rect.height : AdViews.design.Y;
        var root = transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var screen = root.GetChild(i);
            if (!screen.gameObject.activeSelf) continue;
            Lift(screen, clear, height);
            for (int j = 0; j < screen.childCount; j++)
                if (screen.GetChild(j).gameObject.activeSelf) Lift(screen.GetChild(j), clear, height);
        }
    }

    /// <summary>Lifts one screen's dialog panel, if it has one, remembering where it stood.</summary>
    void Lift(Transform screen, float clear, float height)
    {
        var popup = screen.Find("Popup")?.gameObject.GetComponent<RectTransform>();
        if (popup == null || screen.Find("Backdrop") == null) return;
        if (!lifted.TryGetValue(popup, out float home))
        {
            home = popup.anchoredPosition.Y;
            lifted[popup] = home;
        }
        // Centred in its screen: the panel's edges, measured from the bottom of the canvas.
        float half = popup.sizeDelta.Y * 0.5f;
        float bottom = height * 0.5f + home - half;
        float room = height - topReserve - (height * 0.5f + home + half);
        float y = home + Math.Clamp(clear - bottom, 0f, Math.Max(0f, room));
        if (popup.anchoredPosition.Y != y) popup.anchoredPosition = new Vector2(popup.anchoredPosition.X, y);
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
