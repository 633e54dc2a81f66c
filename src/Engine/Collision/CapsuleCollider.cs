using System.Numerics;

namespace Curbside.Engine.Collision;

/// <summary>
/// A capsule around <see cref="center"/> (local) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).
/// <see cref="height"/> is end to end, caps included; it scales with that axis, the radius with the larger of the other two.
/// A height below twice the radius leaves a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    Vector3 keptCenter;
    float keptRadius, keptHeight;
    int keptDirection;
    private protected override bool SameSettings() =>
        center == keptCenter && radius == keptRadius && height == keptHeight && direction == keptDirection;
    private protected override void KeepSettings() { keptCenter = center; keptRadius = radius; keptHeight = height; keptDirection = direction; }

    internal override Shape BuildShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        int dir = direction is >= 0 and <= 2 ? direction : 1;
        float along = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        float across = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var axis = Vector3.Transform(dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ, t.rotation);
        var c = t.TransformPoint(center);
        return Shape.Capsule(c - axis * halfSegment, c + axis * halfSegment, r);
    }
}
