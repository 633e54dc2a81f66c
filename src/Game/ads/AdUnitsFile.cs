using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// content/ads.json: the five waterfall lists, top entry first, each entry { "id", "ecpm", "network" },
/// and where banners hang ("posBanner"). A file that cannot be read leaves the lists as they were (empty at
/// start-up: every walk then gives up at once) with a log line; a bad entry is skipped with one. The lists
/// change only once the whole file has been read, so a fault half-way never leaves some lists new and some old.
/// </summary>
public static class AdUnitsFile
{
    static readonly string[] ListNames = ["openAdIds", "bannerAdIds", "mrecAdIds", "interstitialAdIds", "rewardedAdIds"];

    public static string DefaultPath => Path.Combine(Engine.Storage.ContentFolder.path, "ads.json");

    public static void Load(string path, Mng mng)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Ad units: {path} is missing; no waterfall units.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Ad units: {path} is not a JSON object; no waterfall units.");
                return;
            }
            var lists = new[] { mng.openAdIds, mng.bannerAdIds, mng.mrecAdIds, mng.interstitialAdIds, mng.rewardedAdIds };
            var read = ListNames.Select(n => Fill(root, n, path)).ToArray();
            PosBanner? posBanner = Position(root);
            for (int k = 0; k < lists.Length; k++)
            {
                if (read[k] == null) continue;
                lists[k].Clear();
                lists[k].AddRange(read[k]!);
            }
            if (posBanner is { } b) mng.posBanner = b;
        }
        // InvalidOperationException: a key or a text that cannot be decoded (a lone surrogate escape, bytes that are not UTF-8).
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Ad units: {path} could not be read ({e.Message}); no waterfall units.");
        }
    }

    /// <summary>The entries of one list; null when the file does not name it (the list in force stays).</summary>
    static List<DataIdAd>? Fill(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return null;
        var list = new List<DataIdAd>();
        int i = 0;
        foreach (var el in arr.EnumerateArray())
        {
            if (Entry(el) is { } entry) list.Add(entry);
            else Log.Error($"Ad units: {path} {name}[{i}] needs an \"id\", a non-negative \"ecpm\" and a known \"network\"; skipped.");
            i++;
        }
        return list;
    }

    // A position whose text cannot be decoded is no position: the one in force stays.
    static PosBanner? Position(JsonElement root)
    {
        try
        {
            return root.TryGetProperty("posBanner", out var pos) && pos.ValueKind == JsonValueKind.String
                && Enum.TryParse<PosBanner>(pos.GetString(), out var p) ? p : null;
        }
        catch (InvalidOperationException) { return null; }
    }

    static DataIdAd? Entry(JsonElement el)
    {
        try
        {
            // An eCPM past double's range reads as no number, not as infinity.
            if (el.ValueKind == JsonValueKind.Object
                && el.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } unit
                && el.TryGetProperty("ecpm", out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double ecpm) && double.IsFinite(ecpm) && ecpm >= 0
                && el.TryGetProperty("network", out var n) && n.ValueKind == JsonValueKind.String
                && Enum.TryParse<Network>(n.GetString(), out var network) && Enum.IsDefined(network))
                return new DataIdAd(unit, ecpm / 1000, network);
        }
        // A text in the entry that cannot be decoded: a bad entry like the others.
        catch (InvalidOperationException) { }
        return null;
    }
}
