using System.Text.Json;
using Curbside.Engine.Config;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.Analytics;

/// <summary>
/// How the game reads each remote key: the one place both the launch (<see cref="MngFirebase"/>) and the studio's
/// check before publishing (<see cref="RemoteConfigCheck"/>) go through, so a configuration the dashboard accepts
/// is one the game applies. A bad value is reported to <c>error</c> with the key and skipped; a missing one to <c>info</c>.
/// </summary>
public sealed class RemoteConfigReader(Func<string, ConfigValue> value, Action<string, string> error, Action<string, string> info)
{
    /// <summary>Every key the game reads, in the order it reads them.</summary>
    public static readonly string[] Keys =
    [
        "capping_inter", "show_ads", "cross_ad", "native_ads", "open_ads_new", "banner_ads_new", "mrec_ads_new",
        "interstitial_ads_new", "rewarded_ads_new", "show_open_ad", "fix_ecpm",
    ];

    // Seconds between capped interstitials. A missing key keeps the value in force (a silent 0 would mean no capping);
    // a value outside 0..int.MaxValue is clamped, not wrapped.
    public int? ReadCapping()
    {
        var v = value("capping_inter");
        if (!v.isPresent)
        {
            // A key the configuration lacks reads as 0, as every missing number does.
            info("capping_inter", "Remote configuration: no \"capping_inter\"; it reads as 0 (no capping between interstitials).");
            return 0;
        }
        if (!v.TryGetLong(out long seconds))
        {
            error("capping_inter", $"Remote configuration: \"capping_inter\" is not a whole number (\"{v.stringValue}\"); skipped.");
            return null;
        }
        return (int)Math.Clamp(seconds, 0, int.MaxValue);
    }

    // A missing switch reads as false (advertising off), as the defaults are empty; a value that is no boolean is skipped.
    public bool? ReadBool(string key)
    {
        var v = value(key);
        if (v.TryGetBoolean(out bool b)) return b;
        error(key, $"Remote configuration: \"{key}\" is not a boolean (\"{v.stringValue}\"); skipped.");
        return null;
    }

    public string? ReadCrossAd()
    {
        var v = value("cross_ad");
        if (!v.isPresent || string.IsNullOrWhiteSpace(v.stringValue))
        {
            info("cross_ad", "Remote configuration: no \"cross_ad\"; the cross-promotion catalogue in force stays.");
            return null;
        }
        if (!IsJson(v.stringValue, JsonValueKind.Object, out var problem))
        {
            error("cross_ad", $"Remote configuration: \"cross_ad\" is not a catalogue ({problem}); the catalogue in force stays.");
            return null;
        }
        return v.stringValue;
    }

    // An ad-unit list is a JSON array; a malformed one goes on as "", which changes nothing for its kind.
    public string ReadAdUnits(string key)
    {
        var v = value(key);
        if (string.IsNullOrWhiteSpace(v.stringValue)) return "";
        // "native_ads" goes to ConfigId with the lists, so it is checked as they are.
        if (IsJson(v.stringValue, JsonValueKind.Array, out var problem)) return v.stringValue;
        error(key, $"Remote configuration: \"{key}\" is not an ad-unit list ({problem}); skipped.");
        return "";
    }

    public string? ReadFixEcpm()
    {
        var v = value("fix_ecpm");
        if (string.IsNullOrWhiteSpace(v.stringValue)) return null;
        if (IsJson(v.stringValue, JsonValueKind.Array, out var problem)) return v.stringValue;
        error("fix_ecpm", $"Remote configuration: \"fix_ecpm\" is not a list ({problem}); skipped.");
        return null;
    }

    static bool IsJson(string text, JsonValueKind kind, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == kind)
            {
                // Valid JSON whose text the game cannot use (a lone surrogate escape) would throw in whoever reads it next.
                problem = JsonText.Undecodable(doc.RootElement) is { } bad ? "it holds text that cannot be decoded: " + bad : "";
                return problem.Length == 0;
            }
            problem = $"a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an {kind.ToString().ToLowerInvariant()}";
            return false;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
