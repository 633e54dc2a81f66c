using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>
/// Canvas-units-to-screen mapping of one UI node: p → origin + R(angle)·(scale·p). Rotation and scale about each
/// node's pivot compose into this; a non-uniform scale under a rotated child would skew, which UI here never needs,
/// so the scales simply multiply.
/// </summary>
internal readonly struct UiXform
{
    public readonly Vector2 origin;
    public readonly Vector2 scale;
    public readonly float angle;   // degrees, counter-clockwise (screen y is up)
    readonly float cos, sin;

    public UiXform(Vector2 origin, Vector2 scale, float angle)
    {
        this.origin = origin;
        this.scale = scale;
        this.angle = angle;
        if (angle == 0f) { cos = 1f; sin = 0f; }
        else
        {
            float r = angle * MathUtil.Deg2Rad;
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }
    }

    public static UiXform Uniform(float k) => new(Vector2.Zero, new Vector2(k, k), 0f);

    Vector2 Rotate(Vector2 v) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    public Vector2 Apply(Vector2 p) => origin + Rotate(scale * p);

    /// <summary>Back from screen to canvas units; false when a zero scale makes the node a point.</summary>
    public bool TryInverse(Vector2 screen, out Vector2 p)
    {
        var d = screen - origin;
        var r = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
        if (MathF.Abs(scale.X) < 1e-9f || MathF.Abs(scale.Y) < 1e-9f) { p = default; return false; }
        p = r / scale;
        return true;
    }

    /// <summary>This mapping followed by a child's own scale and rotation about <paramref name="pivot"/>.</summary>
    public UiXform Then(Vector2 pivot, Vector2 localScale, float localAngle)
    {
        if (localScale == Vector2.One && localAngle == 0f) return this;
        var s = scale * localScale;
        var composed = new UiXform(Vector2.Zero, s, angle + localAngle);
        return new UiXform(Apply(pivot) - composed.Apply(pivot), s, angle + localAngle);
    }
}
