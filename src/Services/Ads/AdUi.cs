/*
 * Assembles the simulated ads' screens in code. Canvas makes a root object, Rect and Fill place a
 * child under a given parent, and Panel, Label and Button add graphics on top of those two.
 * Callers work from the root down, because each child is created under its parent's transform. No
 * state is kept here, so a caller holds on to the returned component if it has to change it later.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Services.Ads;

/// <summary>The few UI pieces the simulated ad screens are made of, in the game's rounded flat look.</summary>
internal static class AdUi
{
    /// <summary>
    /// Text that does not parse gives white instead of an exception; AdOverlay calls this in static
    /// initialisers, where a throw would make the whole type unusable.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;

    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        Behaviour.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        // One point serves as both anchors and pivot, so position is the gap between matching
        // corners and sizeDelta is the real size: anchor (1, 1), position (-40, -40) and width 300
        // span 340 to 40 units from the parent's right edge.
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(string name, Transform parent)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius, bool catchesTaps = false)
    {
        var img = Rect(name, parent, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // Off by default, so decoration leaves taps to the button it lies on.
        img.raycastTarget = catchesTaps;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Fill(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    public static Text Label(string name, RectTransform parent, string text, int size, Color color, TextAlign align = TextAlign.MiddleCenter) =>
        Label(name, parent.transform, text, size, color, align);

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color face, Color edge, string text, int fontSize, Color ink, Action onClick)
    {
        // The frame takes the taps; its radius is half the height up to 48, so a height of 80
        // gives 40 and 150 gives 48.
        var frame = Panel(name, parent, anchor, position, size, edge, Math.Min(size.Y / 2, 48f), true);
        var faceRt = Fill("Face", frame.transform);
        // Lifts the face's lower edge by 10 units, leaving a strip of the edge colour visible
        // below it.
        faceRt.offsetMin = new Vector2(0, 10);
        var faceImg = faceRt.gameObject.AddComponent<Image>();
        faceImg.color = face;
        faceImg.cornerRadius = Math.Min(size.Y / 2, 48f);
        faceImg.raycastTarget = false;
        Label("Text", faceRt.transform, text, fontSize, ink);
        var b = frame.gameObject.AddComponent<Button>();
        b.targetGraphic = faceImg;
        b.onClick.AddListener(onClick);
        return b;
    }
}
