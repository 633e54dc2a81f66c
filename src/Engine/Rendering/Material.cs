using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// How a surface looks. Materials are shared by reference: tinting one tints every renderer that holds it,
/// so an object that is tinted alone gets its own (<see cref="Clone"/>).
/// </summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Drawn with its colour only, no lighting.</summary>
    public bool unlit;
    /// <summary>Drawn after the solid surfaces, blended by alpha.</summary>
    public bool transparent;

    public Material() { }
    public Material(Color color, string name = "material") { this.color = color; this.name = name; }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => name;
}
