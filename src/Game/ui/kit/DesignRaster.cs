using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// A small vector painter for our icon art, in design units: shapes are signed-distance functions in a 100×100
/// design square (y down, like texture rows), whatever the square canvas's size in pixels, so one drawing serves
/// every size. Each paint blends its coverage over what is there, with a one-pixel soft edge so the icons stay
/// smooth when the canvas scales them. The board's art, drawn in pixels on any rectangle, uses <see cref="PixelRaster"/>.
/// </summary>
public sealed class DesignRaster
{
    public const float Units = 100f;
    readonly int size;
    readonly float[] rgba;
    readonly float k;   // pixels per design unit

    public DesignRaster(int size) : this(size, new float[size * size * 4]) { }

    // Over a canvas that may be longer than the picture (a reused one); only the first size × size pixels are used.
    DesignRaster(int size, float[] canvas)
    {
        this.size = size;
        rgba = canvas;
        k = size / Units;
    }

    /// <summary>Paints <paramref name="color"/> where the distance is negative; <paramref name="grow"/> widens the shape (outlines).</summary>
    public DesignRaster Paint(Func<Vector2, float> sdf, Color color, float grow = 0f, RectBounds? bounds = null)
    {
        var b = bounds ?? new RectBounds(0, 0, Units, Units);
        int x0 = Math.Max(0, (int)((b.x0 - grow - 2) * k)), x1 = Math.Min(size - 1, (int)((b.x1 + grow + 2) * k));
        int y0 = Math.Max(0, (int)((b.y0 - grow - 2) * k)), y1 = Math.Min(size - 1, (int)((b.y1 + grow + 2) * k));
        float aa = 1f / k;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2((x + 0.5f) / k, (y + 0.5f) / k);
                float d = sdf(p) - grow;
                float cov = Math.Clamp(0.5f - d / aa, 0f, 1f) * color.a;
                if (cov <= 0f) continue;
                int i = (y * size + x) * 4;
                float a0 = rgba[i + 3];
                float a = cov + a0 * (1 - cov);
                if (a <= 0f) continue;
                // Straight-alpha "over": keeps the colour of soft edges true when drawn on any background.
                rgba[i] = (color.r * cov + rgba[i] * a0 * (1 - cov)) / a;
                rgba[i + 1] = (color.g * cov + rgba[i + 1] * a0 * (1 - cov)) / a;
                rgba[i + 2] = (color.b * cov + rgba[i + 2] * a0 * (1 - cov)) / a;
                rgba[i + 3] = a;
            }
        return this;
    }

    public Texture2D ToTexture(string name) => Texture2D.FromPixels(size, size, ToBytes(), name);

    /// <summary>The canvas as RGBA bytes, rows from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        return bytes;
    }

    public Sprite ToSprite(string name) => Sprite.Whole(ToTexture(name), name);

    /// <summary>
    /// A square sprite of <paramref name="size"/> pixels that <paramref name="paint"/> paints the first time its
    /// pixels are read: screens are built long before most of their pictures show, and a headless run never
    /// draws at all.
    /// </summary>
    public static Sprite Deferred(int size, string name, Action<DesignRaster> paint)
    {
        var texture = Texture2D.Painted(size, size, () =>
        {
            var r = new DesignRaster(size, PaintCanvas.Take(size * size * 4));
            paint(r);
            var bytes = r.ToBytes();
            PaintCanvas.Give(r.rgba);
            return bytes;
        }, name);
        return Sprite.Whole(texture, name);
    }

    // ---- shapes (distance functions) ----

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float width) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2;

    /// <summary>A ring segment from angle <paramref name="from"/> to <paramref name="to"/> (degrees, clockwise from right, y down).</summary>
    public static Func<Vector2, float> Arc(float cx, float cy, float r, float width, float from, float to)
    {
        float a0 = from * MathUtil.Deg2Rad, a1 = to * MathUtil.Deg2Rad;
        var e0 = new Vector2(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0));
        var e1 = new Vector2(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1));
        return p =>
        {
            var v = p - new Vector2(cx, cy);
            float ang = MathF.Atan2(v.Y, v.X);
            float t = ang - a0;
            while (t < 0) t += MathF.Tau;
            while (t >= MathF.Tau) t -= MathF.Tau;
            if (t <= a1 - a0) return MathF.Abs(v.Length() - r) - width / 2;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width / 2;
        };
    }

    /// <summary>A round-ended stroke from a to b.</summary>
    public static Func<Vector2, float> Line(float ax, float ay, float bx, float by, float width)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width / 2;
        };
    }

    /// <summary>A rounded rectangle centred on (cx, cy), turned by <paramref name="angle"/> degrees.</summary>
    public static Func<Vector2, float> RoundRect(float cx, float cy, float w, float h, float radius, float angle = 0f)
    {
        float c = MathF.Cos(-angle * MathUtil.Deg2Rad), s = MathF.Sin(-angle * MathUtil.Deg2Rad);
        var half = new Vector2(w / 2 - radius, h / 2 - radius);
        return p =>
        {
            var v = p - new Vector2(cx, cy);
            v = new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
            var q = Vector2.Abs(v) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    /// <summary>Any simple polygon (even-odd inside test), corners in order.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] pts) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var e = pts[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, Vector2.Distance(p, a + e * t));
            if ((pts[i].Y > p.Y) != (a.Y > p.Y) && p.X < a.X + (pts[i].X - a.X) * (p.Y - a.Y) / (pts[i].Y - a.Y))
                inside = !inside;
        }
        return inside ? -d : d;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Offset(Func<Vector2, float> a, float dx, float dy) => p => a(p - new Vector2(dx, dy));
}

/// <summary>Where a shape lies in design units, so painting skips the empty rest of the square.</summary>
public readonly record struct RectBounds(float x0, float y0, float x1, float y1);
