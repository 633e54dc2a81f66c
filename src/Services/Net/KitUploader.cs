using System.Globalization;
using System.Net.Http.Headers;
using Curbside.Engine;

namespace Curbside.Services.Net;

/// <summary>
/// Delivers an SDK stand-in's JSON-lines file to the studio's backend the way such kits do: in batches (up to 500
/// lines, 256 KB), on a worker every few seconds, retried with a growing wait while the backend is away, and picked
/// up where it stopped after a restart (the delivered length is kept beside the file). The file stays the stand-in's
/// own record; what waits for delivery is bounded: past the cap the oldest waiting lines are given up, with a log
/// line. Never touches the main thread; network trouble is a log line and a later try.
/// </summary>
public sealed class KitUploader : IDisposable
{
    public const int MaxLines = 500;
    public const int MaxBytes = 256 * 1024;
    public const string DeviceHeader = "X-Device-Id";
    static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(5);

    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    readonly string file;
    readonly string markFile;
    readonly Uri endpoint;
    readonly string deviceId;
    readonly string label;
    readonly long maxWaitingBytes;
    readonly TimeSpan interval;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim gate = new(1, 1);
    Task? loop;
    bool awayLogged;

    long sentLines;
    long droppedBytes;

    /// <summary>Lines the backend has acknowledged since this uploader started.</summary>
    public long deliveredLines => Interlocked.Read(ref sentLines);

    /// <summary>Bytes of waiting lines given up because the backlog passed its cap.</summary>
    public long givenUpBytes => Interlocked.Read(ref droppedBytes);

    /// <param name="address">The backend's base address (the event server's); must pass the <see cref="AddressRule"/>.</param>
    /// <param name="kit">"analytics" or "attribution": the route the lines go to.</param>
    public KitUploader(string file, string kit, string address, string deviceId, TimeSpan? interval = null, long maxWaitingBytes = 4 << 20)
    {
        if (!AddressRule.TryParse(address, out var uri, out var problem)) throw new ArgumentException(problem, nameof(address));
        this.file = Path.GetFullPath(file);
        markFile = this.file + ".delivered";
        endpoint = new Uri(uri, "/collect/v1/" + kit);
        this.deviceId = deviceId;
        label = char.ToUpperInvariant(kit[0]) + kit[1..];
        this.interval = interval ?? TimeSpan.FromSeconds(10);
        this.maxWaitingBytes = maxWaitingBytes;
    }

    /// <summary>Starts the worker that delivers every <c>interval</c>.</summary>
    public void Start() => loop ??= Task.Run(Loop);

    async Task Loop()
    {
        var wait = interval;
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(wait, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            bool ok = await DeliverAsync(stop.Token).ConfigureAwait(false);
            // Away: wait longer each time, so a studio whose backend is down is not hammered by every player.
            wait = ok ? interval : (wait * 2 > MaxWait ? MaxWait : wait * 2);
        }
    }

    /// <summary>Sends every complete line not yet delivered; false when the backend did not take them (they wait).</summary>
    public async Task<bool> DeliverAsync(CancellationToken ct = default)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            while (!ct.IsCancellationRequested)
            {
                long from = ReadMark();
                var (batch, next, lines) = ReadBatch(from);
                if (next == from) return true;
                if (lines == 0)
                {
                    WriteMark(next); // a line too long to send: skipped (it is in the file)
                    continue;
                }
                using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(batch) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
                request.Headers.Add(DeviceHeader, deviceId);
                try
                {
                    using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode) return Away($"answered {(int)response.StatusCode}");
                }
                catch (HttpRequestException e) { return Away(e.Message); }
                catch (TaskCanceledException) when (!ct.IsCancellationRequested) { return Away("no answer in time"); }
                WriteMark(next);
                Interlocked.Add(ref sentLines, lines);
                if (awayLogged)
                {
                    Log.Info($"{label} delivery: the backend is back; delivering.");
                    awayLogged = false;
                }
            }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Away($"cannot read {file} ({e.Message})");
        }
        finally { gate.Release(); }
    }

    bool Away(string why)
    {
        if (!awayLogged) Log.Error($"{label} delivery: {why}; the lines wait in {file} and go later.");
        awayLogged = true;
        return false;
    }

    /// <summary>The next batch after <paramref name="from"/>: whole lines only, with where it ends and how many lines it holds.</summary>
    (byte[] batch, long next, int lines) ReadBatch(long from)
    {
        if (!File.Exists(file)) return ([], from, 0);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length < from)
        {
            // The file was replaced or cut: start again at its beginning.
            from = 0;
            WriteMark(0);
        }
        if (length - from > maxWaitingBytes)
        {
            long keep = length - maxWaitingBytes;
            Log.Error($"{label} delivery: {keep - from} bytes have waited past the cap of {maxWaitingBytes}; the oldest are given up (they stay in {file}).");
            Interlocked.Add(ref droppedBytes, keep - from);
            from = keep;
        }
        stream.Position = from;
        var buffer = new byte[(int)Math.Min(MaxBytes, length - from)];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        int end = 0, lines = 0;
        for (int i = 0; i < read && lines < MaxLines; i++)
            if (buffer[i] == (byte)'\n') { end = i + 1; lines++; }
        if (from > 0 && ReadMark() != from)
        {
            // After a cut, resume at a line's start: the first (partial) line is given up.
            int first = Array.IndexOf(buffer, (byte)'\n', 0, read);
            if (first >= 0 && first + 1 <= end)
            {
                var rest = buffer[(first + 1)..end];
                return (rest, from + end, lines - 1);
            }
        }
        if (lines == 0 && read == MaxBytes)
        {
            // One line longer than a batch: skip to its end.
            long skip = from + read;
            return ([], skip, 0);
        }
        return (buffer[..end], from + end, lines);
    }

    long ReadMark()
    {
        try
        {
            return File.Exists(markFile) && long.TryParse(File.ReadAllText(markFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long m) ? m : 0;
        }
        catch (IOException) { return 0; }
    }

    void WriteMark(long at)
    {
        // Written whole and renamed into place, so a crash leaves the old mark or the new one, never half of one.
        string temp = markFile + ".tmp";
        File.WriteAllText(temp, at.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, markFile, overwrite: true);
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
