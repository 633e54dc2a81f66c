using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Services.Ads;

/// <summary>Draws the banner and medium-rectangle views the networks have on screen.</summary>
public interface IAdViewPresenter
{
    /// <summary>A view was shown, hidden or destroyed.</summary>
    void Changed(SimAd ad);
    /// <summary>The view of this format now on screen, if any.</summary>
    SimAd? Showing(AdFormat format);
}

/// <summary>
/// The window's banners and medium rectangles: a full-width strip at the top or bottom edge and a 300×250
/// box (in a 540-wide window; it scales with the width as the game's screens do) centred on the same edge,
/// on a canvas above the game's screens and under the full-screen ads. Each shows a small creative drawn in
/// code, with the network and unit; a tap on it is the view's click. The game keeps the strip free of its
/// own board and buttons (<see cref="bannerHeight"/>).
/// </summary>
public sealed class AdViews : IAdViewPresenter
{
    public const int SortingOrder = 4000;
    /// <summary>Height of the banner strip in the game's design units (1080 across a portrait screen).</summary>
    public const float bannerHeight = 120f;
    /// <summary>The medium rectangle in design units: 300×250 in a 540-wide window.</summary>
    public static readonly Vector2 mrecSize = new(600f, 500f);
    /// <summary>The design resolution the views scale from, the same as the game's screens.</summary>
    public static readonly Vector2 design = new(1080f, 1920f);

    /// <summary>Pixels per design unit in a window of this size: the width decides in portrait, the height in anything wider.</summary>
    public static float Scale(float screenWidth, float screenHeight) =>
        MathF.Min(screenWidth / design.X, screenHeight / design.Y);

    /// <summary>The banner strip's height in window pixels.</summary>
    public static float BannerPixels(float screenWidth, float screenHeight) => bannerHeight * Scale(screenWidth, screenHeight);

    readonly AdSimulators kit;
    readonly List<SimAd> visible = new();
    Canvas? canvas;
    ViewParts? strip, box;

    static readonly string[] titles = ["Parking Rush", "Metro Tycoon", "Taxi Town", "Harbour Drift", "Ferry Fever", "Tram Tales"];
    static readonly Color[] faces = [AdUi.Hex("#5BC0F8"), AdUi.Hex("#FF9F6B"), AdUi.Hex("#7ED957"), AdUi.Hex("#B98CF2")];

    sealed class ViewParts
    {
        public required RectTransform root;
        public required Image face;
        public required Text title;
        public required Text source;
        public SimAd? ad;
    }

    public AdViews(AdSimulators kit) => this.kit = kit;

    // "network · unit" for each unit shown, made once: a banner view is shown again with every refresh.
    readonly Dictionary<(string, string), string> sources = new();

    string Source(SimAd ad)
    {
        if (!sources.TryGetValue((ad.network, ad.unitId), out var text))
            sources[(ad.network, ad.unitId)] = text = $"{ad.network} \u00b7 {ad.unitId}";
        return text;
    }

    /// <summary>The view canvas, once built (tests look at it).</summary>
    public GameObject? gameObject => canvas != null && !canvas.gameObject.isDestroyed ? canvas.gameObject : null;
    public RectTransform? bannerRect => strip?.root;
    public RectTransform? mrecRect => box?.root;

    public SimAd? Showing(AdFormat format)
    {
        for (int i = visible.Count - 1; i >= 0; i--)
            if (visible[i].format == format) return visible[i];
        return null;
    }

    public void Changed(SimAd ad)
    {
        visible.Remove(ad);
        if (ad.isVisible && !ad.isDestroyed) visible.Add(ad);
        if (World.Current == null) return;
        if (canvas == null || canvas.gameObject.isDestroyed) Build();
        Apply(strip!, Showing(AdFormat.banner));
        Apply(box!, Showing(AdFormat.mrec));
    }

    void Apply(ViewParts parts, SimAd? ad)
    {
        parts.ad = ad;
        if (ad == null)
        {
            parts.root.gameObject.SetActive(false);
            return;
        }
        bool top = ad.anchor == AdAnchor.top;
        var edge = new Vector2(0.5f, top ? 1f : 0f);
        if (parts == strip)
        {
            parts.root.anchorMin = new Vector2(0f, edge.Y);
            parts.root.anchorMax = new Vector2(1f, edge.Y);
            parts.root.pivot = edge;
            parts.root.sizeDelta = new Vector2(0f, bannerHeight);
        }
        else
        {
            parts.root.anchorMin = parts.root.anchorMax = parts.root.pivot = edge;
            parts.root.sizeDelta = mrecSize;
        }
        parts.root.anchoredPosition = Vector2.Zero;
        parts.face.color = faces[ad.serial % faces.Length];
        parts.title.text = titles[ad.serial % titles.Length];
        parts.source.text = Source(ad);
        parts.root.gameObject.SetActive(true);
    }

    void Build()
    {
        canvas = AdUi.Canvas("AdViews", SortingOrder);
        canvas.gameObject.AddComponent<ViewsFit>().canvas = canvas;
        strip = BuildStrip(canvas.transform);
        box = BuildBox(canvas.transform);
    }

    void Click(ViewParts parts)
    {
        var ad = parts.ad;
        if (ad != null) kit.Network(ad.network).ClickView(ad);
    }

    ViewParts BuildStrip(Transform parent)
    {
        var root = AdUi.Rect("Banner", parent, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, bannerHeight));
        var back = root.gameObject.AddComponent<Image>();
        back.color = AdUi.Hex("#FFF8EC");
        // The strip takes its taps: nothing of the game lies under it.
        back.raycastTarget = true;
        ViewParts? parts = null;
        root.gameObject.AddComponent<Button>().onClick.AddListener(() => Click(parts!));
        var t = root.transform;
        var face = AdUi.Panel("Icon", t, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(92, 92), faces[0], 20f);
        AdUi.Panel("Bus", face.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(62, 34), AdUi.Hex("#EE5448"), 10f);
        var badge = AdUi.Panel("AdBadge", t, new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(54, 32), AdUi.Hex("#FFC83D"), 6f);
        AdUi.Label("Text", badge.transform, "Ad", 24, AdUi.Hex("#2B3A67"));
        var titleBox = AdUi.Rect("Title", t, new Vector2(0f, 0.5f), new Vector2(130, 14), new Vector2(560, 56));
        var title = AdUi.Label("Text", titleBox, "", 44, AdUi.Hex("#2B3A67"), TextAlign.MiddleLeft);
        var sourceBox = AdUi.Rect("Source", t, new Vector2(0f, 0.5f), new Vector2(130, -30), new Vector2(560, 34));
        var source = AdUi.Label("Text", sourceBox, "", 24, AdUi.Hex("#6A7390"), TextAlign.MiddleLeft);
        var install = AdUi.Panel("Install", t, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(250, 84), AdUi.Hex("#3FBF5A"), 42f);
        AdUi.Label("Text", install.transform, "INSTALL", 40, Color.white);
        root.gameObject.SetActive(false);
        parts = new ViewParts { root = root, face = face, title = title, source = source };
        return parts;
    }

    ViewParts BuildBox(Transform parent)
    {
        var root = AdUi.Rect("MRec", parent, new Vector2(0.5f, 0f), Vector2.Zero, mrecSize);
        var back = root.gameObject.AddComponent<Image>();
        back.color = AdUi.Hex("#FFF8EC");
        back.cornerRadius = 12f;
        back.raycastTarget = true;
        ViewParts? parts = null;
        root.gameObject.AddComponent<Button>().onClick.AddListener(() => Click(parts!));
        var t = root.transform;
        var face = AdUi.Panel("Sky", t, new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(568, 250), faces[0], 10f);
        var s = face.transform;
        AdUi.Panel("Sun", s, new Vector2(1f, 1f), new Vector2(-30, -24), new Vector2(70, 70), AdUi.Hex("#FFE08A"), 35f);
        AdUi.Panel("Road", s, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(568, 60), AdUi.Hex("#2B3A67"), 0f);
        var bus = AdUi.Panel("Bus", s, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(260, 110), AdUi.Hex("#EE5448"), 24f);
        for (int i = 0; i < 3; i++)
            AdUi.Panel("Window" + i, bus.transform, new Vector2(0f, 1f), new Vector2(22 + i * 78, -16), new Vector2(62, 44), AdUi.Hex("#D8F1FF"), 8f);
        var badge = AdUi.Panel("AdBadge", t, new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(64, 36), AdUi.Hex("#FFC83D"), 8f);
        AdUi.Label("Text", badge.transform, "Ad", 26, AdUi.Hex("#2B3A67"));
        var titleBox = AdUi.Rect("Title", t, new Vector2(0.5f, 1f), new Vector2(0, -280), new Vector2(560, 64));
        var title = AdUi.Label("Text", titleBox, "", 50, AdUi.Hex("#2B3A67"));
        var sourceBox = AdUi.Rect("Source", t, new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(560, 34));
        var source = AdUi.Label("Text", sourceBox, "", 24, AdUi.Hex("#6A7390"));
        var install = AdUi.Panel("Install", t, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(320, 86), AdUi.Hex("#3FBF5A"), 43f);
        AdUi.Label("Text", install.transform, "INSTALL", 42, Color.white);
        root.gameObject.SetActive(false);
        parts = new ViewParts { root = root, face = face, title = title, source = source };
        return parts;
    }

    /// <summary>Scales the view canvas as the game scales its screens: by the width in portrait, by the height when wider.</summary>
    sealed class ViewsFit : Behaviour
    {
        public Canvas canvas = null!;

        protected override void Awake() => Fit();
        protected override void Update() => Fit();

        void Fit()
        {
            float w = Screen.width, h = Screen.height;
            if (w <= 0 || h <= 0 || canvas == null) return;
            canvas.matchWidthOrHeight = w / h > design.X / design.Y ? 1f : 0f;
        }
    }
}
