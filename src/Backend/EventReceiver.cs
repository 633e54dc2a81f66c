using System.Text;
using System.Text.Json;
using Curbside.Backend.Storage;
using Curbside.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Curbside.Backend;

/// <summary>
/// Takes the game's event requests (POST .../kolvra/v144/{device id}/{event name}/{ticks}, each segment
/// percent-encoded) and stores them: answered 200 only once the store has made the event durable, so an
/// acknowledged event is never lost. Also one JSON line per event when given a file. Without a store (tests of the
/// game's client) the events are kept in memory instead; with one, nothing grows with the number of events.
/// It is the event part of the services backend; on its own it listens on 127.0.0.1 for tests.
/// </summary>
public sealed class EventReceiver : IDisposable
{
    public const string PathPrefix = "/kolvra/v144/";

    /// <summary>The header a sender may give its build version in.</summary>
    public const string BuildHeader = "X-Build-Version";

    readonly string? outFile;
    readonly IEventStore? store;
    readonly List<ReceivedEvent>? received;
    readonly object fileGate = new();
    readonly WebApplication? server;
    long stored;

    /// <summary>Called on a worker thread for each decoded event, after it is stored.</summary>
    public Action<ReceivedEvent>? onEvent;

    /// <summary>A receiver with its own loopback listener; port 0 picks a free one (see <see cref="port"/> after Start).</summary>
    public EventReceiver(int port, string? outFile = null, IEventStore? store = null)
        : this(outFile, store)
    {
        server = KestrelHost.Build(ListenOptions.Loopback(port), new BackendLimits(), app => app.Map("{**any}", Handle));
    }

    /// <summary>A receiver without a listener of its own: the backend routes the event requests here.</summary>
    public EventReceiver(string? outFile, IEventStore? store)
    {
        this.outFile = outFile;
        this.store = store;
        if (store == null) received = new();
    }

    public int port { get; private set; }

    /// <summary>The address to give the game as its event-server address.</summary>
    public string address => server != null ? $"http://127.0.0.1:{port}" : "";

    /// <summary>The events received, in order, when there is no store (a receiver with a store keeps none in memory).</summary>
    public IReadOnlyList<ReceivedEvent> events
    {
        get
        {
            if (received == null) throw new InvalidOperationException("a receiver with a store keeps no events in memory; read the store");
            lock (received) return received.ToArray();
        }
    }

    /// <summary>Events stored (or kept) since the start.</summary>
    public long count => Interlocked.Read(ref stored);

    /// <summary>Starts listening; throws IOException when the port is taken.</summary>
    public void Start()
    {
        if (server == null) return;
        server.StartAsync().GetAwaiter().GetResult();
        port = KestrelHost.BoundAddress(server).Port;
    }

    /// <summary>Answers one request: 200 once the event is stored, 404/405 for what is not an event, 500 when it could not be stored.</summary>
    public async Task Handle(HttpContext context)
    {
        var request = context.Request;
        // The game's events carry no body; one that comes anyway is read (so Kestrel's cap applies) and dropped.
        if (request.ContentLength is > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            try { await request.Body.CopyToAsync(Stream.Null, context.RequestAborted); }
            catch (BadHttpRequestException e)
            {
                await HttpReply.Empty(e.StatusCode).Write(context.Response, context.RequestAborted);
                return;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException) { return; }
        }
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        var (status, ev) = Decode(request.Method, target, request.Headers.ContentType, request.Headers.Accept, request.Headers[BuildHeader]);
        if (ev == null)
        {
            Log.Info($"Event receiver: rejected \"{Shown.Text(request.Method + " " + target, 120)}\" ({status}).");
            await HttpReply.Empty(status).Write(context.Response, context.RequestAborted);
            return;
        }
        if (!await Store(ev, context.RequestAborted))
        {
            await HttpReply.Empty(500).Write(context.Response, context.RequestAborted);
            return;
        }
        await Ok.Write(context.Response, context.RequestAborted);
    }

    static readonly HttpReply Ok = HttpReply.Json(200, "{}");

    /// <summary>Turns a request's method and target into an event, or an HTTP status saying why not.</summary>
    internal static (int status, ReceivedEvent? ev) Decode(string method, string target, string? contentType, string? accept, string? build = null)
    {
        int q = target.IndexOf('?');
        if (q >= 0) target = target[..q];
        int at = target.IndexOf(PathPrefix, StringComparison.Ordinal);
        if (at < 0) return (404, null);
        if (method != "POST") return (405, null);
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
        return (200, new ReceivedEvent(deviceId, name, time, NullIfEmpty(contentType), NullIfEmpty(accept), DateTime.UtcNow, NullIfEmpty(build)));
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    async Task<bool> Store(ReceivedEvent ev, CancellationToken ct)
    {
        if (store != null)
        {
            try { await store.AddAsync(ev, ct); }
            catch (OperationCanceledException) { return false; }
            catch (Exception e)
            {
                // Not stored, so not acknowledged: the client sees a failure instead of a lost event.
                Log.Error($"Event receiver: cannot store \"{Shown.Text(ev.name)}\" in {store.description} ({e.Message}).");
                return false;
            }
        }
        else
        {
            lock (received!) received.Add(ev);
        }
        Interlocked.Increment(ref stored);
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
            w.WriteString("received", ev.receivedUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("deviceId", ev.deviceId);
            w.WriteString("name", ev.name);
            w.WriteString("time", ev.time);
            if (ev.loggedUtc is { } logged) w.WriteString("logged", logged.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            if (ev.contentType != null) w.WriteString("contentType", ev.contentType);
            if (ev.accept != null) w.WriteString("accept", ev.accept);
            if (ev.build != null) w.WriteString("build", ev.build);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        if (server == null) return;
        server.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)server).Dispose();
    }
}
