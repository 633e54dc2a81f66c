namespace Curbside.Engine.Raylib;

/// <summary>
/// Bytes allocated a frame in the window: on the main thread (the whole turn of the loop: input, the world's
/// step with its drawing, sound, the pacer's wait) and in the whole process (the sound thread and the network
/// replies too). The last frames are kept in fixed rings, read at the start of each turn, so watching
/// allocates nothing itself; <see cref="Summary"/> tells their mean, median and worst.
/// </summary>
public static class FrameAllocationStats
{
    public const int Keep = 512;
    static readonly long[] mainThread = new long[Keep], process = new long[Keep];
    static int count;
    static long lastMain = -1, lastProcess;
    // The per-frame process figure counts the collector's allocation chunks (8 KB a thread), too coarse for a
    // few bytes a frame: every 64 frames the exact total is taken too, and the summary reads its last 512 frames.
    const int PreciseEvery = 64, PreciseKeep = Keep / PreciseEvery + 1;
    static readonly long[] preciseBytes = new long[PreciseKeep];
    static readonly int[] preciseFrame = new int[PreciseKeep];
    static int preciseCount;

    /// <summary>Frames counted since <see cref="Reset"/>.</summary>
    public static int frames => count;

    public static void Reset()
    {
        count = 0;
        lastMain = -1;
        preciseCount = 0;
    }

    /// <summary>Called at the start of every turn of the loop: the bytes since the last call are the last frame's.</summary>
    internal static void Mark()
    {
        long main = GC.GetAllocatedBytesForCurrentThread();
        long all = GC.GetTotalAllocatedBytes(false);
        if (lastMain >= 0)
        {
            int i = count % Keep;
            mainThread[i] = main - lastMain;
            process[i] = all - lastProcess;
            count++;
            if (count % PreciseEvery == 0)
            {
                int k = preciseCount++ % PreciseKeep;
                preciseBytes[k] = GC.GetTotalAllocatedBytes(true);
                preciseFrame[k] = count;
            }
        }
        lastMain = main;
        lastProcess = all;
    }

    /// <summary>The kept frames' allocation, as one line.</summary>
    public static string Summary()
    {
        int n = Math.Min(count, Keep);
        if (n == 0) return "no frames counted";
        var main = mainThread.AsSpan(0, n).ToArray();
        var all = process.AsSpan(0, n).ToArray();
        int allocating = main.Count(b => b > 0);
        return $"main thread {main.Average():0.0} B a frame over the last {n} frames (median {Median(main)}, worst {main.Max()}, "
            + $"{allocating} frames allocate); whole process {all.Average():0.0} B a frame{Exact()}";
    }

    /// <summary>The process's exact bytes a frame between the oldest kept exact total and the newest.</summary>
    static string Exact()
    {
        int kept = Math.Min(preciseCount, PreciseKeep);
        if (kept < 2) return "";
        int newest = (preciseCount - 1) % PreciseKeep, oldest = (preciseCount - kept) % PreciseKeep;
        int frames = preciseFrame[newest] - preciseFrame[oldest];
        double perFrame = (preciseBytes[newest] - preciseBytes[oldest]) / (double)frames;
        return $" (exactly {perFrame:0.0} B over its last {frames} frames)";
    }

    static long Median(long[] a)
    {
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
