using System.Globalization;
using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game.WaterfallAds;

public sealed partial class Mng
{
    /// <summary>
    /// Re-prices the waterfall units from the remote configuration: each string is a JSON array of
    /// { "id", "ecpm" }, and the first entry of the kind's list with that id gets the eCPM divided by 1000.
    /// The lists never gain, lose or reorder entries. A string that is not such an array changes nothing
    /// for its kind and costs one log line; the other kinds still apply.
    /// </summary>
    public void ConfigId(string nativeAdAdmobString, string openAdIdString, string bannerAdIdString, string mrecAdIdString,
        string interstitialAdIdString, string rewardedAdIdString, bool isShowOpenAd)
    {
        Reprice("banner", bannerAdIdString, bannerAdIds);
        Reprice("mrec", mrecAdIdString, mrecAdIds);
        Reprice("interstitial", interstitialAdIdString, interstitialAdIds);
        Reprice("rewarded", rewardedAdIdString, rewardedAdIds);
        Reprice("open", openAdIdString, openAdIds);
        // Nothing else asks for native ads: the units arriving is what starts them.
        if (admob != null && !admob.isDestroyed) admob.ConfigNative(nativeAdAdmobString);
    }

    static void Reprice(string kind, string? json, List<DataIdAd> list)
    {
        if (string.IsNullOrEmpty(json)) return;
        var prices = new List<(string id, double ecpm)>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Info($"Ad units ({kind}): the configuration is not a JSON array; the prices stay as they were.");
                return;
            }
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) continue;
                prices.Add((id.GetString()!, ReadEcpm(el)));
            }
        }
        // InvalidOperationException: a text that cannot be decoded (a lone surrogate escape); nothing is priced yet.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Info($"Ad units ({kind}): the configuration is not valid JSON ({e.Message}); the prices stay as they were.");
            return;
        }
        foreach (var (id, ecpm) in prices)
        {
            var entry = list.Find(d => d.id == id);
            if (entry != null) entry.revenue = ecpm / 1000;
        }
    }

    static double ReadEcpm(JsonElement el)
    {
        if (!el.TryGetProperty("ecpm", out var v)) return 0;
        double ecpm = v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetDouble(out double n) => n,
            JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
            _ => 0,
        };
        // A negative or infinite price would turn the floors upside down.
        return double.IsFinite(ecpm) && ecpm > 0 ? ecpm : 0;
    }

    /// <summary>The entries the latest "fix_ecpm" named, as located in the lists.</summary>
    public readonly List<DataIdAd> fixEcpmEntries = new();

    /// <summary>
    /// The remote "fix_ecpm" list: JSON elements with "id" and "network". Each is looked up in the
    /// interstitial, rewarded, app-open, medium-rectangle and banner lists, in that order, stopping at the
    /// first list that holds it. Nothing is corrected on the entry yet; the ones found are kept in
    /// <see cref="fixEcpmEntries"/> and logged.
    /// </summary>
    public void FixEcpm(string fixString)
    {
        fixEcpmEntries.Clear();
        if (string.IsNullOrEmpty(fixString)) return;
        var located = new List<DataIdAd>();
        try
        {
            using var doc = JsonDocument.Parse(fixString);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Info("fix_ecpm: not a JSON array; ignored.");
                return;
            }
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.Object
                    || !el.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                    || !el.TryGetProperty("network", out var net) || net.ValueKind != JsonValueKind.String) continue;
                string unit = id.GetString()!, network = net.GetString()!;
                foreach (var list in new[] { interstitialAdIds, rewardedAdIds, openAdIds, mrecAdIds, bannerAdIds })
                {
                    var entry = list.Find(d => d.id == unit && d.network.ToString() == network);
                    if (entry == null) continue;
                    located.Add(entry);
                    break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Info($"fix_ecpm: not valid JSON ({e.Message}); ignored.");
            return;
        }
        fixEcpmEntries.AddRange(located);
        if (fixEcpmEntries.Count > 0) Log.Info($"fix_ecpm: {fixEcpmEntries.Count} unit(s) located, none changed.");
    }
}
