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

    /// <summary>Frames counted since <see cref="Reset"/>.</summary>
    public static int frames => count;

    public static void Reset()
    {
        count = 0;
        lastMain = -1;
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
            + $"{allocating} frames allocate); whole process {all.Average():0.0} B a frame";
    }

    static long Median(long[] a)
    {
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
