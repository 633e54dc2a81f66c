using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.Media;
using Curbside.Engine.UI;
using Curbside.Services.Ads;

namespace Curbside.Game.CrossAd;

/// <summary>
/// Builds the house-ad presenters: each its own canvas above the game's screens (full-screen ones at the
/// level of the networks' ads, banners just under), in the game's rounded flat look. Built closed and
/// invisible; the presenter opens itself.
/// </summary>
public static class CrossArt
{
    public const int BannerOrder = 4000;
    public const int FullScreenOrder = 5000;

    static GameObject Root(string name, Transform parent, int order, out CanvasGroup group)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        // Full-screen house ads hold the keys while they show, as the networks' do; a hidden one lets go of
        // taps and keys alike (its group stops blocking).
        canvas.modal = order >= FullScreenOrder;
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<CanvasFit>().canvas = canvas;
        group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        return go;
    }

    /// <summary>
    /// Picture, button and player share one object, so the creative itself is the tap target. The
    /// size is a bounding box: preserveAspect keeps the creative's proportions inside it.
    /// </summary>
    static GifPlayer Gif(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = UiKit.Rect("Gif", parent).Place(anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.color = Color.white;
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        var player = rt.gameObject.AddComponent<GifPlayer>();
        player.image = image;
        return player;
    }

    /// <summary>The icon that stands in for a failed creative, with the game's name beside or under it.</summary>
    static Image StillIcon(Presenter p, Transform parent, Vector2 anchor, Vector2 position, float size, bool nameBeside = false, int nameSize = 72)
    {
        var rt = UiKit.Rect("Icon", parent).Place(anchor, position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        // Without any media (no backend, or a dropped icon too) the studio's own icon art stands in.
        var stand = UiKit.Rect("Placeholder", rt.transform);
        stand.Stretch();
        var standImg = stand.gameObject.AddComponent<Image>();
        standImg.sprite = Icons.houseGame;
        standImg.preserveAspect = true;
        standImg.raycastTarget = false;
        p.placeholder = standImg;
        var nameRt = UiKit.Rect("Name", rt.transform);
        if (nameBeside) nameRt.Place(new Vector2(1f, 0.5f), new Vector2(size * 0.2f + 600, 0), new Vector2(600, size));
        else nameRt.Place(new Vector2(0.5f, 0f), new Vector2(0, -20 - nameSize * 1.4f), new Vector2(900, nameSize * 1.4f));
        nameRt.pivot = nameBeside ? new Vector2(1f, 0.5f) : new Vector2(0.5f, 0f);
        p.gameName = UiKit.Label("Text", nameRt.transform, "", nameSize, Color.white, nameBeside ? TextAlign.MiddleLeft : TextAlign.MiddleCenter);
        rt.gameObject.SetActive(false);
        return img;
    }

    /// <summary>
    /// The scale applies to box and text alike; the font size is cut to a whole number, so 0.8
    /// gives 27.
    /// </summary>
    static void AdBadge(Transform parent, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var badge = UiKit.Panel("AdBadge", parent, new Vector2(84, 50) * scale, UiPalette.gold, 14f * scale);
        badge.rectTransform!.Place(anchor, position, new Vector2(84, 50) * scale);
        badge.raycastTarget = false;
        UiKit.Label("Text", badge.transform, "Ad", (int)(34 * scale), UiPalette.ink);
    }

    /// <summary>
    /// A banner or a medium rectangle, in the same place and at the same size as a network's (the banner
    /// keeper keeps that place free of the game's buttons): the strip across the bottom (or top) edge, the
    /// rectangle centred on it. <see cref="Banner.Dock"/> moves it to the edge the banners use.
    /// </summary>
    public static Banner Banner(string name, Transform parent, bool isMrec)
    {
        var go = Root(name, parent, BannerOrder, out var group);
        var size = isMrec ? AdViews.mrecSize : new Vector2(0f, AdViews.bannerHeight);
        var slot = UiKit.Panel("Slot", go.transform, size, UiPalette.panelEdge, isMrec ? 12f : 0f);
        var rt = slot.rectTransform!;
        if (isMrec) rt.Place(new Vector2(0.5f, 0f), Vector2.Zero, size);
        else
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1f, 0f);
            rt.pivot = new Vector2(0.5f, 0f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = size;
        }
        slot.raycastTarget = false;
        var b = go.AddComponent<Banner>();
        b.canvasGroup = group;
        b.slot = rt;
        b.proGif = Gif(slot.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, b.ClickAds);
        b.proGif.GetComponent<RectTransform>()!.Stretch();
        if (isMrec)
        {
            b.icon = StillIcon(b, slot.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 70), 230, nameSize: 56);
            var install = UiKit.Panel("Install", b.icon.transform, new Vector2(300, 84), UiPalette.primary, 42f);
            install.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, -200), new Vector2(300, 84));
            install.raycastTarget = false;
            UiKit.Label("Text", install.transform, "INSTALL", 42, Color.white);
        }
        else b.icon = StillIcon(b, slot.transform, new Vector2(0f, 0.5f), new Vector2(110, 0), 96, nameBeside: true, nameSize: 48);
        AdBadge(slot.transform, new Vector2(0f, 1f), new Vector2(6, -6), isMrec ? 0.8f : 0.6f);
        return b;
    }

    /// <summary>The full-screen video: the creative, a count-down that turns into the close button, the reward mark, and an install button.</summary>
    public static VideoAd Video(string name, Transform parent)
    {
        var go = Root(name, parent, FullScreenOrder, out var group);
        var t = go.transform;
        var back = UiKit.Rect("Backdrop", t);
        back.Stretch();
        var backImg = back.gameObject.AddComponent<Image>();
        // The out value is used only when the text parses; black is the fallback.
        backImg.color = Color.TryParseHex("#10142A", out var c) ? c : Color.black;
        var v = go.AddComponent<VideoAd>();
        v.canvasGroup = group;
        v.proGif = Gif(t, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(810, 1440), v.ClickAds);
        v.icon = StillIcon(v, t, new Vector2(0.5f, 0.5f), new Vector2(0, 160), 420);
        AdBadge(t, new Vector2(0f, 1f), new Vector2(36, -36));

        var skip = UiKit.Framed("Skip", t, new Vector2(120, 120), new Color(1, 1, 1, 0.92f), UiPalette.inkSoft, 60f, 6f);
        skip.rectTransform!.Place(new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(120, 120));
        var skipButton = skip.gameObject.AddComponent<Button>();
        skipButton.onClick.AddListener(v.Exit);
        v.textTimeSkip = UiKit.Label("Text", skip.transform, "", 60, UiPalette.ink);

        var reward = UiKit.Framed("YouGetRewarded", t, new Vector2(640, 110), UiPalette.gold, UiPalette.goldDark, 55f, 6f);
        reward.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(640, 110));
        reward.raycastTarget = false;
        UiKit.Label("Text", reward.transform, "Reward earned!", 56, UiPalette.ink);
        v.youGetReweded = reward.gameObject;
        // Starts hidden; the presenter holds the reference to switch it on.
        reward.gameObject.SetActive(false);

        var install = UiKit.Button("Install", t, "INSTALL", new Vector2(0, 110), new Vector2(600, 150), ButtonStyle.Primary, v.ClickAds, fontSize: 64);
        // This sets the final place, measured from the bottom edge. Move the button here, not
        // through the position passed to UiKit.Button.
        install.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(600, 150));

        v.audioSource = go.AddComponent<AudioSource>();
        // The tree is built before the ad opens, so sound must wait for the presenter.
        v.audioSource.playOnAwake = false;
        return v;
    }

    /// <summary>The app-open screen: the creative under a top bar, the icon beside the game's offer, and "Continue".</summary>
    public static OpenAd Open(string name, Transform parent)
    {
        var go = Root(name, parent, FullScreenOrder, out var group);
        var t = go.transform;
        var o = go.AddComponent<OpenAd>();
        o.canvasGroup = group;
        var low = UiKit.Rect("Low", t);
        low.Stretch();
        var lowImg = low.gameObject.AddComponent<Image>();
        lowImg.color = UiPalette.panel;
        var bg = UiKit.Rect("Bg", t);
        // Covers the top 1500 of the reference height of 1920, leaving 420 of the light panel
        // below. The creative ends at 130 + 1210 = 1340, inside it.
        bg.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080, 1500));
        var bgImg = bg.gameObject.AddComponent<Image>();
        bgImg.color = Color.TryParseHex("#10142A", out var c) ? c : Color.black;
        o.bg = bg.transform;

        o.proGif = Gif(t, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(680, 1210), o.ClickAds);
        o.icon = StillIcon(o, t, new Vector2(0.5f, 1f), new Vector2(0, -500), 420);
        // Markers for the layout: the creative's top edge, and the highest it may go (under the top bar).
        o.topVideo = UiKit.Rect("TopVideo", t).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 960 - 130), Vector2.Zero);
        // Both markers are measured from the centre, 960 being half the reference height: this one
        // is at 850, the creative's at 830. The 130 must match the creative's offset above.
        o.topAd = UiKit.Rect("TopAd", t).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 960 - 110), Vector2.Zero);
        AdBadge(t, new Vector2(0f, 1f), new Vector2(36, -40));

        var card = UiKit.Framed("Offer", t, new Vector2(980, 300), UiPalette.panel, UiPalette.panelEdge, 40f, 8f);
        card.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(980, 300));
        var pos = UiKit.Rect("PosAd", card.transform).Place(new Vector2(0f, 0.5f), new Vector2(160, 0), Vector2.Zero);
        o.posAd = pos;
        // Built under the root, not the card, so it does not share a parent with the posAd marker,
        // and nothing here lines the two up.
        var iconAd = UiKit.Rect("IconAd", t).Center(Vector2.Zero, new Vector2(220, 220));
        var iconImg = iconAd.gameObject.AddComponent<Image>();
        iconImg.preserveAspect = true;
        iconImg.raycastTarget = false;
        o.iconAd = iconAd;
        var words = UiKit.Rect("Words", card.transform);
        words.Stretch();
        // The left inset keeps the text off the icon: 220 wide and centred on the marker at 160,
        // it would reach 270. The words get 980 - 300 - 30 = 650.
        words.offsetMin = new Vector2(300, 20);
        words.offsetMax = new Vector2(-30, -20);
        UiKit.Label("Title", words.transform, "New from our studio", 50, UiPalette.ink, TextAlign.UpperLeft);
        var get = UiKit.Button("Get", words.transform, "GET IT FREE", Vector2.Zero, new Vector2(420, 120), ButtonStyle.Primary, o.ClickAds, fontSize: 50);
        get.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(0, 10), new Vector2(420, 120));

        var cont = UiKit.Button("Continue", t, "Continue", Vector2.Zero, new Vector2(520, 130), ButtonStyle.Secondary, o.Continue, fontSize: 56);
        cont.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(520, 130));
        o.audioSource = go.AddComponent<AudioSource>();
        o.audioSource.playOnAwake = false;
        o.iconImage = iconImg;
        return o;
    }
}
