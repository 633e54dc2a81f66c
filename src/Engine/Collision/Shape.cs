using System.Numerics;

namespace Curbside.Engine.Collision;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider (or a query volume) placed in the world: an oriented box, or a segment swept by a radius
/// (a sphere is a capsule whose segment is a point). Carries its world AABB for the broad phase.
/// </summary>
internal struct Shape
{
    public ShapeKind kind;
    // Oriented box: centre, unit axes, half sizes along them.
    public Vector3 center;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    // Sphere and capsule: the core segment and the radius around it.
    public Vector3 p0, p1;
    public float radius;
    // World AABB.
    public Vector3 min, max;

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new Shape
        {
            kind = ShapeKind.Box,
            center = center,
            axisX = Vector3.Transform(Vector3.UnitX, rotation),
            axisY = Vector3.Transform(Vector3.UnitY, rotation),
            axisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            half = Vector3.Abs(half),
            p0 = center,
            p1 = center,
        };
        var e = Vector3.Abs(s.axisX) * s.half.X + Vector3.Abs(s.axisY) * s.half.Y + Vector3.Abs(s.axisZ) * s.half.Z;
        s.min = center - e;
        s.max = center + e;
        return s;
    }

    public static Shape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new Shape
        {
            kind = ShapeKind.Sphere,
            center = center,
            p0 = center,
            p1 = center,
            radius = radius,
            min = center - new Vector3(radius),
            max = center + new Vector3(radius),
        };
    }

    public static Shape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        return new Shape
        {
            kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule,
            center = (p0 + p1) * 0.5f,
            p0 = p0,
            p1 = p1,
            radius = radius,
            min = Vector3.Min(p0, p1) - r,
            max = Vector3.Max(p0, p1) + r,
        };
    }

    public readonly bool AabbOverlaps(in Shape o) =>
        min.X <= o.max.X && o.min.X <= max.X && min.Y <= o.max.Y && o.min.Y <= max.Y && min.Z <= o.max.Z && o.min.Z <= max.Z;

    public readonly Vector3 ToBoxSpace(Vector3 worldPoint)
    {
        var d = worldPoint - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 DirToBoxSpace(Vector3 worldDir) =>
        new(Vector3.Dot(worldDir, axisX), Vector3.Dot(worldDir, axisY), Vector3.Dot(worldDir, axisZ));

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;
}

/// <summary>Exact tests between boxes, spheres and capsules. Touching shapes count as overlapping.</summary>
internal static class Geometry
{
    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (!a.AabbOverlaps(b)) return false;
        bool aBox = a.kind == ShapeKind.Box, bBox = b.kind == ShapeKind.Box;
        if (aBox && bBox) return BoxBox(a, b);
        if (aBox) return SegmentBoxDistanceSq(b.p0, b.p1, a) <= b.radius * b.radius;
        if (bBox) return SegmentBoxDistanceSq(a.p0, a.p1, b) <= a.radius * a.radius;
        float r = a.radius + b.radius;
        return SegmentSegmentDistanceSq(a.p0, a.p1, b.p0, b.p1) <= r * r;
    }

    // ---------------- box vs box: separating axes ----------------

    static float Reach(in Shape box, Vector3 axis) =>
        box.half.X * MathF.Abs(Vector3.Dot(box.axisX, axis)) +
        box.half.Y * MathF.Abs(Vector3.Dot(box.axisY, axis)) +
        box.half.Z * MathF.Abs(Vector3.Dot(box.axisZ, axis));

    static bool Separates(in Shape a, in Shape b, Vector3 t, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(t, axis)) > Reach(a, axis) + Reach(b, axis);

    public static bool BoxBox(in Shape a, in Shape b)
    {
        var t = b.center - a.center;
        // A box whose centre lies well inside the other overlaps it on every axis: a body and the click box around
        // it touch on every frame, and need not go through all fifteen.
        if (CentreWellInside(-t, b) || CentreWellInside(t, a)) return true;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a, b, t, a.Axis(i))) return false;
            if (Separates(a, b, t, b.Axis(i))) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ai, b.Axis(j));
                // Parallel edges give no axis of their own; the face axes above already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separates(a, b, t, axis)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// True when the point <paramref name="offset"/> from the box's centre lies inside it by a margin of a hundredth
    /// of each half size: then |offset·L| stays under the box's own reach along any axis L, with room to spare for
    /// rounding, and no axis can separate the box from another box centred there. A flat box never qualifies.
    /// </summary>
    static bool CentreWellInside(Vector3 offset, in Shape box)
    {
        const float margin = 0.99f;
        return MathF.Abs(Vector3.Dot(offset, box.axisX)) < box.half.X * margin
            && MathF.Abs(Vector3.Dot(offset, box.axisY)) < box.half.Y * margin
            && MathF.Abs(Vector3.Dot(offset, box.axisZ)) < box.half.Z * margin;
    }

    // ---------------- distances ----------------

    static float PointBoxDistanceSq(Vector3 p, Vector3 h)
    {
        float s = 0f;
        for (int i = 0; i < 3; i++)
        {
            float v = p[i], e = h[i];
            if (v < -e) s += (v + e) * (v + e);
            else if (v > e) s += (v - e) * (v - e);
        }
        return s;
    }

    /// <summary>
    /// Squared distance from a segment to an oriented box. Along the segment the squared distance is a convex,
    /// piecewise quadratic function whose pieces change where a coordinate crosses a face plane; each piece is
    /// minimised in closed form.
    /// </summary>
    public static float SegmentBoxDistanceSq(Vector3 w0, Vector3 w1, in Shape box)
    {
        var q = box.ToBoxSpace(w0);
        var d = box.ToBoxSpace(w1) - q;
        var h = box.half;

        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            if (d[i] == 0f) continue;
            float ta = (-h[i] - q[i]) / d[i], tb = (h[i] - q[i]) / d[i];
            if (ta > 0f && ta < 1f) ts[n++] = ta;
            if (tb > 0f && tb < 1f) ts[n++] = tb;
        }
        for (int i = 1; i < n; i++)
        {
            float x = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > x) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = x;
        }

        float best = float.PositiveInfinity;
        for (int k = 0; k + 1 < n; k++)
        {
            float a = ts[k], b = ts[k + 1];
            var mid = q + d * ((a + b) * 0.5f);
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float face;
                if (mid[i] < -h[i]) face = -h[i];
                else if (mid[i] > h[i]) face = h[i];
                else continue;
                num += (q[i] - face) * d[i];
                den += d[i] * d[i];
            }
            float t = den > 0f ? Math.Clamp(-num / den, a, b) : a;
            best = MathF.Min(best, PointBoxDistanceSq(q + d * t, h));
            if (best == 0f) break;
        }
        return best;
    }

    /// <summary>Squared distance between segments p0–p1 and q0–q1 (closest points, clamped to both segments).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        const float eps = 1e-12f;
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = p0 + d1 * s - (q0 + d2 * t);
        return Vector3.Dot(diff, diff);
    }

    public static float PointSegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        float t = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        var d = p - (a + ab * t);
        return Vector3.Dot(d, d);
    }

    // ---------------- rays ----------------
    // A ray that starts inside a shape does not hit it: a tap ray from inside a bus should find what lies beyond,
    // and a probe from a collider's own centre should not report the collider it starts in.
    // The direction is unit length; distances are along it.

    public static bool Ray(Vector3 o, Vector3 d, in Shape s, out float t, out Vector3 normal) => s.kind switch
    {
        ShapeKind.Box => RayBox(o, d, s, out t, out normal),
        ShapeKind.Sphere => RaySphere(o, d, s.center, s.radius, out t, out normal),
        _ => RayCapsule(o, d, s.p0, s.p1, s.radius, out t, out normal),
    };

    /// <summary>Slabs in the box's own space.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Shape box, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var lo = box.ToBoxSpace(o);
        var ld = box.DirToBoxSpace(d);
        var h = box.half;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < 1e-12f)
            {
                if (lo[i] < -h[i] || lo[i] > h[i]) return false;
                continue;
            }
            float inv = 1f / ld[i];
            float t1 = (-h[i] - lo[i]) * inv, t2 = (h[i] - lo[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) { tMin = t1; axis = i; sign = ld[i] > 0f ? -1f : 1f; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f) return false; // starts inside (or the box is behind)
        t = tMin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return false;       // starts inside
        if (b > 0f) return false;         // outside and heading away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        var n = o + d * t - c;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -d;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (PointSegmentDistanceSq(o, p0, p1) < r * r) return false; // starts inside

        // From outside, the first point where the ray meets either end sphere or the side wall is where it enters.
        float best = float.PositiveInfinity;
        if (RaySphere(o, d, p0, r, out var ts, out var ns) && ts < best) { best = ts; normal = ns; }
        if (RaySphere(o, d, p1, r, out ts, out ns) && ts < best) { best = ts; normal = ns; }

        var axisV = p1 - p0;
        float len = axisV.Length();
        if (len > 1e-7f)
        {
            var u = axisV / len;
            var m = o - p0;
            float md = Vector3.Dot(m, u), vd = Vector3.Dot(d, u);
            var mp = m - u * md;
            var vp = d - u * vd;
            float a = Vector3.Dot(vp, vp);
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mp, vp);
                float c = Vector3.Dot(mp, mp) - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = md + tc * vd;
                    if (tc >= 0f && tc < best && along >= 0f && along <= len)
                    {
                        best = tc;
                        var n = mp + vp * tc;
                        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -d;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }
}
