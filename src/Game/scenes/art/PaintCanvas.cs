namespace Curbside.Game;

/// <summary>
/// The float canvas that art painted on demand is drawn into, kept between paints on the thread that paints.
/// The window paints a few dozen textures in its first frames (up to 1.5 MB of floats each); a canvas of their
/// own would each be large-object garbage, and the collector keeps those pages resident long after start-up.
/// </summary>
static class PaintCanvas
{
    [ThreadStatic] static float[]? spare;

    /// <summary>A canvas of at least <paramref name="length"/> floats, the first <paramref name="length"/> zero.</summary>
    public static float[] Take(int length)
    {
        var c = spare;
        if (c == null || c.Length < length) return new float[length];
        spare = null;   // a paint inside a paint gets a canvas of its own
        Array.Clear(c, 0, length);
        return c;
    }

    /// <summary>Gives a canvas back once its pixels are copied out; the larger of it and the spare is kept.</summary>
    public static void Give(float[] canvas)
    {
        if (spare == null || spare.Length < canvas.Length) spare = canvas;
    }
}
