using System.Numerics;

namespace Curbside.Engine.Collision;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local), turned by the object's world rotation
/// and stretched by its world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    Vector3 keptCenter, keptSize;
    private protected override bool SameSettings() => center == keptCenter && size == keptSize;
    private protected override void KeepSettings() { keptCenter = center; keptSize = size; }

    internal override Shape BuildShape()
    {
        var t = transform;
        return Shape.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size * t.lossyScale) * 0.5f);
    }
}
