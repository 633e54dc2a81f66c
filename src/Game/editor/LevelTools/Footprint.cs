using System.Numerics;

namespace Curbside.Game;

/// <summary>
/// A rectangle on the ground (x across, z up the screen) turned by a yaw like a bus: the shape the level
/// tools reason with. Heights do not matter in the lot, where everything stands on the same ground.
/// </summary>
public readonly record struct Footprint(Vector2 centre, float halfWidth, float halfLength, float angle)
{
    /// <summary>Unit vector of the heading: yaw 0 is +z, 90 is +x.</summary>
    public Vector2 forward => Forward(angle);
    public Vector2 right => new(forward.Y, -forward.X);

    public static Vector2 Forward(float angle)
    {
        float r = angle * (MathF.PI / 180f);
        // Exact on the main axes, so buses side by side stay exactly parallel.
        float s = MathF.Round(MathF.Sin(r), 6), c = MathF.Round(MathF.Cos(r), 6);
        return new Vector2(s, c);
    }

    public Vector2[] Corners()
    {
        Vector2 f = forward * halfLength, r = right * halfWidth;
        return [centre + f + r, centre + f - r, centre - f - r, centre - f + r];
    }

    /// <summary>The same rectangle grown by <paramref name="margin"/> on every side.</summary>
    public Footprint Grown(float margin) => this with { halfWidth = halfWidth + margin, halfLength = halfLength + margin };

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(Footprint other)
    {
        // Separating axes of two rectangles: their four edge directions.
        Span<Vector2> axes = [forward, right, other.forward, other.right];
        foreach (var axis in axes)
        {
            var (a0, a1) = Project(axis);
            var (b0, b1) = other.Project(axis);
            if (a1 <= b0 + 1e-4f || b1 <= a0 + 1e-4f) return false;
        }
        return true;
    }

    (float min, float max) Project(Vector2 axis)
    {
        float c = Vector2.Dot(centre, axis);
        float e = MathF.Abs(Vector2.Dot(forward, axis)) * halfLength + MathF.Abs(Vector2.Dot(right, axis)) * halfWidth;
        return (c - e, c + e);
    }

    /// <summary>Shortest distance from the segment <paramref name="a"/>–<paramref name="b"/> to this rectangle; 0 when they touch.</summary>
    public float DistanceToSegment(Vector2 a, Vector2 b)
    {
        // In the rectangle's own frame it is an axis-aligned box centred on the origin.
        Vector2 la = ToLocal(a), lb = ToLocal(b);
        if (SegmentHitsBox(la, lb, halfWidth, halfLength)) return 0f;
        float best = MathF.Min(BoxDistance(la), BoxDistance(lb));
        Span<Vector2> corners = [new(halfWidth, halfLength), new(-halfWidth, halfLength), new(-halfWidth, -halfLength), new(halfWidth, -halfLength)];
        foreach (var c in corners) best = MathF.Min(best, PointSegment(c, la, lb));
        return best;
    }

    Vector2 ToLocal(Vector2 p)
    {
        var d = p - centre;
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward));
    }

    float BoxDistance(Vector2 local)
    {
        float dx = MathF.Max(MathF.Abs(local.X) - halfWidth, 0f), dy = MathF.Max(MathF.Abs(local.Y) - halfLength, 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Slab test of a segment against the box |x| ≤ hx, |y| ≤ hy.</summary>
    static bool SegmentHitsBox(Vector2 a, Vector2 b, float hx, float hy)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        if (!Slab(a.X, d.X, hx, ref t0, ref t1)) return false;
        return Slab(a.Y, d.Y, hy, ref t0, ref t1);
    }

    static bool Slab(float start, float dir, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-9f) return MathF.Abs(start) <= half;
        float ta = (-half - start) / dir, tb = (half - start) / dir;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
