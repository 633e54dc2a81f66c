using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Curbside.Engine;
using Curbside.Services.Events;

namespace Curbside.Services.Backend;

/// <summary>
/// The studio's backend for a desktop build, on 127.0.0.1 only:
/// <list type="bullet">
/// <item>GET /remote-config: the remote configuration, read from remote-config.json in the folder at every request (so a
/// person can edit it while the server runs). A missing "cross_ad" is filled with the catalogue file, and one written as a
/// JSON object is sent as its text, since the game reads that key as a string holding JSON.</item>
/// <item>GET /cross/CrossAd.json: the cross-promotion catalogue (crossad/CrossAd.json in the folder).</item>
/// <item>GET /cross/media/NAME: a media file of crossad/media/.</item>
/// <item>POST /kolvra/v144/...: the game's events, stored in SQLite before they are answered.</item>
/// </list>
/// </summary>
public sealed class ServicesBackend : IDisposable
{
    public const string ConfigFile = "remote-config.json";
    public const string ConfigPath = "/remote-config";
    public const string CataloguePath = "/cross/CrossAd.json";
    public const string MediaPath = "/cross/media/";
    public const string DefaultDbFile = "services.db";
    const long MaxServedFileBytes = 8 << 20;

    readonly LoopbackHttpServer server;
    readonly EventStore? store;

    public string dir { get; }
    public Misbehaviour misbehaviour { get; } = new();
    public EventReceiver events { get; }

    /// <param name="dbFile">SQLite file for events; null keeps them in memory only.</param>
    /// <param name="outFile">Also append one JSON line per event to this file.</param>
    public ServicesBackend(int port, string dir, string? dbFile, string? outFile = null)
    {
        this.dir = Path.GetFullPath(dir);
        store = dbFile != null ? new EventStore(dbFile) : null;
        events = new EventReceiver(outFile, store);
        server = new LoopbackHttpServer(port, Handle);
    }

    public int port => server.port;
    public string address => server.address;
    public string? dbFile => store?.file;
    public EventStore? eventStore => store;

    public string catalogueFile => Path.Combine(dir, "crossad", "CrossAd.json");
    public string mediaDir => Path.Combine(dir, "crossad", "media");

    public void Start() => server.Start();

    int configRequests;

    /// <summary>Configuration requests received so far, answered or not.</summary>
    public int configRequestCount => Volatile.Read(ref configRequests);

    async Task<HttpReply> Handle(HttpRequestHead head, CancellationToken ct)
    {
        if (head.path.StartsWith(EventReceiver.PathPrefix, StringComparison.Ordinal)) return events.Handle(head);
        if (head.method != "GET") return HttpReply.Empty(head.method == "" ? 400 : 405);

        if (head.path == ConfigPath) Interlocked.Increment(ref configRequests);
        if (misbehaviour.slowSeconds > 0) await Task.Delay(TimeSpan.FromSeconds(misbehaviour.slowSeconds), ct);
        if (head.path == ConfigPath) return Guarded(ServeConfig, isConfig: true);
        if (head.path == CataloguePath) return Guarded(ServeCatalogue, isConfig: false);
        if (head.path.StartsWith(MediaPath, StringComparison.Ordinal)) return ServeMedia(head.path[MediaPath.Length..]);
        return HttpReply.Empty(404);
    }

    HttpReply Guarded(Func<HttpReply> serve, bool isConfig)
    {
        if (misbehaviour.failStatus != 0) return HttpReply.Empty(misbehaviour.failStatus);
        if (isConfig && misbehaviour.throttleSeconds > 0)
            return new HttpReply(429, "text/plain", Array.Empty<byte>(), $"Retry-After: {misbehaviour.throttleSeconds}\r\n");
        var reply = serve();
        if (misbehaviour.malformedJson && reply.status == 200)
            reply = reply with { body = reply.body[..(reply.body.Length / 2)] };
        return reply;
    }

    HttpReply ServeConfig()
    {
        string file = Path.Combine(dir, ConfigFile);
        string? text = ReadText(file);
        if (text == null) return HttpReply.Empty(404);
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException e)
        {
            // Served as it stands: the game is the one that must cope with a broken configuration.
            Log.Error($"Services: {file} does not parse ({e.Message}); serving it unchanged.");
            return new HttpReply(200, "application/json", Encoding.UTF8.GetBytes(text));
        }
        if (node is JsonObject config)
        {
            // An empty configuration is served empty: that is what the person editing the file asked for.
            if (config.Count > 0 && !config.ContainsKey("cross_ad"))
            {
                if (ReadText(catalogueFile) is { } catalogue) config["cross_ad"] = catalogue;
            }
            else if (config["cross_ad"] is JsonObject or JsonArray)
                config["cross_ad"] = config["cross_ad"]!.ToJsonString();
            text = config.ToJsonString();
        }
        return new HttpReply(200, "application/json", Encoding.UTF8.GetBytes(text));
    }

    HttpReply ServeCatalogue() =>
        ReadText(catalogueFile) is { } text ? new HttpReply(200, "application/json", Encoding.UTF8.GetBytes(text)) : HttpReply.Empty(404);

    HttpReply ServeMedia(string name)
    {
        try { name = Uri.UnescapeDataString(name); }
        catch (UriFormatException) { return HttpReply.Empty(404); }
        // One plain file name of the media folder; nothing that could climb out of it.
        if (name.Length == 0 || name.StartsWith('.') || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return HttpReply.Empty(404);
        if (misbehaviour.failStatus != 0) return HttpReply.Empty(misbehaviour.failStatus);
        if (misbehaviour.IsDropped(name)) return HttpReply.Empty(404);
        string file = Path.Combine(mediaDir, name);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxServedFileBytes) return HttpReply.Empty(404);
            var bytes = File.ReadAllBytes(file);
            if (misbehaviour.IsCorrupted(name)) bytes = Damaged(bytes);
            return new HttpReply(200, ContentType(name), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services: cannot read {file} ({e.Message}).");
            return HttpReply.Empty(500);
        }
    }

    // The header survives, so the file still looks like its kind; everything after it is noise.
    static byte[] Damaged(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = Math.Min(16, copy.Length); i < copy.Length; i++) copy[i] = (byte)(i * 151 + 17);
        return copy;
    }

    static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".gif" => "image/gif",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        _ => "application/octet-stream",
    };

    static string? ReadText(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services: cannot read {file} ({e.Message}).");
            return null;
        }
    }

    public void Dispose()
    {
        server.Dispose();
        store?.Dispose();
    }
}
