using System.Numerics;

namespace Curbside.Engine.Collision;

/// <summary>A ball around <see cref="center"/> (local); the radius grows with the largest world scale axis so it stays round.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    Vector3 keptCenter;
    float keptRadius;
    private protected override bool SameSettings() => center == keptCenter && radius == keptRadius;
    private protected override void KeepSettings() { keptCenter = center; keptRadius = radius; }

    internal override Shape BuildShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        return Shape.Sphere(t.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
