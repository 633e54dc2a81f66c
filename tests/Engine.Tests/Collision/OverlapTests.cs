using System.Numerics;
using Curbside.Engine.Collision;

namespace Curbside.Engine.Tests.Collision;

public class OverlapTests
{
    // Created in this order (not the spatial one), so results must come back as: ball, boxA, pill, boxB.
    //   ball: sphere r 1 at (4, 0, 0), layer 2
    //   boxA: 2-unit cube at the origin turned 45° about y, layer 1
    //   pill: capsule at (8, 0, 0) along z, core z in [-1.5, 1.5], r 0.5, layer 1
    //   boxB: 1-unit cube at (0, 0, 4), layer 3
    static Dictionary<string, Collider> Scene()
    {
        _ = new World();
        var ball = Make("ball", new Vector3(4, 0, 0), 2).AddComponent<SphereCollider>(s => s.radius = 1f);
        var a = Make("boxA", Vector3.Zero, 1);
        a.transform.rotation = MathUtil.Euler(0, 45, 0);
        var boxA = a.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
        var pill = Make("pill", new Vector3(8, 0, 0), 1).AddComponent<CapsuleCollider>(c => { c.direction = 2; c.height = 4f; c.radius = 0.5f; });
        var boxB = Make("boxB", new Vector3(0, 0, 4), 3).AddComponent<BoxCollider>();
        return new() { ["ball"] = ball, ["boxA"] = boxA, ["pill"] = pill, ["boxB"] = boxB };
    }

    static GameObject Make(string name, Vector3 at, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        return go;
    }

    static string Names(Collider[] cs) => string.Join(",", cs.Select(c => c.name));

    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, -1, "boxA")]
    [InlineData(1.2f, 0f, 0f, 0.1f, -1, "boxA")]        // inside the turned box, outside it unturned
    [InlineData(0.9f, 0f, 0.9f, 0.1f, -1, "")]          // inside the unturned box and the AABB, outside the turned box
    [InlineData(2.5f, 0f, 0f, 1.6f, -1, "ball,boxA")]
    [InlineData(2.5f, 0f, 0f, 1.6f, 1 << 1, "boxA")]
    [InlineData(2.5f, 0f, 0f, 1.6f, 1 << 3, "")]
    [InlineData(8f, 0f, 2.1f, 0.2f, -1, "pill")]        // beyond the end of the core, within the cap
    [InlineData(8.45f, 0f, 1.95f, 0.05f, -1, "")]       // beside the cap's rounding, inside the capsule's AABB
    public void A_sphere_finds_what_it_overlaps_within_the_mask_and_the_buffer_form_agrees(float x, float y, float z, float r, int mask, string expected)
    {
        Scene();
        var got = Physics.OverlapSphere(new Vector3(x, y, z), r, mask);
        Assert.Equal(expected, Names(got));

        var buffer = new Collider[8];
        int n = Physics.OverlapSphereNonAlloc(new Vector3(x, y, z), r, buffer, mask);
        Assert.Equal(got, buffer.Take(n));
    }

    [Theory]
    [InlineData(-1f, 2.5f, 10f, 2.5f, 0.3f, -1, "")]
    [InlineData(-1f, 2.5f, 10f, 2.5f, 0.6f, -1, "pill")]
    [InlineData(-1f, 2.5f, 10f, 2.5f, 1.05f, -1, "pill,boxB")]
    [InlineData(-1f, 2.5f, 10f, 2.5f, 1.05f, 1 << 3, "boxB")]
    [InlineData(10f, 2.5f, -1f, 2.5f, 1.05f, -1, "pill,boxB")]  // the same capsule given end to start
    [InlineData(4f, -3f, 4f, 3f, 0.1f, -1, "ball")]             // along z straight through the ball
    // slanting past boxB's corner (0.5, 3.5) at 0.3 from it; the nearest point lies inside the segment
    [InlineData(-1.40919f, 1.16655f, 2.83345f, 5.40919f, 0.35f, -1, "boxB")]
    [InlineData(-1.40919f, 1.16655f, 2.83345f, 5.40919f, 0.25f, -1, "")]
    public void A_capsule_finds_what_it_overlaps_within_the_mask_and_the_buffer_form_agrees(float x0, float z0, float x1, float z1, float r, int mask, string expected)
    {
        Scene();
        var p0 = new Vector3(x0, 0, z0);
        var p1 = new Vector3(x1, 0, z1);
        var got = Physics.OverlapCapsule(p0, p1, r, mask);
        Assert.Equal(expected, Names(got));

        var buffer = new Collider[8];
        int n = Physics.OverlapCapsuleNonAlloc(p0, p1, r, buffer, mask);
        Assert.Equal(got, buffer.Take(n));
    }

    [Theory]
    [InlineData(1.2f, 1.2f, 0.3f, 0.3f, 0f, -1, "")]       // AABBs overlap, the turned box is farther off
    [InlineData(1.2f, 1.2f, 0.6f, 0.6f, 0f, -1, "boxA")]
    [InlineData(4f, 1.3f, 3f, 0.1f, 0f, -1, "")]           // a long thin box lying along x, above the ball
    [InlineData(4f, 1.3f, 3f, 0.1f, 90f, -1, "ball")]      // the same box turned to lie along z
    [InlineData(4f, 1.3f, 3f, 0.1f, 90f, 1 << 1, "")]
    [InlineData(4f, 0f, 4.5f, 0.5f, 0f, -1, "ball,boxA,pill")]
    // A small box whose centre lies inside the turned box, and one whose centre lies only inside its AABB.
    [InlineData(1.2f, 0f, 0.05f, 0.05f, 0f, -1, "boxA")]
    [InlineData(0.9f, 0.9f, 0.05f, 0.05f, 0f, -1, "")]
    // A big turned box round the centres of boxA and boxB (and the ball's): it holds them, not the other way round.
    [InlineData(0.5f, 0.5f, 5f, 5f, 30f, -1, "ball,boxA,boxB")]
    // A box with no width through boxA's centre: flat, yet it crosses the box.
    [InlineData(0f, 0f, 0f, 0.1f, 0f, -1, "boxA")]
    public void A_turned_box_finds_what_it_overlaps_within_the_mask_and_the_buffer_form_agrees(float x, float z, float hx, float hz, float yaw, int mask, string expected)
    {
        Scene();
        var c = new Vector3(x, 0, z);
        var half = new Vector3(hx, 0.5f, hz);
        var rot = MathUtil.Euler(0, yaw, 0);
        var got = Physics.OverlapBox(c, half, rot, mask);
        Assert.Equal(expected, Names(got));

        var buffer = new Collider[8];
        int n = Physics.OverlapBoxNonAlloc(c, half, buffer, rot, mask);
        Assert.Equal(got, buffer.Take(n));
    }

    // Box A turned 45° about y shows an edge along y at x = √2; box B turned 45° about z shows an edge along z
    // at its x − √2. Between x ≈ 2.83 and ≈ 3.83 only the cross product of those two edges separates them.
    // The whole pair is then turned 30° about y so that axis is no world axis and the AABBs still overlap.
    [Theory]
    [InlineData(2.6f, true)]
    [InlineData(3.2f, false)]
    [InlineData(3.7f, false)]
    [InlineData(4.2f, false)]
    public void Boxes_separated_only_across_their_edges_do_not_overlap(float bx, bool overlaps)
    {
        _ = new World();
        var a = new GameObject("a");
        a.transform.rotation = MathUtil.Euler(0, 75, 0);
        var box = a.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 2));
        var at = Vector3.Transform(new Vector3(bx, 0, 0), MathUtil.Euler(0, 30, 0));
        var rot = MathUtil.Euler(0, 30, 45);
        var reach = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rot)) + Vector3.Abs(Vector3.Transform(Vector3.UnitY, rot))
            + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rot));
        if (bx < 3.5f) Assert.True(box.bounds.Intersects(new Bounds(at, reach * 2f)));
        Assert.Equal(overlaps, Physics.OverlapBox(at, Vector3.One, rot).Length == 1);
    }

    [Fact]
    public void A_short_buffer_keeps_the_first_colliders_in_creation_order()
    {
        Scene();
        var buffer = new Collider[2];
        int n = Physics.OverlapBoxNonAlloc(new Vector3(4, 0, 0), new Vector3(4.5f, 0.5f, 0.5f), buffer, Quaternion.Identity);
        Assert.Equal(2, n);
        Assert.Equal("ball,boxA", Names(buffer));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_found()
    {
        var s = Scene();
        var ball = s["ball"];
        var probe = new Vector3(4, 0, 0);

        ball.enabled = false;
        Assert.Empty(Physics.OverlapSphere(probe, 0.5f));
        Assert.False(Physics.Raycast(new Vector3(4, 0, -5), Vector3.UnitZ, out _, 100f, 1 << 2));

        ball.enabled = true;
        ball.gameObject.SetActive(false);
        Assert.Empty(Physics.OverlapSphere(probe, 0.5f));

        ball.gameObject.SetActive(true);
        Assert.Equal("ball", Names(Physics.OverlapSphere(probe, 0.5f)));
        Assert.True(Physics.Raycast(new Vector3(4, 0, -5), Vector3.UnitZ, out var hit, 100f, 1 << 2));
        Assert.Equal(4f, hit.distance, 5);
    }

    [Fact]
    public void Scale_and_parent_rotation_place_the_collider()
    {
        _ = new World();
        var parent = new GameObject("parent");
        parent.transform.rotation = MathUtil.Euler(0, 90, 0);   // child's local +x becomes world −z
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(2, 0, 0);   // world (0, 0, −2)
        child.transform.localScale = new Vector3(3, 1, 1);
        child.AddComponent<BoxCollider>(b => b.center = new Vector3(0.5f, 0, 0));  // world centre (0, 0, −3.5), 3 long in z

        Assert.Equal("child", Names(Physics.OverlapSphere(new Vector3(0, 0, -4.9f), 0.05f)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, -5.1f), 0.05f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0.65f, 0, -3.5f), 0.1f));
        var bounds = Physics.OverlapSphere(new Vector3(0, 0, -3.5f), 0.1f)[0].bounds;
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1.5f), bounds.extents) < 1e-4f, $"{bounds}");
    }

    [Fact]
    public void A_kept_shape_follows_every_change_of_the_transform_its_parents_and_the_collider()
    {
        _ = new World();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var box = new GameObject("box", mid.transform).AddComponent<BoxCollider>();
        var sphere = new GameObject("ball").AddComponent<SphereCollider>();
        var capsule = new GameObject("pill").AddComponent<CapsuleCollider>();
        bool At(Collider c, float x, float z) => Physics.OverlapSphere(new Vector3(x, 0, z), 0.05f).Contains(c);

        Assert.True(At(box, 0, 0));                       // the shape is built and kept here
        root.transform.position = new Vector3(10, 0, 0);  // a grandparent moves
        Assert.True(At(box, 10, 0));
        Assert.False(At(box, 0, 0));
        mid.transform.localScale = new Vector3(4, 1, 1);  // a parent stretches
        Assert.True(At(box, 11.8f, 0));
        box.center = new Vector3(0, 0, 3);                // the collider's own settings change
        Assert.True(At(box, 10, 3));
        box.size = new Vector3(1, 1, 4);
        Assert.True(At(box, 10, 4.8f));
        box.transform.SetParent(null, false);             // re-parented, keeping its local place
        Assert.True(At(box, 0, 3));

        Assert.True(At(sphere, 0.45f, 0));
        sphere.radius = 2f;
        Assert.True(At(sphere, 1.9f, 0));
        Assert.True(At(capsule, 0, 0));
        capsule.direction = 0;
        capsule.height = 6f;
        Assert.True(At(capsule, 2.9f, 0));
        capsule.transform.rotation = MathUtil.Euler(0, 90, 0);
        Assert.True(At(capsule, 0, 2.9f));
    }
}
