using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using static Curbside.Game.DesignRaster;
using Color = Curbside.Engine.Color;

namespace Curbside.Game;

/// <summary>
/// Pictures of the meta screens that the shared icon set has no use for elsewhere: the settings switches
/// and their row icons, the calendar tiles, the tutorial's hand and picture. Painted once, when first drawn.
/// </summary>
public static class BootArt
{
    const int Px = 192;
    // Shared by every world (a sprite is only read once made), so worlds on other threads ask at the same time.
    static readonly ConcurrentDictionary<string, Sprite> cache = new();
    static readonly Color outline = UiPalette.panelEdge;

    static Sprite Get(string name, Action<DesignRaster> paint)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        return cache.GetOrAdd(name, Deferred(Px, "boot_" + name, paint));
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A pill switch: green with the knob right when on, grey with the knob left when off.</summary>
    public static Sprite Switch(bool on) => Get(on ? "switch-on" : "switch-off", r =>
    {
        var track = RoundRect(50, 50, 92, 50, 25);
        r.Paint(track, on ? UiPalette.primaryEdge : UiPalette.inkSoft, 3);
        r.Paint(track, on ? UiPalette.primary : new Color(0.78f, 0.8f, 0.86f));
        float x = on ? 71 : 29;
        r.Paint(Circle(x, 50, 20), outline.WithAlpha(0.25f), 2);
        r.Paint(Circle(x, 49, 19), UiPalette.light);
    });

    public static Sprite Speaker => Get("speaker", r =>
    {
        var body = Union(RoundRect(26, 50, 22, 30, 4), Polygon(V(30, 36), V(56, 16), V(56, 84), V(30, 64)));
        r.Paint(body, outline, 3);
        r.Paint(body, UiPalette.secondary);
        r.Paint(Arc(56, 50, 18, 7, -50, 50), outline);
        r.Paint(Arc(56, 50, 32, 7, -50, 50), outline);
    });

    public static Sprite Note => Get("note", r =>
    {
        var note = Union(Circle(30, 74, 13), Circle(70, 66, 13), Line(41, 74, 41, 22, 7), Line(81, 66, 81, 14, 7),
            Polygon(V(38, 18), V(84, 10), V(84, 26), V(38, 34)));
        r.Paint(note, outline, 3);
        r.Paint(note, UiPalette.ads);
    });

    public static Sprite Phone => Get("phone", r =>
    {
        var phone = RoundRect(50, 50, 40, 70, 8);
        r.Paint(phone, outline, 3);
        r.Paint(phone, UiPalette.gold);
        r.Paint(RoundRect(50, 46, 30, 48, 3), UiPalette.light);
        r.Paint(Line(14, 34, 14, 66, 6), outline);
        r.Paint(Line(86, 34, 86, 66, 6), outline);
        r.Paint(Line(4, 42, 4, 58, 5), outline);
        r.Paint(Line(96, 42, 96, 58, 5), outline);
    });

    public static Sprite Check => Get("check", r =>
    {
        r.Paint(Circle(50, 50, 42), UiPalette.primaryEdge);
        r.Paint(Circle(50, 48, 38), UiPalette.primary);
        var tick = Union(Line(30, 50, 44, 64, 12), Line(44, 64, 72, 34, 12));
        r.Paint(tick, UiPalette.light);
    });

    /// <summary>The first lesson's picture: a passenger, an arrow, a bus of the same colour.</summary>
    public static Sprite PassengerToBus => Get("passenger-bus", r =>
    {
        var person = Union(Circle(16, 40, 8), RoundRect(16, 62, 18, 24, 7));
        r.Paint(person, outline, 2.5f);
        r.Paint(person, UiPalette.danger);
        r.Paint(Line(32, 54, 50, 54, 5), UiPalette.inkSoft);
        r.Paint(Polygon(V(48, 46), V(58, 54), V(48, 62)), UiPalette.inkSoft);
        var bus = RoundRect(80, 54, 34, 30, 6);
        r.Paint(bus, outline, 2.5f);
        r.Paint(bus, UiPalette.danger);
        r.Paint(RoundRect(80, 48, 24, 9, 2), UiPalette.light.WithAlpha(0.85f));
    });

    /// <summary>The shared hand with its pivot on the fingertip, sized for the board (about one unit tall).</summary>
    public static Sprite HandPointer
    {
        get
        {
            if (cache.TryGetValue("hand-pointer", out var s)) return s;
            var hand = Icons.hand;
            // The fingertip sits at (42, 6) of the icon's 100-unit square, counted from the top.
            s = new Sprite(hand.texture, hand.rect, "hand-pointer") { pivot = new Vector2(0.42f, 0.94f), pixelsPerUnit = hand.rect.width / 1.1f };
            return cache.GetOrAdd("hand-pointer", s);
        }
    }

    /// <summary>
    /// A calendar tile of <paramref name="width"/> by <paramref name="height"/> pixels (one canvas unit each): a
    /// cream tile, or for today a gold one with a bright rim.
    /// </summary>
    public static Sprite Tile(int width, int height, string name, bool today = true)
    {
        string key = $"{name}-{width}x{height}";
        if (cache.TryGetValue(key, out var s)) return s;
        return cache.GetOrAdd(key, Sprite.Whole(Texture2D.Painted(width, height, () => PaintTile(width, height, today), key), key));
    }

    static byte[] PaintTile(int width, int height, bool today)
    {
        // Today's face is a pale gold, so the gold ticket on it still stands out; the rim carries the colour.
        var face = today ? new Color(1f, 0.93f, 0.66f) : UiPalette.inset;
        var edge = today ? UiPalette.goldDark : new Color(0.85f, 0.76f, 0.62f);
        float radius = 34f, rim = today ? 10f : 5f;
        var px = new byte[width * height * 4];
        var half = new Vector2(width / 2f, height / 2f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float d = RoundedBox(p, half, radius);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                // Rim inside the edge, a soft highlight on the upper half of today's face.
                float inRim = Math.Clamp(0.5f - (d + rim), 0f, 1f);
                var c = Mix(edge, face, inRim);
                if (today && p.Y < 0) c = Mix(c, UiPalette.light, 0.18f * inRim * (-p.Y / half.Y));
                int i = (y * width + x) * 4;
                px[i] = (byte)(c.r * 255f);
                px[i + 1] = (byte)(c.g * 255f);
                px[i + 2] = (byte)(c.b * 255f);
                px[i + 3] = (byte)(cover * 255f);
            }
        return px;
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
