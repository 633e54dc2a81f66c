using System.Threading.Channels;

namespace Curbside.App.Verbs;

/// <summary>
/// The server's line per event, written by one background writer in blocks: printing from each request, under the
/// console's lock and with a write per line, would make the terminal the server's bottleneck under load. When the
/// terminal cannot keep up, lines are dropped (the events are in the database) and the writer says how many.
/// </summary>
internal sealed class EventLines : IDisposable
{
    readonly Channel<string> lines;
    readonly Task writer;
    long dropped;

    public EventLines(TextWriter output)
    {
        lines = Channel.CreateBounded<string>(new BoundedChannelOptions(20_000)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        }, _ => Interlocked.Increment(ref dropped));
        writer = Task.Run(async () =>
        {
            var block = new System.Text.StringBuilder();
            while (await lines.Reader.WaitToReadAsync())
            {
                block.Clear();
                while (block.Length < 64 * 1024 && lines.Reader.TryRead(out var line)) block.Append(line).Append('\n');
                long lost = Interlocked.Exchange(ref dropped, 0);
                if (lost > 0) block.Append('(').Append(lost).Append(" event lines not shown: the terminal was behind)\n");
                await output.WriteAsync(block.ToString());
                await output.FlushAsync();
            }
        });
    }

    public void Add(string line) => lines.Writer.TryWrite(line);

    public void Dispose()
    {
        lines.Writer.TryComplete();
        try { writer.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
