namespace Curbside.Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The materials of the mesh; the backend draws the mesh with the first.</summary>
    public Material[] materials = [new Material()];
    public bool shadowCastingOff;
    /// <summary>
    /// A local box that this mesh's closed, opaque surface wholly encloses (the body of a solid house), or null.
    /// Nothing drawn wholly inside it can show from any side, so the backend need not send it.
    /// </summary>
    public Bounds? enclosedBox;

    /// <summary>The first material. Shared by reference (see <see cref="Material"/>).</summary>
    public Material material
    {
        get
        {
            if (materials.Length == 0) materials = [new Material()];
            return materials[0];
        }
        set
        {
            if (materials.Length == 0) materials = [value];
            else materials[0] = value;
        }
    }

    public Material sharedMaterial { get => material; set => material = value; }

    MeshFilter? filter;

    /// <summary>The mesh drawn: the object's mesh filter's, or null.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter == null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.mesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
