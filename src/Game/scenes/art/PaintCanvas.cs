namespace Curbside.Game;

/// <summary>
/// The float canvas that art painted on demand is drawn into, kept between paints. The window paints a few
/// dozen textures in its first seconds (up to 1.5 MB of floats each); a canvas of their own would each be
/// large-object garbage, and the collector keeps those pages resident long after start-up.
/// </summary>
static class PaintCanvas
{
    static float[]? spare;

    /// <summary>A canvas of at least <paramref name="length"/> floats, the first <paramref name="length"/> zero.</summary>
    public static float[] Take(int length)
    {
        // Taken, not shared: a paint on another thread (or inside this paint) meanwhile gets a canvas of its own.
        var c = Interlocked.Exchange(ref spare, null);
        if (c == null || c.Length < length)
        {
            if (c != null) Give(c);
            return new float[length];
        }
        Array.Clear(c, 0, length);
        return c;
    }

    /// <summary>Gives a canvas back once its pixels are copied out; the larger of it and the spare is kept.</summary>
    public static void Give(float[] canvas)
    {
        var held = Volatile.Read(ref spare);
        while (held == null || held.Length < canvas.Length)
        {
            var seen = Interlocked.CompareExchange(ref spare, canvas, held);
            if (seen == held) return;
            held = seen;
        }
    }
}
