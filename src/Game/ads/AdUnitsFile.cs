using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// content/ads.json: the five waterfall lists, top entry first, each entry { "id", "ecpm", "network" },
/// and where banners hang ("posBanner"). A file that cannot be read leaves the lists empty (every walk then
/// gives up at once) with a log line; a bad entry is skipped with one.
/// </summary>
public static class AdUnitsFile
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "ads.json");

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
            Fill(root, "openAdIds", mng.openAdIds, path);
            Fill(root, "bannerAdIds", mng.bannerAdIds, path);
            Fill(root, "mrecAdIds", mng.mrecAdIds, path);
            Fill(root, "interstitialAdIds", mng.interstitialAdIds, path);
            Fill(root, "rewardedAdIds", mng.rewardedAdIds, path);
            if (root.TryGetProperty("posBanner", out var pos) && pos.ValueKind == JsonValueKind.String
                && Enum.TryParse<PosBanner>(pos.GetString(), out var p)) mng.posBanner = p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Ad units: {path} could not be read ({e.Message}); no waterfall units.");
        }
    }

    static void Fill(JsonElement root, string name, List<DataIdAd> list, string path)
    {
        if (!root.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return;
        list.Clear();
        int i = 0;
        foreach (var el in arr.EnumerateArray())
        {
            if (el.ValueKind == JsonValueKind.Object
                && el.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } unit
                && el.TryGetProperty("ecpm", out var e) && e.ValueKind == JsonValueKind.Number && e.GetDouble() >= 0
                && el.TryGetProperty("network", out var n) && n.ValueKind == JsonValueKind.String
                && Enum.TryParse<Network>(n.GetString(), out var network) && Enum.IsDefined(network))
                list.Add(new DataIdAd(unit, e.GetDouble() / 1000, network));
            else Log.Error($"Ad units: {path} {name}[{i}] needs an \"id\", a non-negative \"ecpm\" and a known \"network\"; skipped.");
            i++;
        }
    }
}
