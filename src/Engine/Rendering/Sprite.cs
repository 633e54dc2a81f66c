using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, drawn by images and sprite renderers.</summary>
public sealed class Sprite
{
    public Texture2D texture;
    /// <summary>Pixel rectangle inside the texture (x, y from the top-left).</summary>
    public RectF rect;
    /// <summary>Pivot in 0..1 of the rect.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    public string name;

    public Sprite(Texture2D texture, RectF rect, string name = "sprite")
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name;
    }

    public static Sprite Whole(Texture2D t, string? name = null) => new(t, new RectF(0, 0, t.width, t.height), name ?? t.name);
}
