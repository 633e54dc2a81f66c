using System.Text;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Services.Analytics;
using Curbside.Services.Backend;

namespace Curbside.Services.Events;

/// <summary>
/// Takes the game's event requests (POST .../kolvra/v144/{device id}/{event name}/{ticks}, each segment
/// percent-encoded) and keeps what arrived: in the SQLite store when given one (committed before the answer,
/// so an acknowledged event is never lost), as one JSON line per event when given a file, and in memory.
/// It is the event part of the services backend; on its own it listens on 127.0.0.1 for tests.
/// </summary>
public sealed class EventReceiver : IDisposable
{
    public const string PathPrefix = "/kolvra/v144/";

    readonly string? outFile;
    readonly EventStore? store;
    readonly List<ReceivedEvent> received = new();
    readonly object fileGate = new();
    readonly LoopbackHttpServer? server;

    /// <summary>Called on a worker thread for each decoded event, after it is stored.</summary>
    public Action<ReceivedEvent>? onEvent;

    /// <summary>A receiver with its own loopback listener; port 0 picks a free one (see <see cref="port"/> after Start).</summary>
    public EventReceiver(int port, string? outFile = null, EventStore? store = null)
        : this(outFile, store)
    {
        server = new LoopbackHttpServer(port, (head, _) => Task.FromResult(Handle(head)), TimeSpan.FromSeconds(10));
    }

    /// <summary>A receiver without a listener of its own: the backend hands it the requests it routes here.</summary>
    public EventReceiver(string? outFile, EventStore? store)
    {
        this.outFile = outFile;
        this.store = store;
    }

    public int port => server?.port ?? 0;

    /// <summary>The address to give the game as its event-server address.</summary>
    public string address => server?.address ?? "";

    public IReadOnlyList<ReceivedEvent> events
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>Starts listening; throws SocketException when the port is taken.</summary>
    public void Start() => server?.Start();

    /// <summary>Answers one request: 200 once the event is stored, 404/405 for what is not an event, 500 when it could not be stored.</summary>
    public HttpReply Handle(HttpRequestHead head)
    {
        var (status, ev) = Decode(head.raw);
        if (ev == null)
        {
            Log.Info($"Event receiver: rejected \"{head.firstLine}\" ({status}).");
            return HttpReply.Empty(status);
        }
        if (!Store(ev)) return HttpReply.Empty(500);
        return HttpReply.Json(200, "{}");
    }

    /// <summary>Turns a request head into an event, or an HTTP status saying why not.</summary>
    internal static (int status, ReceivedEvent? ev) Decode(string head)
    {
        int lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? head : head[..lineEnd]).Split(' ');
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
        return (200, new ReceivedEvent(deviceId, name, time,
            LoopbackHttpServer.Header(head, "Content-Type"), LoopbackHttpServer.Header(head, "Accept"), DateTime.UtcNow));
    }

    bool Store(ReceivedEvent ev)
    {
        if (store != null)
        {
            try { store.Add(ev); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
            {
                // Not stored, so not acknowledged: the client sees a failure instead of a lost event.
                Log.Error($"Event receiver: cannot store \"{ev.name}\" in {store.file} ({e.Message}).");
                return false;
            }
        }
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
        return true;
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

    public void Dispose() => server?.Dispose();
}
