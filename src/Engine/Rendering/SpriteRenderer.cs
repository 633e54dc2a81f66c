using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>Draws a sprite as a flat quad in its object's local x-y plane, facing −z, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    /// <summary>Local size in world units before the transform's scale.</summary>
    public Vector2 size => sprite == null ? Vector2.Zero
        : new Vector2(sprite.rect.width, sprite.rect.height) / Math.Max(1e-6f, sprite.pixelsPerUnit);

    /// <summary>The quad's four corners in the world (its bounds' box is wider when the quad is turned).</summary>
    public Vector3[] WorldCorners()
    {
        if (sprite == null) return [transform.position];
        var s = size;
        float cx = (0.5f - sprite.pivot.X) * s.X, cy = (0.5f - sprite.pivot.Y) * s.Y;
        var m = transform.localToWorldMatrix;
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(new Vector3(cx + ((i & 1) == 0 ? -0.5f : 0.5f) * s.X, cy + ((i & 2) == 0 ? -0.5f : 0.5f) * s.Y, 0f), m);
        return corners;
    }

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            var s = size;
            var pivotOffset = new Vector3((0.5f - sprite.pivot.X) * s.X, (0.5f - sprite.pivot.Y) * s.Y, 0f);
            return new Bounds(pivotOffset, new Vector3(s, 0f)).Transformed(transform.localToWorldMatrix);
        }
    }
}
