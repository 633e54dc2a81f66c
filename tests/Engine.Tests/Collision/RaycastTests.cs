using System.Numerics;
using Curbside.Engine.Collision;

namespace Curbside.Engine.Tests.Collision;

public class RaycastTests
{
    const int Near = 1 << 3, Far = 1 << 4;

    // A "near" shape of the named kind centred at (0, 0, 5) on layer 3, and a plain 2-unit box at (0, 0, 9) on layer 4
    // (its front face at z = 8). The far box is created first so creation order differs from distance order.
    static (World world, Collider near, Collider far) Scene(string kind)
    {
        var world = new World();
        var farGo = new GameObject("far") { layer = 4 };
        farGo.transform.position = new Vector3(0, 0, 9);
        var far = farGo.AddComponent<BoxCollider>();
        far.size = new Vector3(2, 2, 2);

        var go = new GameObject("near") { layer = 3 };
        go.transform.position = new Vector3(0, 0, 5);
        Collider near;
        switch (kind)
        {
            case "box": // 2-unit cube turned 45° about y
                go.transform.rotation = MathUtil.Euler(0, 45, 0);
                near = go.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
                break;
            case "sphere": // radius 0.5 on an object scaled 2: radius 1
                go.transform.localScale = new Vector3(2, 1, 1);
                near = go.AddComponent<SphereCollider>();
                break;
            default: // along x: core segment x in [-1, 1], radius 0.5
                near = go.AddComponent<CapsuleCollider>(c => { c.direction = 0; c.height = 3f; c.radius = 0.5f; });
                break;
        }
        return (world, near, far);
    }

    const float R2 = 0.70710678f;

    [Theory]
    // kind, origin, direction, max, mask, expected collider, distance, normal
    // straight on: the box's slanted face, the ball, the capsule's side wall, the capsule's end cap
    [InlineData("box", 0.5f, 0, 0, 0, 0, 1, 100f, -1, "near", 4.0857864f, R2, 0, -R2)]
    [InlineData("sphere", 0.5f, 0, 0, 0, 0, 1, 100f, -1, "near", 4.1339746f, 0.5f, 0, -0.8660254f)]
    [InlineData("capsule", 0.5f, 0, 0, 0, 0, 1, 100f, -1, "near", 4.5f, 0, 0, -1)]
    [InlineData("capsule", 1.3f, 0, 0, 0, 0, 1, 100f, -1, "near", 4.6f, 0.6f, 0, -0.8f)]
    // from the side, with a direction that is not unit length
    [InlineData("box", -5f, 0, 5.3f, 2, 0, 0, 100f, -1, "near", 3.8857864f, -R2, 0, R2)]
    [InlineData("sphere", -5f, 0, 5.3f, 2, 0, 0, 100f, -1, "near", 4.0460852f, -0.9539392f, 0, 0.3f)]
    [InlineData("capsule", -5f, 0, 5.3f, 2, 0, 0, 100f, -1, "near", 3.6f, -0.8f, 0, 0.6f)]
    // the mask skips the near shape: the far box is hit through it
    [InlineData("box", 0.5f, 0, 0, 0, 0, 1, 100f, Far, "far", 8f, 0, 0, -1)]
    [InlineData("sphere", 0.5f, 0, 0, 0, 0, 1, 100f, Far, "far", 8f, 0, 0, -1)]
    [InlineData("capsule", 0.5f, 0, 0, 0, 0, 1, 100f, Far, "far", 8f, 0, 0, -1)]
    // too short for the near shape; long enough for near but masked to far only
    [InlineData("box", 0.5f, 0, 0, 0, 0, 1, 4f, -1, null, 0f, 0, 0, 0)]
    [InlineData("sphere", 0.5f, 0, 0, 0, 0, 1, 4.1f, -1, null, 0f, 0, 0, 0)]
    [InlineData("capsule", 0.5f, 0, 0, 0, 0, 1, 6f, Far, null, 0f, 0, 0, 0)]
    [InlineData("capsule", 0.5f, 0, 0, 0, 0, 1, 4.5f, Near, "near", 4.5f, 0, 0, -1)]
    // starting inside the near shape: it is not hit, the far box is
    [InlineData("box", 0.5f, 0, 5, 0, 0, 1, 100f, -1, "far", 3f, 0, 0, -1)]
    [InlineData("sphere", 0.5f, 0, 5, 0, 0, 1, 100f, -1, "far", 3f, 0, 0, -1)]
    [InlineData("capsule", 0.5f, 0, 5, 0, 0, 1, 100f, Near, null, 0f, 0, 0, 0)]
    // passing beside everything; pointing away
    [InlineData("box", 3f, 0, 0, 0, 0, 1, 100f, -1, null, 0f, 0, 0, 0)]
    [InlineData("sphere", 1.05f, 0, 0, 0, 0, 1, 100f, Near, null, 0f, 0, 0, 0)]
    [InlineData("capsule", 0.5f, 0, 0, 0, 0, -1, 100f, -1, null, 0f, 0, 0, 0)]
    public void Raycast_finds_the_closest_collider_in_the_mask_and_range(string kind, float ox, float oy, float oz,
        float dx, float dy, float dz, float max, int mask, string? expected, float distance, float nx, float ny, float nz)
    {
        var (_, near, far) = Scene(kind);
        var origin = new Vector3(ox, oy, oz);
        bool hit = Physics.Raycast(new Ray(origin, new Vector3(dx, dy, dz)), out var info, max, mask);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Same(expected == "near" ? near : far, info.collider);
        Assert.Same(info.collider.transform, info.transform);
        Assert.Equal(distance, info.distance, 4);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(origin + dir * distance, info.point) < 1e-4f, $"point {info.point}");
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), info.normal) < 1e-4f, $"normal {info.normal}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void RaycastAll_lists_every_hit_in_creation_order(string kind)
    {
        var (_, near, far) = Scene(kind);
        var hits = Physics.RaycastAll(new Vector3(0.5f, 0, 0), Vector3.UnitZ, 100f);
        Assert.Equal(new Collider[] { far, near }, hits.Select(h => h.collider));
        Assert.Equal(8f, hits[0].distance, 4);

        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(0.5f, 0, 0), Vector3.UnitZ, buffer, 100f));
        Assert.Same(far, buffer[0].collider);
        Assert.Empty(Physics.RaycastAll(new Vector3(0.5f, 0, 0), Vector3.UnitZ, 7f, Far));
    }

    [Fact]
    public void Equal_distances_go_to_the_earlier_collider()
    {
        _ = new World();
        var first = new GameObject("first").AddComponent<BoxCollider>();
        var second = new GameObject("second").AddComponent<SphereCollider>(s => s.radius = 0.5f);
        first.transform.position = second.transform.position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(first, hit.collider);
        Assert.Equal(2.5f, hit.distance, 5);
    }
}
