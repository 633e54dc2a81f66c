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
    static int settledAt = -1, sinceFrames, sinceAllocating, sinceWorstFrame;
    static long sinceMain, sinceWorst, settledProcess, latestProcess;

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
        long exact = logFrames ? GC.GetTotalAllocatedBytes(true) : 0;
        if (lastMain >= 0)
        {
            int i = count % Keep;
            mainThread[i] = main - lastMain;
            // Frame numbers as the window counts them (the first is 1); the whole process's exact total gives the
            // other threads' part.
            if (logFrames) AllocationTrace.EndFrame(count + 1, main - lastMain, lastExact > 0 ? exact - lastExact - mainThread[i] : 0);
            process[i] = all - lastProcess;
            count++;
            if (settledAt >= 0 && count > settledAt)
            {
                long b = mainThread[i];
                sinceFrames++;
                sinceMain += b;
                if (b > 0) sinceAllocating++;
                if (b > sinceWorst) { sinceWorst = b; sinceWorstFrame = count; }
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
        lastExact = exact;
        // The exact totals where the counted frames start (the turn after the settling frame) and where they end
        // so far: what the process makes after its last frame (closing the window, the summary) is not the play's.
        if (settledAt >= 0 && count >= settledAt)
        {
            latestProcess = GC.GetTotalAllocatedBytes(true);
            if (count == settledAt) settledProcess = latestProcess;
        }
        if (logFrames) AllocationTrace.Begin();
    }

    /// <summary>Development: the frames that allocated, with their steps, one line each (kept until now).</summary>
    public static void LogFrames()
    {
        if (logFrames) AllocationTrace.Report(Log.Info);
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
        double process = (latestProcess - settledProcess) / (double)sinceFrames;
        return $"{sinceFrames} frames from frame {settledAt + 1} on: main thread {sinceMain / (double)sinceFrames:0.00} B a frame "
            + $"({sinceMain} B in all, {sinceAllocating} frames allocate, worst {sinceWorst} in frame {sinceWorstFrame}); whole process exactly {process:0.00} B a frame";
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
