using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>
/// What the UI wants drawn this frame, back to front, in screen pixels (origin bottom-left, y up).
/// The engine fills it from the canvases; the backend only draws it.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawItem> items = new(256);
    /// <summary>
    /// The last item that hides the whole window under it (a flat, opaque quad over every pixel: a full-screen
    /// ad's backdrop), or -1. Nothing before it shows: the host draws neither the scene nor those items.
    /// </summary>
    public int coverIndex = -1;
    /// <summary>True when an opaque item covers the window, so the scene under the UI need not be drawn.</summary>
    public bool hidesScene => coverIndex >= 0;

    public void Clear()
    {
        items.Clear();
        coverIndex = -1;
    }

    /// <summary>
    /// A digest of what the list draws: the same list, item for item, gives the same digest, so a backend may keep
    /// a picture of the frame while it does not change (pictures by identity and version, texts by content).
    /// </summary>
    public ulong Digest()
    {
        ulong h = Engine.Digest.Seed;
        Engine.Digest.Mix(ref h, (uint)items.Count);
        Engine.Digest.Mix(ref h, (uint)coverIndex);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            Engine.Digest.Mix(ref h, (uint)it.kind | (uint)it.fillMethod << 4 | (it.underline ? 1u << 8 : 0) | (it.bold ? 1u << 9 : 0));
            Engine.Digest.Mix(ref h, it.rect.x);
            Engine.Digest.Mix(ref h, it.rect.y);
            Engine.Digest.Mix(ref h, it.rect.width);
            Engine.Digest.Mix(ref h, it.rect.height);
            Engine.Digest.Mix(ref h, it.color);
            Engine.Digest.Mix(ref h, Engine.Digest.Id(it.texture));
            if (it.texture != null) Engine.Digest.Mix(ref h, (uint)it.texture.version);
            Engine.Digest.Mix(ref h, it.uv.x);
            Engine.Digest.Mix(ref h, it.uv.y);
            Engine.Digest.Mix(ref h, it.uv.width);
            Engine.Digest.Mix(ref h, it.uv.height);
            Engine.Digest.Mix(ref h, it.cornerRadius);
            Engine.Digest.Mix(ref h, it.fillAmount);
            Engine.Digest.Mix(ref h, it.fontSize);
            Engine.Digest.Mix(ref h, it.rotation);
            Engine.Digest.Mix(ref h, Engine.Digest.Id(it.text));
            Engine.Digest.Mix(ref h, (uint)(it.text?.GetHashCode() ?? 0));
        }
        return h;
    }

    /// <summary>Finds the last item covering a window of this size (see <see cref="coverIndex"/>).</summary>
    public void FindCover(int screenWidth, int screenHeight)
    {
        coverIndex = -1;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!Covers(items[i], screenWidth, screenHeight)) continue;
            coverIndex = i;
            return;
        }
    }

    static bool Covers(in UiDrawItem item, int w, int h)
    {
        if (item.kind != UiDrawKind.Quad || item.texture != null || item.color.a < 1f) return false;
        if (item.cornerRadius > 0f || item.rotation != 0f) return false;
        if (item.fillMethod != UiFillMethod.None && item.fillAmount < 1f) return false;
        // Half a pixel of slack for the canvas scale's rounding.
        var r = item.rect;
        return r.x <= 0.5f && r.y <= 0.5f && r.xMax >= w - 0.5f && r.yMax >= h - 0.5f;
    }
}

public enum UiDrawKind { Quad, Text }

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>One quad or one run of text. Colours already carry the opacity of their groups.</summary>
public struct UiDrawItem
{
    public UiDrawKind kind;
    /// <summary>Screen rectangle: x, y of the bottom-left corner, width, height.</summary>
    public RectF rect;
    public Color color;
    /// <summary>Texture to draw (null: a flat colour). Corner radius in pixels for rounded panels.</summary>
    public Rendering.Texture2D? texture;
    /// <summary>Part of the texture in 0..1, measured like the texture's rows: x from the left, y from the top.</summary>
    public RectF uv;
    public float cornerRadius;
    public UiFillMethod fillMethod;
    /// <summary>0..1 of the quad shown, for a <see cref="fillMethod"/> other than None.</summary>
    public float fillAmount;
    /// <summary>Text run: the characters, size in pixels, underline. Laid out already: rect is where it goes.</summary>
    public string? text;
    public float fontSize;
    public bool underline;
    /// <summary>Bold run; a backend with one weight may draw it as normal.</summary>
    public bool bold;
    /// <summary>Rotation in degrees about the rect's centre, counter-clockwise on screen as the object's z turn (spinners, the tutorial hand).</summary>
    public float rotation;
}

/// <summary>A rectangle in float units: x, y is the minimum corner.</summary>
public record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public static readonly RectF unit = new(0, 0, 1, 1);
}

/// <summary>Measures text in pixels; the backend supplies the real font, headless hosts an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);

    /// <summary>A part of a text, measured without cutting it out (a word of a counter that just changed).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => Measure(text.ToString(), fontSize);
}
