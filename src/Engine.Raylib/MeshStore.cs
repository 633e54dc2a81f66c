using System.Numerics;
using RL = Raylib_cs.Raylib;
using EngineMesh = Curbside.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Curbside.Engine.Raylib;

/// <summary>GPU copies of the engine's meshes: uploaded on first draw, again when the mesh's version moves on.</summary>
public sealed class MeshStore : IDisposable
{
    sealed class Entry
    {
        public RlMesh mesh;
        public int version;
        public bool empty;
        public int lastUsedFrame;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> evict = new();
    int frame;

    /// <summary>Uploads so far. An upload binds and unbinds GL buffers, so whoever caches bindings must look.</summary>
    public int uploadCount { get; private set; }

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    public RlMesh? Get(EngineMesh m)
    {
        if (!entries.TryGetValue(m, out var e))
        {
            e = new Entry();
            entries[m] = e;
            Upload(m, e);
        }
        else if (e.version != m.version)
        {
            Unload(e);
            Upload(m, e);
        }
        e.lastUsedFrame = frame;
        return e.empty ? null : e.mesh;
    }

    /// <summary>Once per frame: meshes nobody drew for a while (pooled-out or thrown-away ones) leave the GPU.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        evict.Clear();
        foreach (var (m, e) in entries)
            if (frame - e.lastUsedFrame > 300) evict.Add(m);
        foreach (var m in evict)
        {
            Unload(entries[m]);
            entries.Remove(m);
        }
    }

    void Upload(EngineMesh m, Entry e)
    {
        e.version = m.version;
        uploadCount++;
        var verts = m.vertices;
        var tris = m.triangles;
        int triCount = tris.Length / 3;
        e.empty = verts.Length == 0 || triCount == 0;
        if (e.empty) return;
        for (int i = 0; i < triCount * 3; i++)
        {
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                Log.Error($"Mesh {m.name} has a triangle index out of range; not drawn.");
                e.empty = true;
                return;
            }
        }

        // raylib indexes with 16 bits; a bigger mesh goes up as a plain triangle list.
        bool indexed = verts.Length <= ushort.MaxValue;
        int n = indexed ? verts.Length : triCount * 3;
        var rm = new RlMesh(n, triCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        if (indexed) rm.AllocIndices();

        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var col = rm.ColorsAs<byte>();
        var normals = m.normals.Length == verts.Length ? m.normals : null;
        var uvs = m.uv != null && m.uv.Length == verts.Length ? m.uv : null;
        var colors = m.colors != null && m.colors.Length == verts.Length ? m.colors : null;
        for (int i = 0; i < n; i++)
        {
            int s = indexed ? i : tris[i];
            pos[i] = verts[s];
            nor[i] = normals != null ? normals[s] : Vector3.UnitY;
            uv[i] = uvs != null ? uvs[s] : Vector2.Zero;
            var c = colors != null ? UiRenderer.ToRl(colors[s]) : new Raylib_cs.Color(255, 255, 255, 255);
            col[i * 4] = c.R; col[i * 4 + 1] = c.G; col[i * 4 + 2] = c.B; col[i * 4 + 3] = c.A;
        }
        if (indexed)
        {
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)tris[i];
        }
        RL.UploadMesh(ref rm, false);
        FreeCpuCopies(ref rm);
        e.mesh = rm;
    }

    /// <summary>
    /// Once uploaded, the vertex arrays live in the GL buffers; raylib's CPU copies are only read to upload again,
    /// which here always builds a fresh mesh. The indices stay: whoever draws reads their presence to pick an
    /// indexed draw.
    /// </summary>
    static unsafe void FreeCpuCopies(ref RlMesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        RL.MemFree(rm.Colors); rm.Colors = null;
    }

    static void Unload(Entry e)
    {
        if (!e.empty && e.mesh.VaoId != 0) RL.UnloadMesh(e.mesh);
        e.mesh = default;
        e.empty = true;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
