using System.Runtime;

namespace Curbside.App.Autoplay;

/// <summary>
/// The collector's terms for the bot's plays on threads. The app's collector is set for the window (a 4 MB young
/// generation, memory given back eagerly), and the plays on threads share its one heap: every collection stops
/// every play, and a play's board (nearly all it allocates, at its set-up) outlives many young collections, so it
/// is copied up to the old generation and found dead only by a full collection. So between collections the plays
/// may allocate an allowance (a region without collections, renewed between plays when used up): one full
/// collection then finds nearly all of it dead and copies only the boards still playing.
/// </summary>
sealed class PlayHeap : IDisposable
{
    readonly object gate = new();
    long allowance;

    /// <param name="allowance">bytes the plays may allocate between collections; 0 leaves the collector as it is</param>
    public PlayHeap(long allowance) { this.allowance = allowance; }

    /// <summary>
    /// The allowance for this many plays at once. A full collection's work is the boards still playing, one a
    /// worker, so the allowance grows with the workers to keep collections as rare; 16 MB a worker took most of
    /// the gain, 32 MB a little more (bench/bot/README.md).
    /// </summary>
    public static long AllowanceFor(int workers) => Math.Min(Math.Max(1, workers) * PerWorker, Most);

    const long PerWorker = 32L << 20, Most = 512L << 20, Least = 16L << 20;

    /// <summary>Opens a new allowance when the last one is used up (its end was a collection).</summary>
    public void Renew()
    {
        if (allowance <= 0 || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        lock (gate)
        {
            if (allowance <= 0 || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
            // More than the collector can promise here (a memory limit, a small machine): the next play asks for
            // half, down to a floor below which the plays go on under the collector's usual terms (each refusal
            // may cost a full collection, so a refused size is not asked for again).
            // Of it, an eighth for large objects (the plays make few): asked for as one sum, the collector would
            // hold the whole amount for each kind, and under a memory limit refuse even small allowances.
            try { if (!GC.TryStartNoGCRegion(allowance, allowance / 8)) Halve(); }
            catch (ArgumentOutOfRangeException) { Halve(); }
            // Another region is open (not ours): leave it.
            catch (InvalidOperationException) { }
        }
    }

    void Halve() => allowance = allowance / 2 >= Least ? allowance / 2 : 0;

    public void Dispose()
    {
        lock (gate)
        {
            allowance = 0;
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
            // Ended meanwhile by a collection someone asked for: nothing is left to end.
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { }
        }
    }
}
