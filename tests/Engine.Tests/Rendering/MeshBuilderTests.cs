/*
 * Checks the geometry MeshBuilder produces: winding, normals, face counts, bounds and the options
 * that leave faces out. Solids are added to a builder, turned into a Mesh with ToMesh and examined
 * triangle by triangle, mostly by comparing normals with directions computed here. The Transform
 * kinds repeat the checks under uneven scaling and mirroring, where normals and winding easily go
 * wrong. The last tests cover the bounds of meshes, of renderers in a World and of the Bounds type
 * itself.
 */
using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The number picks the Transform applied to the solid.
    /// </summary>
    public static TheoryData<string, int> Solids => new()
    {
        { "box", 0 }, { "box", 1 }, { "box", 2 },
        { "rounded", 0 }, { "rounded", 2 },
        { "cylinder-x", 0 }, { "cylinder-y", 1 }, { "cylinder-z", 2 },
        { "sphere", 0 }, { "sphere", 2 },
        { "capsule", 1 }, { "capsule", 2 },
        { "wheel", 0 }, { "wheel-left", 0 }, { "wheel-right", 2 },
    };

    // 0: none; 1: rotated, scaled unevenly and moved; 2: mirrored in x.
    static Matrix4x4? Transform(int kind) => kind switch
    {
        1 => Matrix4x4.CreateScale(2f, 0.5f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f) * Matrix4x4.CreateTranslation(4, -2, 1),
        2 => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 1, 0),
        _ => null,
    };

    /// <summary>
    /// The centre lies off the origin so that a solid that ignores it, or applies it after the
    /// transform, does not pass unseen. An unknown name adds nothing, and the caller's check for
    /// triangles then fails.
    /// </summary>
    static Mesh Build(string solid, Matrix4x4? t)
    {
        var b = new MeshBuilder();
        var c = new Color(0.2f, 0.6f, 1f);
        var centre = new Vector3(0.5f, -0.25f, 1f);
        switch (solid)
        {
            case "box": b.AddBox(centre, new Vector3(2, 1, 3), c, t); break;
            case "rounded": b.AddRoundedBox(centre, new Vector3(2, 1, 3), 0.2f, c, t); break;
            case "cylinder-x": b.AddCylinder(centre, 0.5f, 2f, 10, 0, c, t); break;
            case "cylinder-y": b.AddCylinder(centre, 0.5f, 2f, 10, 1, c, t); break;
            case "cylinder-z": b.AddCylinder(centre, 0.5f, 2f, 10, 2, c, t); break;
            case "sphere": b.AddSphere(centre, 0.8f, 10, 6, c, t); break;
            case "capsule": b.AddCapsule(centre, 0.4f, 2f, 8, 2, c, t); break;
            case "wheel": b.AddWheel(centre, 0.5f, 0.3f, c, Color.gray, 12, t); break;
            case "wheel-left": b.AddWheel(centre, 0.5f, 0.3f, c, Color.gray, 12, t, outerSide: -1); break;
            case "wheel-right": b.AddWheel(centre, 0.5f, 0.3f, c, Color.gray, 12, t, outerSide: 1); break;
        }
        return b.ToMesh(solid);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_is_flat_outward_and_wound_to_its_normal(string solid, int transform)
    {
        var t = Transform(transform);
        var mesh = Build(solid, t);
        // Must equal the centre used in Build; the outward check measures from this point after
        // the same transform.
        var centre = new Vector3(0.5f, -0.25f, 1f);
        var inside = t.HasValue ? Vector3.Transform(centre, t.Value) : centre;

        Assert.NotEmpty(mesh.triangles);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.colors!.Length);
        var tri = mesh.triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = mesh.vertices[tri[i]]; var b = mesh.vertices[tri[i + 1]]; var c = mesh.vertices[tri[i + 2]];
            // The cross product gives the side from which the corners run in order. Mirroring
            // reverses that order, so a mirrored solid passes only if its corners were put back in
            // the right order.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            // The corners must carry the face's own normal, so neighbouring faces cannot share
            // vertices with averaged normals.
            foreach (var k in new[] { tri[i], tri[i + 1], tri[i + 2] })
                Assert.True(Vector3.Dot(face, mesh.normals[k]) > 0.9999f, $"{solid}: normal of vertex {k} is not its face's");
            // Each solid is convex about its centre (the wheel's tyre and hub share one), so outward is away from it.
            Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"{solid}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_one_sided_wheel_shows_its_outer_face_only(int side)
    {
        var b = new MeshBuilder();
        // The wheel's axis is x, and side is the sign of the direction that faces away from the
        // body.
        b.AddWheel(Vector3.Zero, 0.5f, 0.3f, Color.black, Color.gray, 10, outerSide: side);
        var mesh = b.ToMesh();
        // No face turns towards the body; the outer face keeps the tyre's cap and the hub's disc over it.
        Assert.DoesNotContain(mesh.normals, n => n.X * side < -0.5f);
        // The tyre's cap lies at half the width, 0.3 / 2 = 0.15, and the hub's disc 0.012 further
        // out, so the two do not share a plane.
        var outer = mesh.vertices.Where((v, i) => mesh.normals[i].X * side > 0.99f).ToList();
        Assert.Contains(outer, v => MathF.Abs(v.X - side * 0.15f) < 1e-5f);
        Assert.Contains(outer, v => MathF.Abs(v.X - side * 0.162f) < 1e-5f);
        // The tyre's tread goes all round.
        Assert.Equal(20, Enumerable.Range(0, mesh.triangles.Length / 3)
            .Count(t => MathF.Abs(mesh.normals[mesh.triangles[3 * t]].X) < 1e-4f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_disc_is_one_flat_face_turned_to_its_up_side(int transform)
    {
        var t = Transform(transform);
        var b = new MeshBuilder();
        b.AddDisc(new Vector3(0.5f, -0.25f, 1f), 0.75f, 10, Color.white, t);
        var mesh = b.ToMesh();
        // Under uneven scaling a normal has to go through the inverse transpose of the matrix; the
        // matrix itself would tilt it off the surface.
        var up = Vector3.Normalize(t.HasValue ? Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Transpose(Invert(t.Value))) : Vector3.UnitY);
        var centre = t.HasValue ? Vector3.Transform(new Vector3(0.5f, -0.25f, 1f), t.Value) : new Vector3(0.5f, -0.25f, 1f);

        Assert.Equal(10, mesh.vertices.Length);
        // A fan from one rim corner needs no vertex in the middle: ten corners give 10 − 2 = 8
        // triangles.
        Assert.Equal(8, mesh.triangles.Length / 3);
        var tri = mesh.triangles;
        float area = 0;
        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = mesh.vertices[tri[i]]; var p = mesh.vertices[tri[i + 1]]; var c = mesh.vertices[tri[i + 2]];
            var cross = Vector3.Cross(p - a, c - a);
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), up) > 0.9999f, $"triangle {i / 3} is not turned up");
            // The cross product's length is twice the triangle's area.
            area += cross.Length() / 2;
        }
        foreach (var n in mesh.normals) Assert.True(Vector3.Dot(n, up) > 0.9999f);
        // A fan over the polygon covers it once (no overlap, which would show darker under a see-through
        // material): the area of a regular decagon where the transform keeps sizes.
        float decagon = 0.5f * 10 * 0.75f * 0.75f * MathF.Sin(MathF.Tau / 10);
        if (transform != 1) Assert.Equal(decagon, area, 4);
        Assert.All(mesh.vertices, v => Assert.True(MathF.Abs(Vector3.Dot(v - centre, up)) < 1e-4f));
    }

    /// <summary>
    /// Throws for a matrix without an inverse, so a bad test transform cannot pass on as
    /// meaningless numbers.
    /// </summary>
    static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : throw new ArgumentException("singular");

    [Fact]
    public void Faces_turned_down_past_the_limit_are_left_out_and_the_rest_kept()
    {
        var all = new MeshBuilder();
        // A normal with Y below −0.95 points within about 18° of straight down.
        var seen = new MeshBuilder { dropFacesBelowY = -0.95f };
        foreach (var b in new[] { all, seen })
        {
            b.AddRoundedBox(Vector3.Zero, new Vector3(2, 1, 3), 0.2f, Color.white);
            b.AddSphere(new Vector3(0, 2, 0), 0.5f, 8, 5, Color.white);
        }
        var full = all.ToMesh();
        var kept = seen.ToMesh();
        Assert.DoesNotContain(kept.normals, n => n.Y < -0.95f);
        int dropped = full.triangles.Length / 3 - kept.triangles.Length / 3;
        // Faces are flat, so the normal of a triangle's first corner stands for the whole
        // triangle.
        int below = Enumerable.Range(0, full.triangles.Length / 3).Count(t => full.normals[full.triangles[3 * t]].Y < -0.95f);
        // Without this the next check could pass with nothing to drop at all.
        Assert.True(below > 0);
        Assert.Equal(below, dropped);
    }

    [Fact]
    public void A_fixed_view_keeps_only_the_faces_turned_towards_it()
    {
        var view = Vector3.Normalize(new Vector3(0f, -0.6f, 0.8f));
        // The direction runs from the viewer into the scene, so a face is seen when its normal
        // points against it. The top gives −0.6 and the near side −0.8, both kept; the ends give 0
        // and are dropped.
        var b = new MeshBuilder { viewDirection = view };
        b.AddBox(Vector3.Zero, new Vector3(2, 0.1f, 3), Color.white);
        var mesh = b.ToMesh();
        // The top and the near side; the far side and the bottom face away, the ends are edge-on.
        var kept = mesh.normals.Distinct().OrderBy(n => n.Y).ToArray();
        Assert.Equal([new Vector3(0, 0, -1), new Vector3(0, 1, 0)], kept);
        Assert.Equal(4, mesh.triangles.Length / 3);
    }

    [Fact]
    public void Faces_wholly_inside_a_hiding_solid_are_left_out()
    {
        var b = new MeshBuilder();
        // The hiding solid reaches 1 from the centre on each axis, with its edges cut back by 0.3,
        // so the bevel starts at 0.7. The corner box, from 0.75 to 0.85, lies beyond that start.
        b.HideInside(Vector3.Zero, new Vector3(2, 2, 2), 0.3f);
        b.AddBox(Vector3.Zero, new Vector3(1, 1, 1), Color.white);           // wholly inside: gone
        b.AddBox(new Vector3(0.8f, 0.8f, 0.8f), new Vector3(0.1f, 0.1f, 0.1f), Color.white); // in the bevelled-off corner: kept
        // It runs from x = 0.8 to 1.2. The face at 0.8 is wholly inside and goes, while the four
        // that cross the side stay whole.
        b.AddBox(new Vector3(1f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Color.white); // straddles the side: its outer half shows
        var mesh = b.ToMesh();
        // Vertices this close to the centre could belong only to the first box; the other two
        // begin at 0.75 and 0.8.
        Assert.DoesNotContain(mesh.vertices, v => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) <= 0.5f);
        // The corner box keeps all six faces; the straddling box loses only its inner face.
        Assert.Equal(6 * 2 + 5 * 2, mesh.triangles.Length / 3);
        // Clear forgets the hiding solid along with the geometry; otherwise the same box would
        // vanish again instead of giving its 12 triangles.
        b.Clear();
        b.AddBox(Vector3.Zero, new Vector3(1, 1, 1), Color.white);
        Assert.Equal(12, b.triangleCount);
    }

    [Fact]
    public void A_box_has_four_corners_per_face_and_bounds_that_fit_it()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1, 0, 0), new Vector3(2, 4, 6), Color.white);
        var mesh = b.ToMesh();
        // Six faces of four corners make 24 vertices, and two triangles a face make 36 indices.
        // Corners are not shared between faces, because each face needs its own normal.
        Assert.Equal(24, mesh.vertices.Length);
        Assert.Equal(36, mesh.triangles.Length);
        Assert.Equal(new Vector3(0, -2, -3), mesh.bounds.min);
        Assert.Equal(new Vector3(2, 2, 3), mesh.bounds.max);
        // Six distinct face directions, four vertices each.
        var groups = mesh.normals.GroupBy(n => (MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z))).ToList();
        Assert.Equal(6, groups.Count);
        Assert.All(groups, g => Assert.Equal(4, g.Count()));

        // Assigning vertices must change the version, by which a changed mesh can be told from the
        // old one, and must bring the bounds up to date.
        int version = mesh.version;
        mesh.vertices = [Vector3.Zero, new Vector3(5, 5, 5), Vector3.UnitX];
        Assert.NotEqual(version, mesh.version);
        Assert.Equal(new Vector3(5, 5, 5), mesh.bounds.max);
    }

    [Fact]
    public void Renderer_bounds_follow_the_turned_and_scaled_object()
    {
        using var w = new World();
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2, 1, 1), Color.white);
        var go = new GameObject("bus");
        go.AddComponent<MeshFilter>().mesh = b.ToMesh();
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(3, 0, 0);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        go.transform.localScale = new Vector3(1, 2, 1);

        var bounds = r.bounds;
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), bounds.center) < 1e-4f);
        // The quarter turn about y swaps the x and z half-sizes, 1 and 0.5, and the scale doubles
        // the y half-size from 0.5 to 1.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, 1f), bounds.extents) < 1e-4f, bounds.ToString());
        // Adding the component is enough to put the renderer on the world's list.
        Assert.Contains(r, w.rendering.Renderers);
    }

    [Fact]
    public void Bounds_grow_to_hold_points_and_touching_boxes_intersect()
    {
        // The second argument is the full size, so this box runs from −1 to 1. Taking in (3, −2,
        // 0) moves the x maximum and the y minimum and leaves the other sides alone.
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        a.Encapsulate(new Vector3(3, -2, 0));
        Assert.Equal(new Vector3(-1, -2, -1), a.min);
        Assert.Equal(new Vector3(3, 1, 1), a.max);
        Assert.True(a.Contains(new Vector3(3, 1, 1)));
        Assert.False(a.Contains(new Vector3(3.01f, 0, 0)));

        // Begins at x = 4 − 1 = 3, exactly where the first box ends. Shared faces count as
        // intersecting, whereas the gap of 0.1 to the box after it does not.
        var touching = new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2));
        var apart = new Bounds(new Vector3(4.1f, 0, 0), new Vector3(2, 2, 2));
        Assert.True(a.Intersects(touching));
        Assert.False(a.Intersects(apart));
        a.Encapsulate(apart);
        Assert.Equal(new Vector3(5.1f, 1, 1), a.max);
    }
}
