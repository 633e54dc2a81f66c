/*
 * Draws the UI's pictures from signed-distance shapes in the 100×100 design square of
 * DesignRaster, y pointing down. A property hands its name and a paint lambda to Get, which makes
 * the sprite on the first request and returns the cached one afterwards. Inside a lambda the order
 * of Paint calls is the stacking order: a grown copy in an edge colour usually goes down first,
 * then the face over it, so only the rim of the grown copy stays visible.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using static Curbside.Game.DesignRaster;

namespace Curbside.Game;

/// <summary>
/// The game's icon art, painted once in code the first time it is asked for. Each icon is a square sprite
/// meant to be drawn with its proportions kept.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Pixels per side, so one design unit covers 1.92 pixels. Memory grows with the square: 192 ×
    /// 192 × 4 is 147,456 channel values, held as floats while painting and as bytes afterwards.
    /// </summary>
    const int Px = 192;
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The name alone is the key. On a hit the paint argument is ignored, so two icons sharing a
    /// name would both show whichever was asked for first.
    /// </summary>
    static Sprite Get(string name, Action<DesignRaster> paint)
    {
        // Lookup and insertion happen under one lock, so two threads asking for the same new icon
        // can't each create a sprite for it.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            s = Deferred(Px, "icon_" + name, paint);
            cache[name] = s;
            // The icon is painted as soon as a screen asks for it (about 0.7 MB of scratch and pixels an icon).
            return PixelRaster.PaintAhead(s);
        }
    }

    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Read once when the class initialises, unlike the palette colours named inside the lambdas,
    /// which are read when the painting runs.
    /// </summary>
    static readonly Color outline = UiPalette.panelEdge;

    public static Sprite ticket => Get("ticket", r =>
    {
        // A slanted stub with two bitten-out sides and a star in the middle.
        var body = Subtract(Subtract(RoundRect(50, 50, 84, 52, 9, -14), Circle(9.5f, 60, 9)), Circle(90.5f, 40, 9));
        r.Paint(body, UiPalette.goldDark, 3.5f);
        r.Paint(body, UiPalette.gold);
        // The perforation: a row of dashes across the stub, turned with it.
        float c = MathF.Cos(-14 * MathUtil.Deg2Rad), sn = MathF.Sin(-14 * MathUtil.Deg2Rad);
        for (int i = 0; i < 4; i++)
        {
            // Offsets in the ticket's own unturned frame; the next line rotates them by -14
            // degrees about (50, 50). The first dash, (-18, -17), lands near (28.4, 37.9).
            float lx = -18, ly = -17 + i * 11.3f;
            r.Paint(RoundRect(50 + lx * c - ly * sn, 50 + lx * sn + ly * c, 3.2f, 6, 1.5f, -14), UiPalette.goldDark);
        }
        r.Paint(Star(60, 47, 15, 6.5f, -14), UiPalette.goldDark);
    });

    public static Sprite calendar => Get("calendar", r =>
    {
        r.Paint(RoundRect(50, 55, 80, 72, 10), outline, 3);
        r.Paint(RoundRect(50, 55, 80, 72, 10), UiPalette.light);
        // The cutter spans y 35 to 109 and the page y 19 to 91, so what remains is a header strip
        // from 19 to 35 that keeps the page's rounded top corners.
        r.Paint(Subtract(RoundRect(50, 55, 80, 72, 10), RoundRect(50, 72, 100, 74, 0)), UiPalette.danger);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                bool today = row == 1 && col == 2;
                r.Paint(RoundRect(25 + col * 16.5f, 50 + row * 14, 11, 9, 2.5f), today ? UiPalette.primary : UiPalette.inset);
            }
        r.Paint(Line(32, 12, 32, 26, 7), outline);
        r.Paint(Line(68, 12, 68, 26, 7), outline);
    });

    public static Sprite gear => Get("gear", r =>
    {
        var teeth = new List<Func<Vector2, float>> { Circle(50, 50, 32) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f, rad = a * MathUtil.Deg2Rad;
            // The tooth's 18-unit side points outward because of the extra 90 degrees. It reaches
            // from radius 27 to 45, so its root is sunk 5 units into the disc of radius 32 and no
            // gap shows.
            teeth.Add(RoundRect(50 + 36 * MathF.Cos(rad), 50 + 36 * MathF.Sin(rad), 16, 18, 3.5f, a + 90));
        }
        // The hole is cut after the union, so it also goes through the teeth's roots. Growing the
        // shape by 3 narrows the hole from 13 to 10, which gives the hole an outlined rim too.
        var g = Subtract(Union(teeth.ToArray()), Circle(50, 50, 13));
        r.Paint(g, outline, 3);
        r.Paint(g, UiPalette.light);
    });

    public static Sprite hand => Get("hand", r =>
    {
        // A pointing hand, finger up; its tip is near the top centre of the square.
        var shape = Union(
            RoundRect(54, 70, 44, 38, 14),
            Line(42, 14, 42, 62, 15),
            Line(56, 50, 56, 62, 14),
            Line(68, 53, 68, 64, 13),
            Line(77, 58, 77, 68, 11),
            Line(20, 56, 34, 72, 13));
        // The fingers and palm are outlined as one union; outlining them one by one would draw
        // edges across the hand where they overlap.
        r.Paint(shape, outline, 3.5f);
        r.Paint(shape, UiPalette.skin);
        r.Paint(RoundRect(54, 94, 40, 10, 3), UiPalette.secondary);
        r.Paint(Line(38, 17, 38, 24, 3), UiPalette.light.WithAlpha(0.7f));
    });

    public static Sprite close => Get("close", r =>
    {
        r.Paint(Circle(50, 50, 44), UiPalette.dangerEdge);
        // Smaller and 3 units higher than the disc beneath, leaving a rim of 1 unit at the top and
        // 7 at the bottom, which reads as a lip. The cross is centred on this face, at y 47.
        r.Paint(Circle(50, 47, 40), UiPalette.danger);
        r.Paint(Line(33, 30, 67, 64, 12), UiPalette.light);
        r.Paint(Line(67, 30, 33, 64, 12), UiPalette.light);
    });

    public static Sprite sort => Get("sort", r =>
    {
        // Three people already standing in colour order.
        Color[] cols = { UiPalette.danger, UiPalette.danger, UiPalette.secondary };
        for (int i = 0; i < 3; i++)
        {
            float x = 26 + i * 24;
            var person = Union(Circle(x, 38, 9), RoundRect(x, 66, 20, 30, 8));
            r.Paint(person, outline, 2.5f);
            r.Paint(person, cols[i]);
        }
        r.Paint(Line(14, 88, 86, 88, 6), UiPalette.gold);
        r.Paint(Polygon(V(84, 78), V(96, 88), V(84, 98)), UiPalette.gold);
        r.Paint(Star(80, 16, 11, 5, 0), UiPalette.gold);
    });

    public static Sprite shuffle => Get("shuffle", r =>
    {
        // Two crossing arrows.
        var a = Union(Line(12, 30, 32, 30, 10), Line(32, 30, 62, 70, 10), Line(62, 70, 76, 70, 10), Polygon(V(74, 56), V(92, 70), V(74, 84)));
        var b = Union(Line(12, 70, 32, 70, 10), Line(32, 70, 62, 30, 10), Line(62, 30, 76, 30, 10), Polygon(V(74, 16), V(92, 30), V(74, 44)));
        // The arrow b is finished, outline and face, before a starts, so a's outline cuts across
        // it and a appears to pass in front.
        r.Paint(b, outline, 3);
        r.Paint(b, UiPalette.secondary);
        r.Paint(a, outline, 3);
        r.Paint(a, UiPalette.primary);
    });

    public static Sprite slotVIP => Get("slotVIP", r =>
    {
        var crown = Union(
            Polygon(V(14, 70), V(14, 32), V(33, 52), V(50, 22), V(67, 52), V(86, 32), V(86, 70)),
            RoundRect(50, 77, 74, 14, 4));
        r.Paint(crown, outline, 3);
        r.Paint(crown, UiPalette.gold);
        r.Paint(RoundRect(50, 77, 74, 14, 4), UiPalette.goldDark);
        foreach (var (x, y) in new[] { (14f, 30f), (50f, 20f), (86f, 30f) }) { r.Paint(Circle(x, y, 6.5f), outline, 2.5f); r.Paint(Circle(x, y, 6.5f), UiPalette.danger); }
        r.Paint(Circle(50, 56, 6), UiPalette.secondary);
    });

    public static Sprite replay => Get("replay", r =>
    {
        // The arc sweeps 280 degrees and leaves an 80-degree gap centred on the top; the arrowhead
        // sits at its -50 degree end, near (69, 29).
        var arrow = Union(Arc(50, 52, 30, 11, -50, 230), Polygon(V(64, 10), V(86, 34), V(58, 40)));
        r.Paint(arrow, UiPalette.light);
    });

    public static Sprite video => Get("video", r =>
    {
        r.Paint(RoundRect(44, 50, 66, 50, 9), UiPalette.light);
        r.Paint(Polygon(V(76, 50), V(94, 34), V(94, 66)), UiPalette.light);
        r.Paint(Polygon(V(37, 38), V(56, 50), V(37, 62)), UiPalette.ads);
    });

    public static Sprite person => Get("person", r =>
    {
        r.Paint(Circle(50, 30, 16), UiPalette.light);
        // The cutter removes everything below y 94, giving the round-cornered shoulders a flat
        // base.
        r.Paint(Subtract(RoundRect(50, 80, 64, 50, 22), RoundRect(50, 104, 100, 20, 0)), UiPalette.light);
    });

    public static Sprite star => Get("star", r =>
    {
        r.Paint(Star(50, 53, 46, 21, 0), UiPalette.goldDark, 3);
        r.Paint(Star(50, 53, 46, 21, 0), UiPalette.gold);
        r.Paint(Star(50, 56, 26, 11, 0), Color.white.WithAlpha(0.35f));
    });

    public static Sprite sad => Get("sad", r =>
    {
        r.Paint(Circle(50, 50, 42), outline, 3);
        r.Paint(Circle(50, 50, 42), UiPalette.gold);
        r.Paint(Circle(36, 40, 6), outline);
        r.Paint(Circle(64, 40, 6), outline);
        // With y down, 270 degrees is the top of the circle, so 205 to 335 is an arch peaking at y
        // 62 with its ends near y 72: a downturned mouth.
        r.Paint(Arc(50, 80, 18, 6, 205, 335), outline);
    });

    public static Sprite parking => Get("parking", r =>
    {
        r.Paint(RoundRect(50, 50, 80, 80, 16), UiPalette.secondaryEdge);
        r.Paint(RoundRect(50, 48, 74, 74, 13), UiPalette.secondary);
        r.Paint(Line(38, 28, 38, 74, 12), UiPalette.light);
        // The right half of a ring, from (50, 28) to (50, 52); the two bars below join those ends
        // to the stem to complete the P.
        r.Paint(Arc(50, 40, 12, 11, -90, 90), UiPalette.light);
        r.Paint(Line(38, 28, 50, 28, 11), UiPalette.light);
        r.Paint(Line(38, 52, 50, 52, 11), UiPalette.light);
    });

    /// <summary>
    /// The studio's app icon as the house ads draw it when no picture of the promoted game has come: a bus on
    /// a road under a blue sky, on a rounded tile.
    /// </summary>
    public static Sprite houseGame => Get("houseGame", r =>
    {
        var tile = RoundRect(50, 50, 92, 92, 20);
        r.Paint(tile, outline, 3);
        r.Paint(tile, UiPalette.secondary);
        r.Paint(Circle(76, 24, 9), UiPalette.gold);
        // Cutting the tile above y 84 leaves the road as a strip with the tile's own rounded lower
        // corners. The wheels reach y 84.5, so they touch it.
        r.Paint(Subtract(tile, RoundRect(50, 34, 100, 100, 0)), UiPalette.panelEdge);
        for (int i = 0; i < 4; i++) r.Paint(RoundRect(14 + i * 24, 90, 12, 3, 1.5f), UiPalette.light);
        var body = RoundRect(50, 62, 66, 30, 8);
        r.Paint(body, UiPalette.dangerEdge, 2.5f);
        r.Paint(body, UiPalette.danger);
        for (int i = 0; i < 4; i++) r.Paint(RoundRect(28 + i * 14.5f, 56, 10, 9, 2.5f), UiPalette.light);
        r.Paint(Circle(32, 78, 6.5f), UiPalette.ink);
        r.Paint(Circle(68, 78, 6.5f), UiPalette.ink);
    });

    /// <summary>The VIP slot and the dialogs' warning notices share this bold exclamation.</summary>
    public static Sprite warning => Get("warning", r =>
    {
        var tri = Polygon(V(50, 10), V(94, 88), V(6, 88));
        // Growing a distance rounds convex corners, so the edge has soft tips while the face above
        // keeps sharp ones.
        r.Paint(tri, UiPalette.dangerEdge, 4);
        r.Paint(tri, UiPalette.gold);
        r.Paint(Line(50, 36, 50, 62, 10), UiPalette.ink);
        r.Paint(Circle(50, 76, 6), UiPalette.ink);
    });

    /// <summary>
    /// Builds a five-pointed star as a polygon of ten corners, alternating outer and inner radius
    /// every 36 degrees. Angle 0 points up, as -90 is up with y down: Star(50, 53, 46, 21, 0)
    /// starts at (50, 7), then goes to about (62.3, 36). The corners are computed once per call,
    /// and the returned function only measures against them.
    /// </summary>
    public static Func<Vector2, float> Star(float cx, float cy, float outer, float inner, float angle)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + angle + i * 36) * MathUtil.Deg2Rad;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return Polygon(pts);
    }
}
