using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>What lies wholly outside a camera's view, so the backend need not send it.</summary>
public static class ViewVolume
{
    /// <summary>
    /// Whether a local box, taken to clip space by <paramref name="modelViewProjection"/> (row vectors, as
    /// <see cref="Camera.GetViewProjection"/>), lies wholly outside the view: all eight corners beyond the same
    /// side of the clip volume. A box that only straddles corners of the view from outside counts as inside:
    /// drawing it costs a little, leaving it out would show as a hole.
    /// </summary>
    public static bool Outside(Bounds box, Matrix4x4 modelViewProjection)
    {
        var lo = box.min;
        var hi = box.max;
        int outside = 0x3F;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(p, modelViewProjection);
            int sides = 0;
            if (c.X < -c.W) sides |= 1;
            if (c.X > c.W) sides |= 2;
            if (c.Y < -c.W) sides |= 4;
            if (c.Y > c.W) sides |= 8;
            if (c.Z < -c.W) sides |= 16;
            if (c.Z > c.W) sides |= 32;
            outside &= sides;
        }
        return outside != 0;
    }
}
