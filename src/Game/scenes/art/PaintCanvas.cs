namespace Curbside.Game;

/// <summary>
/// The float canvas that art painted on demand is drawn into, kept between paints. The window paints a few
/// dozen textures in its first seconds (up to 1.5 MB of floats each); a canvas of their own would each be
/// large-object garbage, and the collector keeps those pages resident long after start-up.
/// </summary>
static class PaintCanvas
{
    // Held weakly: the canvas is worth keeping while the start-up paints come one after another, not for the
    // rest of the run (it is the largest thing left on the managed heap); the first full collection after the
    // painting lets it go, and a later paint makes one again.
    static readonly WeakReference<float[]?> spare = new(null);

    /// <summary>A canvas of at least <paramref name="length"/> floats, the first <paramref name="length"/> zero.</summary>
    public static float[] Take(int length)
    {
        float[]? c;
        // Taken, not shared: a paint on another thread (or inside this paint) meanwhile gets a canvas of its own.
        lock (spare)
        {
            if (spare.TryGetTarget(out c) && c != null && c.Length >= length) spare.SetTarget(null);
            else c = null;
        }
        if (c == null) return new float[length];
        Array.Clear(c, 0, length);
        return c;
    }

    /// <summary>Gives a canvas back once its pixels are copied out; the larger of it and the spare is kept.</summary>
    public static void Give(float[] canvas)
    {
        lock (spare)
        {
            if (!spare.TryGetTarget(out var held) || held == null || held.Length < canvas.Length) spare.SetTarget(canvas);
        }
    }
}
