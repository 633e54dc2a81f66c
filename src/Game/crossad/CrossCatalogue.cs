using System.Text.Json;
using Curbside.Services.Net;

namespace Curbside.Game.CrossAd;

/// <summary>The four lists of a catalogue, in JSON order.</summary>
public sealed class CrossCatalogue
{
    static readonly Uri ProbeRoot = new("http://127.0.0.1/media/");
    public readonly List<DataCrossAd> banner = new();
    public readonly List<DataCrossAd> mrec = new();
    public readonly List<DataCrossAd> video = new();
    public readonly List<DataCrossAd> openad = new();

    /// <summary>
    /// Reads a catalogue: one JSON object with up to four arrays ("banner", "mrec", "video", "openad"). Text that is
    /// not such an object rejects the whole catalogue (<paramref name="problem"/> says why), so a broken remote value
    /// never replaces the one in force. A kind that is not an array is an empty kind and is named in
    /// <paramref name="skipped"/>; the other kinds still load. A bad item (fields that are not strings, a "game"
    /// without "=", a media address the address rule refuses) is skipped and named too; the rest of its kind
    /// still loads. A missing array is an empty kind.
    /// </summary>
    public static CrossCatalogue? Parse(string json, out string problem, List<string> skipped)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return null;
            }
            var catalogue = new CrossCatalogue();
            foreach (var (kind, list, withAudio) in new[]
            {
                ("banner", catalogue.banner, false), ("mrec", catalogue.mrec, false),
                ("video", catalogue.video, true), ("openad", catalogue.openad, true),
            })
            {
                JsonElement array;
                // A key that cannot be decoded (a lone surrogate escape) makes the text no catalogue.
                try
                {
                    if (!doc.RootElement.TryGetProperty(kind, out array) || array.ValueKind == JsonValueKind.Null) continue;
                }
                catch (InvalidOperationException e)
                {
                    problem = "text that cannot be decoded: " + e.Message;
                    return null;
                }
                if (array.ValueKind != JsonValueKind.Array)
                {
                    // That kind is empty; the others load.
                    skipped.Add($"{kind}: not an array; no items of this kind");
                    continue;
                }
                int index = 0;
                foreach (var element in array.EnumerateArray())
                {
                    DataCrossAd? item;
                    string why;
                    try { item = Item(element, withAudio, out why); }
                    catch (InvalidOperationException e)
                    {
                        item = null;
                        why = "text that cannot be decoded (" + e.Message + ")";
                    }
                    if (item != null) list.Add(item);
                    else skipped.Add($"{kind}[{index}]: {why}");
                    index++;
                }
            }
            problem = "";
            return catalogue;
        }
    }

    static DataCrossAd? Item(JsonElement element, bool withAudio, out string why)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return null;
        }
        string? video = Text(element, "video"), game = Text(element, "game"), icon = Text(element, "icon");
        string? audio = withAudio ? Text(element, "audio") : "";
        if (video == null || game == null || icon == null || audio == null)
        {
            why = "a field is missing or not a string (\"video\" and \"game\" are needed; \"icon\"" + (withAudio ? ", \"audio\"" : "") + " may be empty)";
            return null;
        }
        if (video.Length == 0)
        {
            why = "\"video\" is empty";
            return null;
        }
        if (!game.Contains('='))
        {
            why = $"\"game\" \"{game}\" has no \"=\" before the package id";
            return null;
        }
        foreach (var (field, address) in new[] { ("video", video), ("icon", icon), ("audio", audio) })
        {
            if (address.Length > 0 && !IsMediaAddress(address, out var refused))
            {
                why = $"\"{field}\" {refused}";
                return null;
            }
        }
        why = "";
        return withAudio ? new DataCrossAd(video, game, icon, audio) : new DataCrossAd(video, game, icon);
    }

    // A missing optional field reads as ""; present, it must be a string.
    static string? Text(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var v)) return name is "icon" or "audio" ? "" : null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>
    /// A media address is absolute and passes the address rule, or is a plain relative path (no scheme, no "//"
    /// host, no "..") that is later resolved against the backend's address.
    /// </summary>
    public static bool IsMediaAddress(string address, out string problem)
    {
        if (address.Contains("://", StringComparison.Ordinal) || address.StartsWith("//", StringComparison.Ordinal)
            || address.Contains(':', StringComparison.Ordinal))
        {
            if (AddressRule.TryParse(address, out _, out problem)) return true;
            problem = "is refused: " + problem;
            return false;
        }
        if (address.Split('/').Any(piece => piece == "..") || address.Contains('\\'))
        {
            problem = $"\"{address}\" climbs out of the media folder";
            return false;
        }
        // A relative path must resolve under a host as a path does ("c|x" is read as a DOS drive and cannot).
        if (!Uri.TryCreate(ProbeRoot, address.TrimStart('/'), out var resolved) || resolved.Host != ProbeRoot.Host)
        {
            problem = $"\"{address}\" is no relative address";
            return false;
        }
        problem = "";
        return true;
    }
}
