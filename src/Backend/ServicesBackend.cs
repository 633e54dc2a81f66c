using System.Text;
using System.Text.Json;
using Curbside.Backend.Storage;
using Curbside.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Curbside.Backend;

/// <summary>Something more the backend serves (the dashboard's pages and API): given the routes and the backend once, before it starts.</summary>
public interface IBackendModule
{
    void Map(WebApplication app, ServicesBackend backend);
}

/// <summary>
/// The studio's backend, on Kestrel (127.0.0.1 unless told otherwise):
/// <list type="bullet">
/// <item>GET /remote-config: the remote configuration, read from remote-config.json in the folder at every request (so a
/// person can edit it while the server runs), served byte for byte. A missing "cross_ad" is filled with the catalogue
/// file, and one written as a JSON object is sent as its text, since the game reads that key as a string holding
/// JSON; both are spliced into the file's own bytes, so nothing else of it is re-encoded.</item>
/// <item>GET /cross/CrossAd.json: the cross-promotion catalogue (crossad/CrossAd.json in the folder).</item>
/// <item>GET /cross/media/NAME: a regular file of crossad/media/, streamed.</item>
/// <item>POST /kolvra/v144/...: the game's events, stored durably before they are answered.</item>
/// <item>POST /collect/v1/{kit}: what the analytics and attribution stand-ins deliver (<see cref="KitIngest"/>).</item>
/// </list>
/// </summary>
public sealed class ServicesBackend : IDisposable
{
    public const string ConfigFile = "remote-config.json";
    public const string ConfigPath = "/remote-config";
    public const string CataloguePath = "/cross/CrossAd.json";
    public const string MediaPath = "/cross/media/";
    public const string DefaultDbFile = "services.db";
    internal const long MaxServedFileBytes = 8 << 20;

    readonly WebApplication server;
    readonly IEventStore? store;
    readonly bool ownsStore;
    readonly MediaFolder media;

    public string dir { get; }
    public Misbehaviour misbehaviour { get; } = new();
    public EventReceiver events { get; }
    public ListenOptions listen { get; }

    /// <param name="dbFile">SQLite file for events; null keeps them in memory only.</param>
    /// <param name="outFile">Also append one JSON line per event to this file.</param>
    public ServicesBackend(int port, string dir, string? dbFile, string? outFile = null)
        : this(ListenOptions.Loopback(port), dir, dbFile != null ? new SqliteEventStore(dbFile) : null, outFile, ownsStore: true)
    {
    }

    /// <param name="store">Where events go; with <paramref name="ownsStore"/> it is closed with the backend.</param>
    public ServicesBackend(ListenOptions listen, string dir, IEventStore? store, string? outFile = null, bool ownsStore = false,
        BackendLimits? limits = null, IReadOnlyList<IBackendModule>? modules = null)
    {
        if (listen.Problem() is { } problem) throw new ArgumentException(problem, nameof(listen));
        this.dir = Path.GetFullPath(dir);
        this.listen = listen;
        this.store = store;
        this.ownsStore = ownsStore;
        media = new MediaFolder(mediaDir, MaxServedFileBytes);
        events = new EventReceiver(outFile, store);
        server = KestrelHost.Build(listen, limits ?? new BackendLimits(), app =>
        {
            MapRoutes(app);
            foreach (var m in modules ?? []) m.Map(app, this);
        });
    }

    public int port { get; private set; }
    public string address { get; private set; } = "";
    public string? dbFile => (store as SqliteEventStore)?.file;
    public IEventStore? eventStore => store;

    public string catalogueFile => Path.Combine(dir, "crossad", "CrossAd.json");
    public string mediaDir => Path.Combine(dir, "crossad", "media");

    /// <summary>Starts listening; throws IOException when the address is taken.</summary>
    public void Start()
    {
        server.StartAsync().GetAwaiter().GetResult();
        var bound = KestrelHost.BoundAddress(server);
        port = bound.Port;
        address = $"{bound.Scheme}://{(listen.endpoint.Address.Equals(System.Net.IPAddress.Loopback) ? "127.0.0.1" : bound.Host)}:{port}";
    }

    int configRequests;

    /// <summary>Configuration requests received so far, answered or not.</summary>
    public int configRequestCount => Volatile.Read(ref configRequests);

    void MapRoutes(WebApplication app)
    {
        app.MapPost(EventReceiver.PathPrefix + "{**rest}", events.Handle);
        var kits = new KitIngest(store);
        app.MapPost(KitIngest.PathPrefix + "{kit}", (HttpContext context, string kit) => kits.Handle(context, kit));
        app.MapGet(ConfigPath, async context =>
        {
            Interlocked.Increment(ref configRequests);
            if (!await Slowed(context)) return;
            await Guarded(ServeConfig, isConfig: true).Write(context.Response, context.RequestAborted);
        });
        app.MapGet(CataloguePath, async context =>
        {
            if (!await Slowed(context)) return;
            await Guarded(ServeCatalogue, isConfig: false).Write(context.Response, context.RequestAborted);
        });
        app.MapGet(MediaPath + "{**name}", async context =>
        {
            if (!await Slowed(context)) return;
            await ServeMedia(context);
        });
    }

    async Task<bool> Slowed(HttpContext context)
    {
        double slow = misbehaviour.slowSeconds;
        if (slow <= 0) return true;
        try { await Task.Delay(TimeSpan.FromSeconds(slow), context.RequestAborted); }
        catch (OperationCanceledException) { return false; }
        return true;
    }

    HttpReply Guarded(Func<HttpReply> serve, bool isConfig)
    {
        if (misbehaviour.failStatus != 0) return HttpReply.Empty(misbehaviour.failStatus);
        if (isConfig && misbehaviour.throttleSeconds > 0)
            return new HttpReply(429, "text/plain", Array.Empty<byte>(), misbehaviour.throttleSeconds);
        var reply = serve();
        if (misbehaviour.malformedJson && reply.status == 200)
            reply = reply with { body = reply.body[..(reply.body.Length / 2)] };
        return reply;
    }

    HttpReply ServeConfig()
    {
        string file = Path.Combine(dir, ConfigFile);
        byte[]? bytes = ReadBytes(file);
        if (bytes == null) return HttpReply.Empty(404);
        byte[] served;
        try { served = ConfigSplice.WithCatalogue(bytes, () => ReadBytes(catalogueFile)); }
        catch (JsonException e)
        {
            // Served as it stands: the game is the one that must cope with a broken configuration.
            Log.Error($"Services: {file} does not parse ({e.Message}); serving it unchanged.");
            served = bytes;
        }
        return new HttpReply(200, "application/json", served);
    }

    HttpReply ServeCatalogue() =>
        ReadBytes(catalogueFile) is { } bytes ? new HttpReply(200, "application/json", bytes) : HttpReply.Empty(404);

    async Task ServeMedia(HttpContext context)
    {
        // The name as it was sent, decoded once here: the framework's own decoding leaves "%2F" alone.
        string raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        raw = raw.StartsWith(MediaPath, StringComparison.Ordinal) ? raw[MediaPath.Length..] : "";
        var response = context.Response;
        var opened = media.Open(raw, misbehaviour);
        if (opened.status != 200 || opened.stream == null)
        {
            await HttpReply.Empty(opened.status).Write(response, context.RequestAborted);
            return;
        }
        await using var stream = opened.stream;
        response.StatusCode = 200;
        response.ContentType = MediaFolder.ContentType(opened.name);
        response.ContentLength = opened.length;
        await MediaFolder.Copy(stream, response.Body, opened.length, misbehaviour.IsCorrupted(opened.name), context.RequestAborted);
    }

    static byte[]? ReadBytes(string file)
    {
        try { return File.Exists(file) ? File.ReadAllBytes(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services: cannot read {file} ({e.Message}).");
            return null;
        }
    }

    public void Dispose()
    {
        try { server.StopAsync().GetAwaiter().GetResult(); }
        finally
        {
            ((IDisposable)server).Dispose();
            if (ownsStore) store?.Dispose();
        }
    }
}
