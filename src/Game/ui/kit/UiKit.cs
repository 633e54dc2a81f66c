using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>How a button looks: its face and the darker lip under it.</summary>
public enum ButtonStyle { Primary, Secondary, Ads, Danger, Plain }

/// <summary>The parts of a dialog built by <see cref="UiKit.Dialog"/>.</summary>
public sealed class DialogParts
{
    /// <summary>The screen object (full canvas, closed until opened).</summary>
    public required RectTransform root;
    /// <summary>The panel the opening animation scales.</summary>
    public required RectTransform popup;
    /// <summary>The panel's area below the title ribbon.</summary>
    public required RectTransform body;
    public required Text title;
    /// <summary>The title ribbon's face, for dialogs that colour their mood.</summary>
    public Image? ribbon;
    public Button? close;
}

/// <summary>
/// Builders for the screens' shared look: rounded panels, buttons, labels, counter badges and icons, all in
/// canvas units of the 1080×1920 reference canvas. Sizes here are chosen so text stays readable when the
/// window is half that size.
/// </summary>
public static class UiKit
{
    public const float popupSeconds = 0.5f;
    public static readonly Vector3 popupStartScale = new(0.8f, 0.8f, 0f);

    /// <summary>
    /// The opening animation every dialog plays when it is shown: the panel grows from 0.8 to full size with a
    /// bounce. A previous opening still running on the same panel is dropped, so reopening starts clean.
    /// </summary>
    public static Tween PopupOpen(Transform popup)
    {
        Tweens.Kill(popup);
        popup.localScale = popupStartScale;
        return popup.TweenScale(Vector3.One, popupSeconds).SetEase(Ease.OutBounce);
    }

    // ---- rectangles ----

    public static RectTransform Rect(string name, Transform parent) =>
        new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>Places a rectangle by one anchor point (0..1 of the parent), its pivot at the same point.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Centres a rectangle of the given size at an offset from its parent's centre.</summary>
    public static RectTransform Center(this RectTransform rt, Vector2 position, Vector2 size) =>
        rt.Place(new Vector2(0.5f, 0.5f), position, size);

    /// <summary>A full-screen object for a screen or dialog, closed.</summary>
    public static RectTransform Screen(string name, Transform canvas)
    {
        var rt = Rect(name, canvas);
        rt.Stretch();
        rt.gameObject.SetActive(false);
        return rt;
    }

    // ---- pieces ----

    /// <summary>A flat rounded panel.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color color, float radius = 36f)
    {
        var rt = Rect(name, parent).Center(Vector2.Zero, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A rounded panel with a darker edge showing round it: the edge image is the object, the face a child.</summary>
    public static Image Framed(string name, Transform parent, Vector2 size, Color face, Color edge, float radius = 40f, float edgeWidth = 8f, float lip = 0f)
    {
        var outer = Panel(name, parent, size, edge, radius);
        var inner = Rect("Face", outer.transform);
        inner.Stretch();
        inner.offsetMin = new Vector2(edgeWidth, edgeWidth + lip);
        inner.offsetMax = new Vector2(-edgeWidth, -edgeWidth);
        var img = inner.gameObject.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = MathF.Max(0f, radius - edgeWidth);
        img.raycastTarget = false;
        return outer;
    }

    /// <summary>The face of a <see cref="Framed"/> panel (the part that shows a press).</summary>
    public static Image FaceOf(Image framed) => framed.transform.GetChild(0).gameObject.GetComponent<Image>()!;

    public static Text Label(string name, Transform parent, string text, int fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var rt = Rect(name, parent);
        rt.Stretch();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A square icon image, proportions kept.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 position, float size)
    {
        var rt = Rect(name, parent).Center(position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    static (Color face, Color edge, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (UiPalette.primary, UiPalette.primaryEdge, UiPalette.light),
        ButtonStyle.Secondary => (UiPalette.secondary, UiPalette.secondaryEdge, UiPalette.light),
        ButtonStyle.Ads => (UiPalette.ads, UiPalette.adsEdge, UiPalette.light),
        ButtonStyle.Danger => (UiPalette.danger, UiPalette.dangerEdge, UiPalette.light),
        _ => (UiPalette.light, UiPalette.inkSoft, UiPalette.ink),
    };

    /// <summary>
    /// A pill button with a lip under its face; an optional icon sits left of the text. The click runs
    /// <paramref name="onClick"/>.
    /// </summary>
    public static Button Button(string name, Transform parent, string text, Vector2 position, Vector2 size, ButtonStyle style, Action? onClick, Sprite? icon = null, int fontSize = 56)
    {
        var (face, edge, ink) = Colors(style);
        var frame = Framed(name, parent, size, face, edge, MathF.Min(size.Y / 2, 48f), 0f, 12f);
        frame.rectTransform!.anchoredPosition = position;
        var btn = frame.gameObject.AddComponent<Button>();
        btn.targetGraphic = FaceOf(frame);
        if (onClick != null) btn.onClick.AddListener(onClick);
        var content = Rect("Content", frame.transform);
        content.Stretch();
        content.offsetMin = new Vector2(20, 12);
        content.offsetMax = new Vector2(-20, 0);
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            float textWidth = text.Length * fontSize * 0.55f;
            float left = -(s + 16 + textWidth) / 2 + s / 2;
            Icon("Icon", content.transform, icon, new Vector2(left, 0), s);
            var lbl = Label("Text", content.transform, text, fontSize, ink);
            lbl.rectTransform!.offsetMin = new Vector2(s + 16, 0);
        }
        else Label("Text", content.transform, text, fontSize, ink);
        return btn;
    }

    /// <summary>A round icon-only button (close, settings and the like).</summary>
    public static Button IconButton(string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 position, float size, Action? onClick)
    {
        var rt = Rect(name, parent).Place(anchor, position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = icon;
        img.preserveAspect = true;
        var btn = rt.gameObject.AddComponent<Button>();
        if (onClick != null) btn.onClick.AddListener(onClick);
        return btn;
    }

    /// <summary>A round button: a coloured disc with a lip and an icon on it.</summary>
    public static Button RoundButton(string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 position, float size, ButtonStyle style, Action? onClick)
    {
        var (face, edge, _) = Colors(style);
        var disc = Framed(name, parent, new Vector2(size, size), face, edge, size / 2, 0f, size * 0.07f);
        disc.rectTransform!.Place(anchor, position, new Vector2(size, size));
        Icon("Icon", disc.transform, icon, new Vector2(0, size * 0.035f), size * 0.62f);
        var btn = disc.gameObject.AddComponent<Button>();
        btn.targetGraphic = FaceOf(disc);
        if (onClick != null) btn.onClick.AddListener(onClick);
        return btn;
    }

    /// <summary>
    /// A round counter badge (the red dot on a button's corner); returns its text so the number can be written.
    /// </summary>
    public static Text Badge(string name, Transform parent, string text, Vector2 anchor, Vector2 position, float size = 76f, Color? color = null)
    {
        var rt = Rect(name, parent).Place(anchor, position, new Vector2(size, size));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var ring = rt.gameObject.AddComponent<Image>();
        ring.color = UiPalette.light;
        ring.cornerRadius = size / 2;
        ring.raycastTarget = false;
        var dot = Rect("Dot", rt.transform);
        dot.Stretch();
        dot.offsetMin = new Vector2(6, 6);
        dot.offsetMax = new Vector2(-6, -6);
        var img = dot.gameObject.AddComponent<Image>();
        img.color = color ?? UiPalette.badge;
        img.cornerRadius = size / 2 - 6;
        img.raycastTarget = false;
        return Label("Count", rt.transform, text, (int)(size * 0.55f), UiPalette.light);
    }

    /// <summary>A chip: a dark rounded pill with an icon on its left and a value; returns the value's text.</summary>
    public static Text Chip(string name, Transform parent, Sprite icon, string value, Vector2 anchor, Vector2 position, Vector2 size, out Image iconImage)
    {
        var chip = Panel(name, parent, size, UiPalette.hudChip, size.Y / 2);
        chip.rectTransform!.Place(anchor, position, size);
        chip.raycastTarget = false;
        iconImage = Icon("Icon", chip.transform, icon, new Vector2(-size.X / 2 + size.Y * 0.5f, 0), size.Y * 1.05f);
        var t = Label("Value", chip.transform, value, (int)(size.Y * 0.52f), UiPalette.light);
        t.rectTransform!.offsetMin = new Vector2(size.Y * 0.95f, 0);
        t.rectTransform.offsetMax = new Vector2(-size.Y * 0.3f, 0);
        return t;
    }

    /// <summary>
    /// A dialog: a full-screen dimmed backdrop that swallows taps, a framed panel with a title ribbon, and
    /// optionally a close button on the panel's corner. The screen object comes back closed.
    /// </summary>
    /// <summary>The name of a dialog's holder: the full-screen rectangle its panel stands in.</summary>
    public const string DialogPlace = "Place";

    public static DialogParts Dialog(string name, Transform canvas, string title, Vector2 size, Action? onClose)
    {
        var root = Screen(name, canvas);
        var dim = Rect("Backdrop", root.transform);
        dim.Stretch();
        var dimImg = dim.gameObject.AddComponent<Image>();
        dimImg.color = UiPalette.backdrop;

        // The panel stands in a full-screen holder that the banner keeper moves and scales to keep it clear
        // of a medium rectangle; the panel's own scale is the opening animation's.
        var place = Rect(DialogPlace, root.transform);
        place.Stretch();
        var panel = Framed("Popup", place.transform, size, UiPalette.panel, UiPalette.panelEdge, 56f, 10f);
        var popup = panel.rectTransform!;

        var ribbon = Framed("Title", popup.transform, new Vector2(size.X * 0.8f, 150f), UiPalette.header, UiPalette.panelEdge, 44f, 8f, 10f);
        ribbon.rectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0, 56f), new Vector2(size.X * 0.8f, 150f));
        ribbon.raycastTarget = false;
        var titleText = Label("Text", ribbon.transform, title, 68, UiPalette.light);
        titleText.rectTransform!.offsetMin = new Vector2(0, 10);

        var body = Rect("Body", popup.transform);
        body.Stretch();
        body.offsetMin = new Vector2(40, 40);
        body.offsetMax = new Vector2(-40, -110);

        Button? close = null;
        if (onClose != null)
            close = IconButton("Close", popup.transform, Icons.close, new Vector2(1f, 1f), new Vector2(34, 34), 120f, onClose);
        return new DialogParts { root = root, popup = popup, body = body, title = titleText, ribbon = FaceOf(ribbon), close = close };
    }

    /// <summary>A small banner notice (no backdrop, taps pass through to the board).</summary>
    /// <summary>
    /// A short notice as a compact pill hung from the top of the screen over the road above the lot, so it
    /// never hides a bus the player may want to tap; taps go through it.
    /// </summary>
    public static DialogParts Toast(string name, Transform canvas, string text, Sprite icon, float fromTop)
    {
        var root = Screen(name, canvas);
        var size = new Vector2(640, 116);
        var panel = Framed("Popup", root.transform, size, UiPalette.panel, UiPalette.panelEdge, 58f, 6f);
        panel.raycastTarget = false;
        var popup = panel.rectTransform!;
        popup.Place(new Vector2(0.5f, 1f), new Vector2(0, -fromTop), size);
        Icon("Icon", popup.transform, icon, new Vector2(-size.X / 2 + 70, 0), 84);
        var t = Label("Text", popup.transform, text, 46, UiPalette.ink);
        t.rectTransform!.offsetMin = new Vector2(120, 6);
        t.rectTransform.offsetMax = new Vector2(-24, -6);
        return new DialogParts { root = root, popup = popup, body = popup, title = t };
    }

    public static DialogParts Notice(string name, Transform canvas, string text, Sprite icon, Vector2 position)
    {
        var root = Screen(name, canvas);
        var size = new Vector2(860, 240);
        var panel = Framed("Popup", root.transform, size, UiPalette.panel, UiPalette.panelEdge, 56f, 10f);
        panel.raycastTarget = false;
        var popup = panel.rectTransform!;
        popup.anchoredPosition = position;
        Icon("Icon", popup.transform, icon, new Vector2(-size.X / 2 + 130, 0), 170);
        var t = Label("Text", popup.transform, text, 64, UiPalette.ink);
        t.rectTransform!.offsetMin = new Vector2(240, 10);
        t.rectTransform.offsetMax = new Vector2(-30, -10);
        return new DialogParts { root = root, popup = popup, body = popup, title = t };
    }
}
