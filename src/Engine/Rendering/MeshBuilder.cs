using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes from simple solids. Every face gets its own vertices and a flat normal, so the
/// lighting shows the facets. Each solid takes a vertex colour and an optional transform (row-vector matrix,
/// applied after the solid is placed at its centre); several solids make one mesh.
/// Faces of the solids are turned outward whatever the transform (mirrored ones included).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new(256);
    readonly List<Vector3> normals = new(256);
    readonly List<Color> colors = new(256);
    readonly List<Vector2> uvs = new(256);
    readonly List<int> indices = new(512);

    // Scratch for one face, so building a solid does not allocate per face.
    readonly Vector3[] facePts = new Vector3[64];
    readonly Vector2[] faceUv = new Vector2[64];

    /// <summary>
    /// Faces whose outward normal has a y below this are left out. A mesh that is only ever seen from above (the
    /// board's camera looks down at 38°, and nothing on the board turns over) never shows its underside, but a
    /// software rasteriser still shades and culls it.
    /// </summary>
    public float dropFacesBelowY = float.NegativeInfinity;

    /// <summary>
    /// When set, only faces turned towards a viewer looking along this direction are kept: for scenery that
    /// never turns, under a camera that never turns, the other faces are culled or edge-on in every frame.
    /// </summary>
    public Vector3? viewDirection;

    /// <summary>Solids (rounded boxes: centre, half size, bevel) that hide whatever lies wholly inside them.</summary>
    readonly List<(Vector3 centre, Vector3 half, float bevel)> occluders = new();

    /// <summary>
    /// Faces added from now on that lie wholly inside this rounded box are left out: the box is a solid drawn
    /// wherever this mesh is, so nothing inside it can show. Kept until <see cref="Clear"/>.
    /// </summary>
    public void HideInside(Vector3 center, Vector3 size, float bevel)
    {
        var h = Vector3.Abs(size) * 0.5f;
        occluders.Add((center, h, Math.Clamp(bevel, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.999f)));
    }

    /// <summary>Strictly inside a rounded box: beyond its flat middle by less than the bevel, summed over the axes.</summary>
    static bool Inside(Vector3 p, (Vector3 centre, Vector3 half, float bevel) box)
    {
        const float margin = 1e-4f;
        var d = Vector3.Abs(p - box.centre);
        var h = box.half - new Vector3(margin);
        if (d.X >= h.X || d.Y >= h.Y || d.Z >= h.Z) return false;
        var flat = h - new Vector3(box.bevel);
        float excess = MathF.Max(0, d.X - flat.X) + MathF.Max(0, d.Y - flat.Y) + MathF.Max(0, d.Z - flat.Z);
        return excess < box.bevel;
    }

    bool Hidden(int n)
    {
        foreach (var box in occluders)
        {
            bool all = true;
            for (int i = 0; i < n && all; i++) all = Inside(facePts[i], box);
            if (all) return true;
        }
        return false;
    }

    public int vertexCount => positions.Count;
    public int triangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); indices.Clear();
        occluders.Clear();
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    static Vector3 Apply(Vector3 p, Matrix4x4? m) => m.HasValue ? Vector3.Transform(p, m.Value) : p;

    // ---------------- faces ----------------

    /// <summary>One triangle, wound as given (see <see cref="Mesh"/> for the front side).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Matrix4x4? transform = null)
    {
        facePts[0] = Apply(a, transform); facePts[1] = Apply(b, transform); facePts[2] = Apply(c, transform);
        faceUv[0] = new(0, 0); faceUv[1] = new(0, 1); faceUv[2] = new(1, 1);
        EmitFace(3, color, null);
    }

    /// <summary>
    /// A quad a → b → c → d, clockwise seen from its front (e.g. bottom-left, top-left, top-right, bottom-right).
    /// Texture coordinates run (0,0) at a to (1,1) at c.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Matrix4x4? transform = null)
    {
        facePts[0] = Apply(a, transform); facePts[1] = Apply(b, transform);
        facePts[2] = Apply(c, transform); facePts[3] = Apply(d, transform);
        faceUv[0] = new(0, 0); faceUv[1] = new(0, 1); faceUv[2] = new(1, 1); faceUv[3] = new(1, 0);
        EmitFace(4, color, null);
    }

    /// <summary>A flat rectangle in the local x-z plane facing +y, centred on <paramref name="center"/>; u runs along x, v along z.</summary>
    public void AddQuad(Vector3 center, Vector2 size, Color color, Matrix4x4? transform = null)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        AddQuad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz),
                center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color, transform);
    }

    /// <summary>
    /// Writes the face in facePts[0..n) as a triangle fan. With <paramref name="inside"/> given, the face is
    /// turned so its normal points away from that point (any point inside a convex solid will do).
    /// </summary>
    void EmitFace(int n, Color color, Vector3? inside)
    {
        // Newell's normal works for any planar polygon and ignores a repeated point.
        var normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = facePts[i];
            var q = facePts[(i + 1) % n];
            normal.X += (p.Z + q.Z) * (p.Y - q.Y);
            normal.Y += (p.X + q.X) * (p.Z - q.Z);
            normal.Z += (p.Y + q.Y) * (p.X - q.X);
        }
        if (normal.LengthSquared() < 1e-24f) return; // a face with no area draws nothing
        normal = Vector3.Normalize(normal);
        bool reverse = false;
        if (inside.HasValue)
        {
            var centroid = Vector3.Zero;
            for (int i = 0; i < n; i++) centroid += facePts[i];
            centroid /= n;
            if (Vector3.Dot(normal, centroid - inside.Value) < 0) { normal = -normal; reverse = true; }
        }
        if (normal.Y < dropFacesBelowY) return;
        if (viewDirection is Vector3 view && Vector3.Dot(normal, view) > -1e-3f) return;
        if (occluders.Count > 0 && Hidden(n)) return;
        int start = positions.Count;
        for (int k = 0; k < n; k++)
        {
            int i = reverse ? n - 1 - k : k;
            positions.Add(facePts[i]);
            normals.Add(normal);
            colors.Add(color);
            uvs.Add(faceUv[i]);
        }
        for (int k = 1; k + 1 < n; k++)
        {
            indices.Add(start);
            indices.Add(start + k);
            indices.Add(start + k + 1);
        }
    }

    void SolidFace(int n, Color color, Vector3 localInside, Matrix4x4? transform)
    {
        for (int i = 0; i < n; i++) facePts[i] = Apply(facePts[i], transform);
        EmitFace(n, color, Apply(localInside, transform));
    }

    // ---------------- boxes ----------------

    /// <summary>A box: 6 faces, 24 vertices, 36 indices.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Matrix4x4? transform = null) =>
        AddRoundedBox(center, size, 0f, color, transform);

    /// <summary>
    /// A box with its edges and corners cut off by <paramref name="bevel"/> (world units, at most just under half
    /// the smallest side): 6 faces, 12 edge strips and 8 corner triangles.
    /// </summary>
    public void AddRoundedBox(Vector3 center, Vector3 size, float bevel, Color color, Matrix4x4? transform = null)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(bevel, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.999f);

        // The corner point of corner s that lies on the face across axis a.
        Vector3 P(int sx, int sy, int sz, int a)
        {
            var v = new Vector3(sx * (h.X - r), sy * (h.Y - r), sz * (h.Z - r));
            if (a == 0) v.X = sx * h.X; else if (a == 1) v.Y = sy * h.Y; else v.Z = sz * h.Z;
            return center + v;
        }
        Vector3 Pa(int a, int sa, int sb, int sc, int axisB, int axisC)
        {
            Span<int> s = stackalloc int[3];
            s[a] = sa; s[axisB] = sb; s[axisC] = sc;
            return P(s[0], s[1], s[2], a);
        }

        ReadOnlySpan<(int, int)> loop = [(1, 1), (1, -1), (-1, -1), (-1, 1)];
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, c = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            {
                for (int i = 0; i < 4; i++)
                {
                    var (sb, sc) = loop[i];
                    facePts[i] = Pa(a, sa, sb, sc, b, c);
                }
                faceUv[0] = new(1, 1); faceUv[1] = new(1, 0); faceUv[2] = new(0, 0); faceUv[3] = new(0, 1);
                SolidFace(4, color, center, transform);
            }
        }
        if (r <= 0f) return;

        // Edge strips between the faces across axes a and b, running along axis c.
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, c = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    facePts[0] = Pa(a, sa, sb, 1, b, c);
                    facePts[1] = Pa(b, sb, 1, sa, c, a);
                    facePts[2] = Pa(b, sb, -1, sa, c, a);
                    facePts[3] = Pa(a, sa, sb, -1, b, c);
                    faceUv[0] = faceUv[1] = faceUv[2] = faceUv[3] = new(0.5f, 0.5f);
                    SolidFace(4, color, center, transform);
                }
        }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    facePts[0] = P(sx, sy, sz, 0); facePts[1] = P(sx, sy, sz, 1); facePts[2] = P(sx, sy, sz, 2);
                    faceUv[0] = faceUv[1] = faceUv[2] = new(0.5f, 0.5f);
                    SolidFace(3, color, center, transform);
                }
    }

    // ---------------- solids of revolution ----------------

    /// <summary>Local axis frame: <paramref name="axis"/> 0 = x, 1 = y, 2 = z is the long axis.</summary>
    static Vector3 OnAxis(int axis, float u, float along, float v) => axis switch
    {
        0 => new Vector3(along, u, v),
        2 => new Vector3(u, v, along),
        _ => new Vector3(u, along, v),
    };

    /// <summary>
    /// Sweeps a profile of (radius, height) points around <paramref name="axis"/>, from one end to the other.
    /// Ends with a radius above zero get a flat cap.
    /// </summary>
    void AddLathe(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, int axis, Color color, Matrix4x4? transform,
        bool capFirst = true, bool capLast = true)
    {
        segments = Math.Clamp(segments, 3, facePts.Length);
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            if (p0 == p1 || (p0.X <= 0 && p1.X <= 0)) continue;
            for (int j = 0; j < segments; j++)
            {
                float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments;
                float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
                int n = 0;
                facePts[n] = center + OnAxis(axis, p0.X * c0, p0.Y, p0.X * s0); faceUv[n++] = new((float)j / segments, k / (profile.Length - 1f));
                if (p0.X > 0) { facePts[n] = center + OnAxis(axis, p0.X * c1, p0.Y, p0.X * s1); faceUv[n++] = new((j + 1f) / segments, k / (profile.Length - 1f)); }
                facePts[n] = center + OnAxis(axis, p1.X * c1, p1.Y, p1.X * s1); faceUv[n++] = new((j + 1f) / segments, (k + 1) / (profile.Length - 1f));
                if (p1.X > 0) { facePts[n] = center + OnAxis(axis, p1.X * c0, p1.Y, p1.X * s0); faceUv[n++] = new((float)j / segments, (k + 1) / (profile.Length - 1f)); }
                SolidFace(n, color, center, transform);
            }
        }
        if (capFirst) Cap(profile[0]);
        if (capLast) Cap(profile[^1]);

        void Cap(Vector2 end)
        {
            if (end.X <= 0) return;
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                facePts[j] = center + OnAxis(axis, end.X * c, end.Y, end.X * s);
                faceUv[j] = new(0.5f + 0.5f * c, 0.5f + 0.5f * s);
            }
            SolidFace(segments, color, center, transform);
        }
    }

    /// <summary>A faceted cylinder along <paramref name="axis"/> (0 x, 1 y, 2 z) with flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, int axis, Color color, Matrix4x4? transform = null)
    {
        float hh = height * 0.5f;
        AddLathe(center, [new(radius, hh), new(radius, -hh)], segments, axis, color, transform);
    }

    /// <summary>
    /// A flat regular polygon in the local x-z plane facing +y: <paramref name="segments"/> sides, as a fan of
    /// segments − 2 triangles (a disc seen only from above needs no rim). It faces the transformed +y, mirrored or not.
    /// </summary>
    public void AddDisc(Vector3 center, float radius, int segments, Color color, Matrix4x4? transform = null)
    {
        segments = Math.Clamp(segments, 3, facePts.Length);
        // Going round from +x towards -z turns the face to +y; a mirroring transform would turn it over.
        float turn = transform.HasValue && transform.Value.GetDeterminant() < 0 ? 1f : -1f;
        for (int j = 0; j < segments; j++)
        {
            float a = turn * MathF.Tau * j / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            facePts[j] = Apply(center + new Vector3(radius * c, 0f, radius * s), transform);
            faceUv[j] = new(0.5f + 0.5f * c, 0.5f + 0.5f * s);
        }
        EmitFace(segments, color, null);
    }

    /// <summary>A faceted sphere; <paramref name="rings"/> bands from pole to pole around the y axis.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Color color, Matrix4x4? transform = null)
    {
        rings = Math.Clamp(rings, 2, 62);
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * k / rings;
            profile[k] = new(k == 0 || k == rings ? 0f : radius * MathF.Sin(t), radius * MathF.Cos(t));
        }
        AddLathe(center, profile, segments, 1, color, transform);
    }

    /// <summary>
    /// A capsule along <paramref name="axis"/>: total length <paramref name="height"/> (at least the diameter),
    /// hemispherical ends of <paramref name="rings"/> bands each.
    /// </summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments, int axis, Color color, Matrix4x4? transform = null, int rings = 3)
    {
        rings = Math.Clamp(rings, 1, 30);
        float half = Math.Max(0f, height * 0.5f - radius);
        Span<Vector2> profile = stackalloc Vector2[2 * rings + 2];
        int n = 0;
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * 0.5f * k / rings;
            profile[n++] = new(k == 0 ? 0f : radius * MathF.Sin(t), half + radius * MathF.Cos(t));
        }
        for (int k = rings; k >= 0; k--)
        {
            float t = MathF.PI * 0.5f * k / rings;
            profile[n++] = new(k == 0 ? 0f : radius * MathF.Sin(t), -half - radius * MathF.Cos(t));
        }
        AddLathe(center, profile, segments, axis, color, transform);
    }

    /// <summary>
    /// A wheel turning about x: a tyre cylinder and a lighter hub standing a little proud on both sides. With
    /// <paramref name="outerSide"/> +1 or -1 the wheel is seen from that side of x only (the other side faces
    /// into the body): the tyre has no inner cap and the hub is a disc on the outer face, since its rim stands
    /// proud by a fraction of a pixel.
    /// </summary>
    public void AddWheel(Vector3 center, float radius, float width, Color tyre, Color hub, int segments = 12, Matrix4x4? transform = null,
        int outerSide = 0)
    {
        if (outerSide == 0)
        {
            AddCylinder(center, radius, width, segments, 0, tyre, transform);
            AddCylinder(center, radius * 0.55f, width * 1.08f, segments, 0, hub, transform);
            return;
        }
        float hh = width * 0.5f;
        // The profile runs +x to -x: the first cap is the +x face.
        AddLathe(center, [new(radius, hh), new(radius, -hh)], segments, 0, tyre, transform,
            capFirst: outerSide > 0, capLast: outerSide < 0);
        AddLathe(center, [new(radius * 0.55f, outerSide * hh * 1.08f)], segments, 0, hub, transform, capLast: false);
    }

    /// <summary>Copies another mesh in, moved by <paramref name="transform"/>; a colour given replaces its vertex colours.</summary>
    public void AddMesh(Mesh mesh, Color? color = null, Matrix4x4? transform = null)
    {
        var v = mesh.vertices; var t = mesh.triangles; var c = mesh.colors; var uv = mesh.uv;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int vi = t[i + k];
                facePts[k] = Apply(v[vi], transform);
                faceUv[k] = uv != null && vi < uv.Length ? uv[vi] : default;
            }
            var col = color ?? (c != null && t[i] < c.Length ? c[t[i]] : Color.white);
            // A mirroring transform flips the winding; keep the faces facing the way they did.
            bool mirrored = transform.HasValue && transform.Value.GetDeterminant() < 0;
            if (mirrored) { (facePts[1], facePts[2]) = (facePts[2], facePts[1]); (faceUv[1], faceUv[2]) = (faceUv[2], faceUv[1]); }
            EmitFace(3, col, null);
        }
    }
}
