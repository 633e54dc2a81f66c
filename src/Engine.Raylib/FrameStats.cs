using System.Diagnostics;

namespace Curbside.Engine.Raylib;

/// <summary>
/// What the window's frames cost, frame by frame, for the draw benchmark: the simulation (the world's step
/// without the drawing), sending the scene, sending the UI, the buffer swap (where a software renderer
/// finishes rasterising), and the triangles and draw calls the scene sent, with when each frame ended. The last
/// frames are kept in fixed rings, so watching costs nothing per frame; <see cref="Summary"/> gives their
/// medians, the rate they came at and how many ran over a 60th of a second.
/// </summary>
public static class FrameStats
{
    const int Keep = 2048;
    static readonly float[] sim = new float[Keep], scene = new float[Keep], ui = new float[Keep], swap = new float[Keep];
    static readonly int[] triangles = new int[Keep], calls = new int[Keep];
    static readonly long[] ended = new long[Keep];
    /// <summary>A frame's work past this leaves no room in a 60-per-second slot.</summary>
    const double SlotMs = 1000.0 / 60;
    /// <summary>Work past this leaves less than a quarter of the slot idle, the room a laptop's battery wants.</summary>
    const double IdleMs = SlotMs * 0.75;
    static int count;

    /// <summary>The frames counted since <see cref="Reset"/> (the rings hold the last <c>2048</c>).</summary>
    public static int frames => count;

    public static void Reset() => count = 0;

    internal static void Add(double simMs, double sceneMs, double uiMs, double swapMs, int tris, int drawCalls) =>
        Add(simMs, sceneMs, uiMs, swapMs, tris, drawCalls, Stopwatch.GetTimestamp());

    /// <summary>A frame that ended at <paramref name="endedAt"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal static void Add(double simMs, double sceneMs, double uiMs, double swapMs, int tris, int drawCalls, long endedAt)
    {
        int i = count % Keep;
        sim[i] = (float)simMs;
        scene[i] = (float)sceneMs;
        ui[i] = (float)uiMs;
        swap[i] = (float)swapMs;
        triangles[i] = tris;
        calls[i] = drawCalls;
        ended[i] = endedAt;
        count++;
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Medians of the kept frames (skipping the warm-up when there are enough), the frames in each whole
    /// second after it (median and lowest), the 95th and 99th percentiles of a frame's work and the frames whose
    /// work ran past a 60th of a second and past three quarters of one, and the longest time between two frames' ends, as one line.
    /// </summary>
    public static string Summary()
    {
        int n = Math.Min(count, Keep);
        int skip = count > 120 && count <= Keep ? WarmUp(n) : 0;
        if (n - skip <= 0) return "no frames counted";
        // Oldest first: once the rings have wrapped, the oldest frame is the one written next.
        int At(int k) => count <= Keep ? k : (count + k) % Keep;
        var kept = Enumerable.Range(skip, n - skip).Select(At).ToArray();
        float Med(float[] a) => Median(kept.Select(i => a[i]).ToArray());
        int MedI(int[] a) => (int)Median(kept.Select(i => (float)a[i]).ToArray());
        float s = Med(sim), sc = Med(scene), u = Med(ui), sw = Med(swap);
        var all = kept.Select(i => sim[i] + scene[i] + ui[i] + swap[i]).ToArray();
        float total = Median(all.ToArray());
        Array.Sort(all);
        float p95 = all[Math.Min(all.Length - 1, (int)(all.Length * 0.95))];
        float p99 = all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))];
        int over = all.Count(ms => ms > SlotMs), overIdle = all.Count(ms => ms > IdleMs);
        // Frames in each whole second after the warm-up: the pacer holds 60 unless frames do not fit, and
        // catching up after the set-up's stall only lifts the first second or two, which the median ignores.
        var perSecond = new List<float>();
        int inWindow = 0;
        long windowStart = ended[kept[0]], second = Stopwatch.Frequency;
        for (int k = 1; k < kept.Length; k++)
        {
            while (ended[kept[k]] - windowStart > second)
            {
                perSecond.Add(inWindow);
                inWindow = 0;
                windowStart += second;
            }
            inWindow++;
        }
        string rate = perSecond.Count == 0 ? "-"
            : $"{Median(perSecond.ToArray()):0} (lowest {perSecond.Min():0} over {perSecond.Count} s)";
        // Time between frames' ends: how even the pacing is (the 99th percentile), and the longest wait, where a
        // stall the pacer gives up catching up with loses frames.
        var intervals = new float[Math.Max(0, kept.Length - 1)];
        for (int k = 1; k < kept.Length; k++) intervals[k - 1] = (float)Ms(ended[kept[k]] - ended[kept[k - 1]]);
        Array.Sort(intervals);
        double gap = intervals.Length == 0 ? 0 : intervals[^1];
        float interval99 = intervals.Length == 0 ? 0 : intervals[Math.Min(intervals.Length - 1, (int)(intervals.Length * 0.99))];
        return $"{MedI(triangles)} triangles, {MedI(calls)} draw calls a frame; ms a frame (medians of {n - skip}): "
            + $"simulation {s:0.00}, scene {sc:0.00}, ui {u:0.00}, swap {sw:0.00}, all {total:0.00}; "
            + $"frames a second {rate}, 95th percentile {p95:0.00} ms, 99th percentile {p99:0.00} ms, {over} over {SlotMs:0.0} ms, {overIdle} over {IdleMs:0.0} ms, "
            + $"frame interval 99th percentile {interval99:0.00} ms, longest gap {gap:0} ms";
    }

    /// <summary>
    /// The frames to leave out at the start: the first second, and when the scene is built later than that
    /// (a level opened behind the loading screen), up to and including the frame that built it, the slowest
    /// step of the first three seconds. Its stall makes the pacer start a fresh schedule, which is set-up, not play.
    /// </summary>
    static int WarmUp(int n)
    {
        int slowest = 0;
        for (int i = 1; i < Math.Min(n / 2, 180); i++)
            if (sim[i] > sim[slowest]) slowest = i;
        return Math.Max(60, slowest + 1);
    }

    static float Median(float[] a)
    {
        Array.Sort(a);
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
