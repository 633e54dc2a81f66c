using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals, optional colours and texture coordinates.
/// Triangles are wound so that <c>Cross(b − a, c − a)</c> points out of the surface; seen from outside
/// through a <see cref="Camera"/> they turn clockwise. Assigning an array bumps <see cref="version"/> so the
/// backend uploads the mesh again; after changing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices_ = [];
    Vector3[] normals_ = [];
    Color[]? colors_;
    Vector2[]? uv_;
    int[] triangles_ = [];
    Bounds bounds_;
    bool boundsDirty;

    public string name = "mesh";
    /// <summary>Changes whenever the mesh data changes.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => vertices_; set { vertices_ = value ?? []; boundsDirty = true; version++; } }
    public Vector3[] normals { get => normals_; set { normals_ = value ?? []; version++; } }
    public Color[]? colors { get => colors_; set { colors_ = value; version++; } }
    public Vector2[]? uv { get => uv_; set { uv_ = value; version++; } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => triangles_; set { triangles_ = value ?? []; version++; } }

    public int vertexCount => vertices_.Length;

    /// <summary>The local box around the vertices.</summary>
    public Bounds bounds
    {
        get
        {
            if (boundsDirty) RecalculateBounds();
            return bounds_;
        }
        set { bounds_ = value; boundsDirty = false; }
    }

    public void MarkChanged()
    {
        boundsDirty = true;
        version++;
    }

    public void RecalculateBounds()
    {
        boundsDirty = false;
        if (vertices_.Length == 0) { bounds_ = default; return; }
        Vector3 lo = vertices_[0], hi = vertices_[0];
        foreach (var v in vertices_) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds_ = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Normals from the triangles: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices_.Length];
        for (int i = 0; i + 2 < triangles_.Length; i += 3)
        {
            int a = triangles_[i], b = triangles_[i + 1], c = triangles_[i + 2];
            var face = Vector3.Cross(vertices_[b] - vertices_[a], vertices_[c] - vertices_[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public void Clear()
    {
        vertices_ = []; normals_ = []; colors_ = null; uv_ = null; triangles_ = [];
        MarkChanged();
    }
}
