using System.Numerics;

namespace Curbside.Engine.Collision;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    /// <summary>The surface normal at <see cref="point"/>, unit length, facing the ray's origin side.</summary>
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider?.transform!;
}
