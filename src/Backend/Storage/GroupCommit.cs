using System.Threading.Channels;

namespace Curbside.Backend.Storage;

/// <summary>
/// One writer that commits events in batches: whatever queued while the last commit ran goes into the next one,
/// so under load one disk flush covers hundreds of requests, and a lone event still goes at once. Each caller's
/// task completes only when the commit holding its events has returned; a failed commit fails every one of them
/// (nothing is acknowledged that was not stored).
/// </summary>
internal sealed class GroupCommit : IDisposable
{
    public const int MaxBatch = 4096;

    internal sealed record Pending(IReadOnlyList<ReceivedEvent> events, IReadOnlyList<PaidImpression> impressions, IReadOnlyList<KitRecord> kits)
    {
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // Bounded, so a writer that cannot keep up slows the callers instead of growing the queue without end.
    readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(64 * 1024)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Func<Batch, Task> commit;
    readonly Task loop;

    public GroupCommit(Func<Batch, Task> commit)
    {
        this.commit = commit;
        loop = Task.Run(Loop);
    }

    public Task Add(IReadOnlyList<ReceivedEvent> events, CancellationToken ct) => Add(events, [], [], ct);

    public Task Add(IReadOnlyList<ReceivedEvent> events, IReadOnlyList<PaidImpression> impressions, IReadOnlyList<KitRecord> kits, CancellationToken ct)
    {
        var pending = new Pending(events, impressions, kits);
        if (queue.Writer.TryWrite(pending)) return pending.done.Task;
        return Queue(pending, ct);
    }

    async Task Queue(Pending pending, CancellationToken ct)
    {
        try { await queue.Writer.WriteAsync(pending, ct).ConfigureAwait(false); }
        catch (ChannelClosedException) { throw new ObjectDisposedException(nameof(GroupCommit), "the store is closed"); }
        await pending.done.Task.ConfigureAwait(false);
    }

    async Task Loop()
    {
        var batch = new List<Pending>();
        var items = new Batch();
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            items.Clear();
            while (items.events.Count + items.impressions.Count + items.kits.Count < MaxBatch && reader.TryRead(out var p))
            {
                batch.Add(p);
                items.Add(p);
            }
            try
            {
                await commit(items).ConfigureAwait(false);
                foreach (var p in batch) p.done.TrySetResult();
            }
            catch (Exception e) when (batch.Count == 1)
            {
                batch[0].done.TrySetException(e);
            }
            catch (Exception)
            {
                // One bad request must not fail the others that shared its commit: each goes again on its own.
                foreach (var p in batch)
                {
                    items.Clear();
                    items.Add(p);
                    try
                    {
                        await commit(items).ConfigureAwait(false);
                        p.done.TrySetResult();
                    }
                    catch (Exception e) { p.done.TrySetException(e); }
                }
            }
        }
    }

    /// <summary>What one commit writes.</summary>
    public sealed class Batch
    {
        public readonly List<ReceivedEvent> events = new();
        public readonly List<PaidImpression> impressions = new();
        public readonly List<KitRecord> kits = new();

        internal void Add(Pending p)
        {
            events.AddRange(p.events);
            impressions.AddRange(p.impressions);
            kits.AddRange(p.kits);
        }

        public void Clear()
        {
            events.Clear();
            impressions.Clear();
            kits.Clear();
        }
    }

    /// <summary>Stops taking events and waits for the queued ones to be committed.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        try { loop.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
    }
}
