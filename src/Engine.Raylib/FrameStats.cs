using System.Diagnostics;

namespace Curbside.Engine.Raylib;

/// <summary>
/// What the window's frames cost, frame by frame, for the draw benchmark: the simulation (the world's step
/// without the drawing), sending the scene, sending the UI, the buffer swap (where a software renderer
/// finishes rasterising), and the triangles and draw calls the scene sent. The last frames are kept in fixed
/// rings, so watching costs nothing per frame; <see cref="Summary"/> gives their medians.
/// </summary>
public static class FrameStats
{
    const int Keep = 2048;
    static readonly float[] sim = new float[Keep], scene = new float[Keep], ui = new float[Keep], swap = new float[Keep];
    static readonly int[] triangles = new int[Keep], calls = new int[Keep];
    static int count;

    /// <summary>The frames counted since <see cref="Reset"/> (the rings hold the last <c>2048</c>).</summary>
    public static int frames => count;

    public static void Reset() => count = 0;

    internal static void Add(double simMs, double sceneMs, double uiMs, double swapMs, int tris, int drawCalls)
    {
        int i = count % Keep;
        sim[i] = (float)simMs;
        scene[i] = (float)sceneMs;
        ui[i] = (float)uiMs;
        swap[i] = (float)swapMs;
        triangles[i] = tris;
        calls[i] = drawCalls;
        count++;
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Medians of the kept frames (skipping the first second's warm-up when there are enough), as one line.</summary>
    public static string Summary()
    {
        int n = Math.Min(count, Keep);
        int skip = count > 120 && count <= Keep ? 60 : 0;
        if (n - skip <= 0) return "no frames counted";
        float Med(float[] a) => Median(a.Take(n).Skip(skip).ToArray());
        int MedI(int[] a) => (int)Median(a.Take(n).Skip(skip).Select(v => (float)v).ToArray());
        float s = Med(sim), sc = Med(scene), u = Med(ui), sw = Med(swap);
        var total = Median(Enumerable.Range(skip, n - skip).Select(i => sim[i] + scene[i] + ui[i] + swap[i]).ToArray());
        return $"{MedI(triangles)} triangles, {MedI(calls)} draw calls a frame; ms a frame (medians of {n - skip}): "
            + $"simulation {s:0.00}, scene {sc:0.00}, ui {u:0.00}, swap {sw:0.00}, all {total:0.00}";
    }

    static float Median(float[] a)
    {
        Array.Sort(a);
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
