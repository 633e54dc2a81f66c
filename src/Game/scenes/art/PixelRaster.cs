using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// A small RGBA canvas for the game's flat art (slot marks, badges, emoji, ground patterns), in pixels: any
/// width and height, shapes placed at pixel positions. Shapes are drawn from signed distances with one pixel of
/// soft edge, so curves stay smooth without supersampling. The UI's icons, drawn in a size-free design square,
/// use <see cref="DesignRaster"/>.
/// Pixel (0, 0) is the top-left; x right, y down, as the textures store them.
/// </summary>
public sealed class PixelRaster
{
    public readonly int width;
    public readonly int height;
    readonly float[] rgba;

    public PixelRaster(int width, int height, Color fill = default) : this(width, height, new float[width * height * 4], fill) { }

    // Over a canvas that may be longer than the picture (a reused one); only the first width × height pixels are used.
    PixelRaster(int width, int height, float[] canvas, Color fill)
    {
        this.width = width;
        this.height = height;
        rgba = canvas;
        if (fill.a > 0) Clear(fill);
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = c.r; rgba[i * 4 + 1] = c.g; rgba[i * 4 + 2] = c.b; rgba[i * 4 + 3] = c.a;
        }
    }

    public Color Get(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Blends <paramref name="c"/> over pixel (x, y) with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        float a = c.a * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * width + x) * 4;
        float da = rgba[i + 3];
        float oa = a + da * (1f - a);
        if (oa <= 1e-6f) return;
        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? c.r : k == 1 ? c.g : c.b;
            rgba[i + k] = (s * a + rgba[i + k] * da * (1f - a)) / oa;
        }
        rgba[i + 3] = oa;
    }

    /// <summary>
    /// Fills every pixel whose centre has a negative signed distance (in pixels) to the shape, with a
    /// one-pixel ramp at the edge. Only the box <paramref name="min"/>..<paramref name="max"/> is visited.
    /// </summary>
    public void Fill(Func<Vector2, float> distance, Color c, Vector2 min, Vector2 max)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), x1 = Math.Min(width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1), y1 = Math.Min(height - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                if (d < 0.5f) Blend(x, y, c, 0.5f - d);
            }
    }

    public void Fill(Func<Vector2, float> distance, Color c) => Fill(distance, c, Vector2.Zero, new Vector2(width, height));

    public void Circle(Vector2 centre, float radius, Color c) =>
        Fill(p => Vector2.Distance(p, centre) - radius, c, centre - new Vector2(radius), centre + new Vector2(radius));

    public void Ring(Vector2 centre, float radius, float thickness, Color c) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f, c,
            centre - new Vector2(radius + thickness), centre + new Vector2(radius + thickness));

    /// <summary>An axis-aligned rectangle with rounded corners, given by its centre and half sizes.</summary>
    public void RoundRect(Vector2 centre, Vector2 half, float radius, Color c) =>
        Fill(p => Sdf.RoundBox(p - centre, half, radius), c, centre - half, centre + half);

    /// <summary>A rounded rectangle turned by <paramref name="degrees"/> (clockwise on the image).</summary>
    public void RoundRect(Vector2 centre, Vector2 half, float radius, float degrees, Color c)
    {
        float a = degrees * MathUtil.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float reach = half.Length();
        Fill(p =>
        {
            var q = p - centre;
            var local = new Vector2(q.X * cs + q.Y * sn, -q.X * sn + q.Y * cs);
            return Sdf.RoundBox(local, half, radius);
        }, c, centre - new Vector2(reach), centre + new Vector2(reach));
    }

    /// <summary>A stroke between two points with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float r = thickness * 0.5f;
        Fill(p => Sdf.Segment(p, a, b) - r, c, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    /// <summary>A circular arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, clockwise on the image).</summary>
    public void Arc(Vector2 centre, float radius, float fromDeg, float toDeg, float thickness, Color c)
    {
        int steps = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 8f));
        var prev = centre + Polar(radius, fromDeg);
        for (int i = 1; i <= steps; i++)
        {
            var next = centre + Polar(radius, fromDeg + (toDeg - fromDeg) * i / steps);
            Line(prev, next, thickness, c);
            prev = next;
        }
    }

    public static Vector2 Polar(float radius, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Fill(p => Sdf.Polygon(p, pts), c, min, max);
    }

    public Texture2D ToTexture(string name) => Texture2D.FromPixels(width, height, ToBytes(), name);

    byte[] ToBytes()
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>
    /// A sprite of a <paramref name="width"/> × <paramref name="height"/> canvas (first filled with
    /// <paramref name="fill"/>) that <paramref name="draw"/> paints the first time its pixels are read: the board
    /// is built long before it is drawn, and a run that never draws (the headless host, the bot) never paints.
    /// </summary>
    public static Sprite Deferred(int width, int height, string name, float pixelsPerUnit, Action<PixelRaster> draw, Color fill = default)
    {
        var texture = Texture2D.Painted(width, height, () =>
        {
            var r = new PixelRaster(width, height, PaintCanvas.Take(width * height * 4), fill);
            draw(r);
            var bytes = r.ToBytes();
            PaintCanvas.Give(r.rgba);
            return bytes;
        }, name);
        return new Sprite(texture, new RectF(0, 0, width, height), name) { pixelsPerUnit = pixelsPerUnit };
    }

    /// <summary>
    /// In the window, starts painting <paramref name="sprite"/> on a worker now, for art first drawn in the middle of
    /// play (a passenger's emoji, the touch ring, a dialog's veil, an icon): painting one makes hundreds of KB of
    /// scratch and pixels, which the frame that first draws it would otherwise make on the main thread.
    /// </summary>
    public static Sprite PaintAhead(Sprite sprite)
    {
        if (World.Current?.ui.textMeasurer != null) sprite.texture.PaintOnWorker();
        return sprite;
    }

    /// <summary>The whole canvas as a sprite, <paramref name="pixelsPerUnit"/> pixels to a world unit.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit)
    {
        var t = ToTexture(name);
        return new Sprite(t, new RectF(0, 0, width, height), name) { pixelsPerUnit = pixelsPerUnit };
    }
}

/// <summary>Signed distances of the few shapes the flat art is made of (negative inside).</summary>
public static class Sdf
{
    public static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        radius = Math.Min(radius, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = ba.LengthSquared();
        float h = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * h).Length();
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-9f, e.LengthSquared()), 0f, 1f);
            d = Math.Min(d, (w - e * t).LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
