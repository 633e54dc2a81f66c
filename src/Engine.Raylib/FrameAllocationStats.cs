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

    /// <summary>Development: log each frame that allocated on the main thread, with <see cref="AllocationTrace"/>'s steps.</summary>
    internal static bool logFrames;
    static long lastExact;

    /// <summary>Frames counted since <see cref="Reset"/>.</summary>
    public static int frames => count;

    // Every frame since the last scene's memory was settled (its set-up over): the whole play, not only its last frames.
    static int settledAt = -1, sinceFrames, sinceAllocating;
    static long sinceMain, sinceWorst, settledProcess;

    public static void Reset()
    {
        count = 0;
        lastMain = -1;
        preciseCount = 0;
        settledAt = -1;
    }

    /// <summary>A scene's set-up is over (its memory settled): the frames from the next one on are counted again from here.</summary>
    internal static void Settled()
    {
        settledAt = count + 1;
        sinceFrames = sinceAllocating = 0;
        sinceMain = sinceWorst = 0;
        settledProcess = -1;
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
            if (logFrames && main != lastMain)
            {
                // Frame numbers as the window counts them (the first is 1); the line's own bytes are not the next frame's.
                Log.Info($"Frame {count + 1} allocated {main - lastMain} B on the main thread: {AllocationTrace.Describe()}.");
                main = GC.GetAllocatedBytesForCurrentThread();
                all = GC.GetTotalAllocatedBytes(false);
            }
            if (logFrames)
            {
                // Exact for the whole process (the per-frame figure counts allocation chunks): the other threads' part.
                long exact = GC.GetTotalAllocatedBytes(true);
                long others = exact - lastExact - mainThread[i];
                if (lastExact > 0 && others > 0) Log.Info($"Frame {count + 1}: other threads allocated {others} B.");
                lastExact = GC.GetTotalAllocatedBytes(true);
                main = GC.GetAllocatedBytesForCurrentThread();
            }
            process[i] = all - lastProcess;
            count++;
            if (settledAt >= 0 && count > settledAt)
            {
                long b = mainThread[i];
                sinceFrames++;
                sinceMain += b;
                if (b > 0) sinceAllocating++;
                if (b > sinceWorst) sinceWorst = b;
            }
            if (count % PreciseEvery == 0)
            {
                int k = preciseCount++ % PreciseKeep;
                preciseBytes[k] = GC.GetTotalAllocatedBytes(true);
                preciseFrame[k] = count;
            }
        }
        lastMain = main;
        lastProcess = all;
        // The exact total where the counted frames start: the turn after the settling frame.
        if (settledAt >= 0 && count == settledAt) settledProcess = GC.GetTotalAllocatedBytes(true);
        if (logFrames) AllocationTrace.Begin();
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

    /// <summary>Every frame since the last scene's set-up settled, as one line (null before any settled).</summary>
    public static string? SinceSettled()
    {
        if (sinceFrames == 0 || settledProcess < 0) return null;
        double process = (GC.GetTotalAllocatedBytes(true) - settledProcess) / (double)sinceFrames;
        return $"{sinceFrames} frames from frame {settledAt + 1} on: main thread {sinceMain / (double)sinceFrames:0.00} B a frame "
            + $"({sinceMain} B in all, {sinceAllocating} frames allocate, worst {sinceWorst}); whole process exactly {process:0.00} B a frame";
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
