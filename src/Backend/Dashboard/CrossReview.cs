using System.Text.Json;
using Curbside.Engine.Media;

namespace Curbside.Backend.Dashboard;

/// <summary>One media file of a creative, as the game would get it: there or not, and whether the game's own decoders read it.</summary>
public sealed record MediaCheck(string field, string kind, string address, string? url, string status, string? detail);

public sealed record CreativeCheck(string game, IReadOnlyList<MediaCheck> media);

public sealed record KindCheck(string kind, IReadOnlyList<CreativeCheck> items);

/// <summary>
/// The catalogue the game is served, creative by creative: each picture, GIF and sound opened the way the media
/// route serves it and decoded with the engine's decoders (the ones the game runs), so a file that is missing, is
/// refused by the route, or does not decode is flagged here before a player meets the fallback icon.
/// </summary>
public static class CrossReview
{
    static readonly string[] kinds = ["banner", "mrec", "video", "openad"];

    public static List<KindCheck> Review(string catalogue, string mediaDir, List<string> problems)
    {
        var result = new List<KindCheck>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(catalogue); }
        catch (JsonException e)
        {
            problems.Add("The catalogue is not JSON: " + e.Message);
            return result;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("The catalogue is not a JSON object.");
                return result;
            }
            var folder = new MediaFolder(mediaDir, ServicesBackend.MaxServedFileBytes);
            foreach (var kind in kinds)
            {
                var items = new List<CreativeCheck>();
                if (doc.RootElement.TryGetProperty(kind, out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in list.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.Object) continue;
                        var media = new List<MediaCheck>();
                        foreach (var field in kind is "video" or "openad" ? new[] { "video", "icon", "audio" } : ["video", "icon"])
                        {
                            string address = item.TryGetProperty(field, out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
                            if (address.Length == 0 && field != "video") continue;
                            media.Add(Check(field, address, folder));
                        }
                        string game = item.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "";
                        items.Add(new CreativeCheck(game, media));
                    }
                }
                result.Add(new KindCheck(kind, items));
            }
        }
        return result;
    }

    static MediaCheck Check(string field, string address, MediaFolder folder)
    {
        string kind = field == "audio" ? "audio" : "picture";
        if (address.Length == 0) return new MediaCheck(field, kind, address, null, "missing", "no address");
        string prefix = ServicesBackend.MediaPath.TrimStart('/');
        if (!address.StartsWith(prefix, StringComparison.Ordinal))
            // Nothing here leaves loopback, so a creative hosted elsewhere is not fetched to be checked.
            return new MediaCheck(field, kind, address, null, "not checked", "hosted outside this server");
        string name = address[prefix.Length..];
        var opened = folder.Open(name, new Misbehaviour());
        if (opened.stream == null) return new MediaCheck(field, kind, address, null, "missing", opened.status == 404 ? "not in the media folder" : $"status {opened.status}");
        byte[] bytes;
        using (opened.stream)
        {
            bytes = new byte[opened.length];
            opened.stream.ReadExactly(bytes);
        }
        string url = "/" + address;
        string ext = Path.GetExtension(opened.name).ToLowerInvariant();
        if (field == "audio")
        {
            var clip = MediaDecoder.DecodeMpeg(bytes, opened.name, out var problem);
            return clip == null
                ? new MediaCheck(field, kind, address, url, "undecodable", problem)
                : new MediaCheck(field, kind, address, url, "ok", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MP3, {clip.length:0.0} s"));
        }
        if (ext == ".gif")
        {
            var gif = MediaDecoder.DecodeGif(bytes, opened.name, out var problem);
            return gif == null
                ? new MediaCheck(field, kind, address, url, "undecodable", problem)
                : new MediaCheck(field, kind, address, url, "ok", $"GIF {gif.width}×{gif.height}, {gif.delays.Length} frames");
        }
        var picture = MediaDecoder.DecodePicture(bytes, opened.name, out var why);
        return picture == null
            ? new MediaCheck(field, kind, address, url, "undecodable", why)
            : new MediaCheck(field, kind, address, url, "ok", $"{ext.TrimStart('.').ToUpperInvariant()} {picture.width}×{picture.height}");
    }
}
