using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Services.Analytics;

namespace Curbside.Services.Events;

/// <summary>
/// A small event server for development: listens on 127.0.0.1 only, takes the game's event requests
/// (POST .../kolvra/v144/{device id}/{event name}/{ticks}, each segment percent-encoded), answers 200,
/// and keeps what arrived in memory and, when given a file, as one JSON line per event.
/// It speaks just enough HTTP/1.1 for the game's client: one request per connection, then close.
/// </summary>
public sealed class EventReceiver : IDisposable
{
    public const string PathPrefix = "/kolvra/v144/";
    const int MaxHeaderBytes = 16 * 1024;

    readonly TcpListener listener;
    readonly string? outFile;
    readonly List<ReceivedEvent> received = new();
    readonly object fileGate = new();
    readonly CancellationTokenSource stop = new();
    Task? acceptLoop;

    /// <summary>Called on a worker thread for each decoded event, after it is stored.</summary>
    public Action<ReceivedEvent>? onEvent;

    /// <param name="port">Port on 127.0.0.1; 0 picks a free one (see <see cref="port"/> after Start).</param>
    /// <param name="outFile">File that gets one JSON line per event; null keeps them in memory only.</param>
    public EventReceiver(int port, string? outFile = null)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.outFile = outFile;
    }

    public int port { get; private set; }

    /// <summary>The address to give the game as its event-server address.</summary>
    public string address => $"http://127.0.0.1:{port}";

    public IReadOnlyList<ReceivedEvent> events
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>Starts listening; throws SocketException when the port is taken.</summary>
    public void Start()
    {
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token);
            if (head == null) return;
            var (status, ev) = Decode(head);
            await DrainBody(stream, head, timeout.Token);
            if (ev != null) Store(ev);
            else Log.Info($"Event receiver: rejected \"{FirstLine(head)}\" ({status}).");
            string reason = status switch { 200 => "OK", 405 => "Method Not Allowed", _ => "Not Found" };
            string body = status == 200 ? "{}" : "";
            var reply = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
            await stream.WriteAsync(reply, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that hangs up or stalls costs only its own connection.
        }
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buf = new byte[MaxHeaderBytes];
        int len = 0;
        while (len < buf.Length)
        {
            int n = await stream.ReadAsync(buf.AsMemory(len), ct);
            if (n == 0) return null;
            len += n;
            int end = IndexOfHeadEnd(buf, len);
            if (end >= 0) return Encoding.Latin1.GetString(buf, 0, len);
        }
        return null;
    }

    static int IndexOfHeadEnd(byte[] buf, int len)
    {
        for (int i = 3; i < len; i++)
            if (buf[i - 3] == '\r' && buf[i - 2] == '\n' && buf[i - 1] == '\r' && buf[i] == '\n') return i + 1;
        return -1;
    }

    // The game's requests have no body; read whatever a Content-Length announces so the reply is not a reset.
    static async Task DrainBody(NetworkStream stream, string head, CancellationToken ct)
    {
        int split = head.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        int already = head.Length - (split + 4);
        string? lengthText = Header(head, "Content-Length");
        if (!int.TryParse(lengthText, out int length) || length <= already) return;
        var buf = new byte[4096];
        int left = Math.Min(length - already, 1 << 20);
        while (left > 0)
        {
            int n = await stream.ReadAsync(buf.AsMemory(0, Math.Min(buf.Length, left)), ct);
            if (n == 0) return;
            left -= n;
        }
    }

    /// <summary>Turns a request head into an event, or an HTTP status saying why not.</summary>
    internal static (int status, ReceivedEvent? ev) Decode(string head)
    {
        var parts = FirstLine(head).Split(' ');
        if (parts.Length != 3) return (404, null);
        if (parts[0] != "POST") return (405, null);
        string target = parts[1];
        int q = target.IndexOf('?');
        if (q >= 0) target = target[..q];
        int at = target.IndexOf(PathPrefix, StringComparison.Ordinal);
        if (at < 0) return (404, null);
        var segments = target[(at + PathPrefix.Length)..].Split('/');
        if (segments.Length != 3 || segments[0].Length == 0 || segments[1].Length == 0 || segments[2].Length == 0) return (404, null);
        string deviceId, name, time;
        try
        {
            deviceId = Uri.UnescapeDataString(segments[0]);
            name = Uri.UnescapeDataString(segments[1]);
            time = Uri.UnescapeDataString(segments[2]);
        }
        catch (UriFormatException) { return (404, null); }
        return (200, new ReceivedEvent(deviceId, name, time, Header(head, "Content-Type"), Header(head, "Accept"), DateTime.UtcNow));
    }

    static string FirstLine(string head)
    {
        int end = head.IndexOf("\r\n", StringComparison.Ordinal);
        return end < 0 ? head : head[..end];
    }

    static string? Header(string head, string name)
    {
        foreach (var line in head.Split("\r\n").Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    void Store(ReceivedEvent ev)
    {
        lock (received) received.Add(ev);
        if (outFile != null)
        {
            lock (fileGate)
            {
                try { File.AppendAllText(outFile, ToJson(ev) + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Event receiver: cannot write {outFile} ({e.Message}).");
                }
            }
        }
        try { onEvent?.Invoke(ev); }
        catch (Exception e) { Log.Exception(e, "event receiver callback"); }
    }

    public static string ToJson(ReceivedEvent ev)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("received", JsonLinesFile.Iso(ev.receivedUtc));
            w.WriteString("deviceId", ev.deviceId);
            w.WriteString("name", ev.name);
            w.WriteString("time", ev.time);
            if (ev.loggedUtc is { } logged) w.WriteString("logged", JsonLinesFile.Iso(logged));
            if (ev.contentType != null) w.WriteString("contentType", ev.contentType);
            if (ev.accept != null) w.WriteString("accept", ev.accept);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
