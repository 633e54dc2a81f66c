using System.Numerics;

namespace Curbside.Engine.Collision;

/// <summary>
/// Ray casts and overlap tests against the colliders of the running world. Only enabled colliders on active
/// objects count, filtered by layer mask (bit <c>1 &lt;&lt; layer</c>). Lists come back in collider creation order.
/// A ray that starts inside a collider does not hit that collider; it finds what lies beyond.
/// Shapes that only touch count as overlapping.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -1;

    /// <summary>Whether queries see trigger colliders.</summary>
    public static bool queriesHitTriggers
    {
        get => W?.queriesHitTriggers ?? true;
        set { if (W is { } w) w.queriesHitTriggers = value; }
    }

    static PhysicsWorld? W => World.Current?.physics;

    // ---------------- rays ----------------

    /// <summary>The closest hit within <paramref name="maxDistance"/>; ties go to the earlier collider.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        var w = W;
        return w != null && w.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, in creation order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var w = W;
        if (w == null) return Array.Empty<RaycastHit>();
        var list = new List<RaycastHit>();
        w.RaycastAll(origin, direction, maxDistance, layerMask, null, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the first hits in creation order; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W?.RaycastAll(origin, direction, maxDistance, layerMask, results, null) ?? 0;
    }

    // ---------------- overlaps ----------------

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        W?.OverlapToArray(Shape.Sphere(position, radius), layerMask) ?? Array.Empty<Collider>();

    /// <summary>Colliders overlapping a box of half sizes <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        W?.OverlapToArray(Shape.Box(center, orientation, halfExtents), layerMask) ?? Array.Empty<Collider>();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Colliders overlapping the capsule whose end spheres of <paramref name="radius"/> sit at the two points.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers) =>
        W?.OverlapToArray(Shape.Capsule(point0, point1, radius), layerMask) ?? Array.Empty<Collider>();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W?.Overlap(Shape.Sphere(position, radius), layerMask, results, null) ?? 0;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W?.Overlap(Shape.Box(center, orientation, halfExtents), layerMask, results, null) ?? 0;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W?.Overlap(Shape.Capsule(point0, point1, radius), layerMask, results, null) ?? 0;
    }

    /// <summary>True when anything in the mask overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        (W?.Overlap(Shape.Sphere(position, radius), layerMask, null, null) ?? 0) > 0;
}
