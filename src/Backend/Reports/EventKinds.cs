/*
 * Turns the raw name of a stored event into a kind, plus a level or an ad network and format. Read
 * tries prefixes in a fixed order, ordinal and case-sensitive, with Level parsing the level events
 * and two tables covering the ads. Network and Format bring differing spellings to one lower-case
 * form, so ads shown, ad loads and paid impressions can be grouped under the same keys.
 */
using System.Globalization;

namespace Curbside.Backend.Reports;

/// <summary>
/// Other must stay first: it is the zero value, which Read answers through default for a name it
/// does not know.
/// </summary>
public enum EventKind { Other, Session, Start, Win, Fail, AdShown, AdLoaded, AdLoadFailed }

/// <summary>What a stored event name means for the studio's figures: the game's own names, read once here.</summary>
public readonly record struct EventMeaning(EventKind kind, int level = 0, string? network = null, string? format = null);

public static class EventKinds
{
    /// <summary>
    /// The text after these prefixes names the network, so the trailing space belongs to the
    /// prefix.
    /// </summary>
    static readonly (string prefix, string format)[] shown =
    [
        ("ShowOpenAd: ", "app-open"), ("ShowInterAd: ", "interstitial"), ("ShowRewardAd: ", "rewarded"),
        ("ShowBannerAd: ", "banner"), ("ShowMRECAd: ", "mrec"),
    ];

    /// <summary>
    /// Here the prefix itself fixes the network, and whatever follows it is ignored.
    /// </summary>
    static readonly (string prefix, EventKind kind, string network, string format)[] loads =
    [
        ("LoadedOpenAd: ", EventKind.AdLoaded, "admob", "app-open"), ("LoadFailOpenAd: ", EventKind.AdLoadFailed, "admob", "app-open"),
        ("LoadedInterAdmob: ", EventKind.AdLoaded, "admob", "interstitial"), ("LoadFailInterAdmob: ", EventKind.AdLoadFailed, "admob", "interstitial"),
        ("LoadedInterMintegral: ", EventKind.AdLoaded, "mintegral", "interstitial"), ("LoadFailInterMintegral: ", EventKind.AdLoadFailed, "mintegral", "interstitial"),
        ("LoadedInterVexa: ", EventKind.AdLoaded, "vexa", "interstitial"), ("LoadFailInterVexa: ", EventKind.AdLoadFailed, "vexa", "interstitial"),
        ("LoadedInterMax", EventKind.AdLoaded, "max", "interstitial"), ("LoadFailInterMax", EventKind.AdLoadFailed, "max", "interstitial"),
    ];

    public static EventMeaning Read(string name)
    {
        // "OpenGame_" needs only to begin the name; the level names below must match to their end.
        if (name.StartsWith("OpenGame_", StringComparison.Ordinal)) return new(EventKind.Session);
        if (Level(name, "PlayLv") is int p) return new(EventKind.Start, p);
        if (Level(name, "WinLv") is int w) return new(EventKind.Win, w);
        if (Level(name, "FailLv") is int f) return new(EventKind.Fail, f);
        // "ShowInterAd: AdmobLow" gives AdShown, level 0, network "admob", format "interstitial".
        foreach (var (prefix, format) in shown)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return new(EventKind.AdShown, 0, Network(name[prefix.Length..]), format);
        foreach (var (prefix, kind, network, format) in loads)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return new(kind, 0, network, format);
        return default;
    }

    // "PlayLv12" → 12; a name with anything after the number is not a level event.
    static int? Level(string name, string prefix)
    {
        // One to four characters may follow the prefix, so levels run from 1 to 9999; "PlayLv0"
        // and "PlayLv12345" both answer null.
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length || name.Length > prefix.Length + 4) return null;
        return int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
    }

    /// <summary>A paid impression's format in the names the figures use ("Interstitial" → "interstitial", "AppOpen" → "app-open").</summary>
    public static string Format(string format)
    {
        // Separators go before the match: "Rewarded_Video" becomes "rewardedvideo", then
        // "rewarded". A format not listed keeps this squeezed form.
        string f = format.Trim().ToLowerInvariant().Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        return f switch
        {
            "inter" or "interstitial" => "interstitial",
            "reward" or "rewarded" or "rewardedvideo" => "rewarded",
            "medium" or "mediumrectangle" or "mrec" => "mrec",
            "open" or "appopen" or "openad" => "app-open",
            "" => "unknown",
            _ => f,
        };
    }

    /// <summary>The network as the waterfall's enumeration names it: "AdmobLow" is Admob's low-floor unit, "CrossStart" the house ad at start.</summary>
    public static string Network(string shown)
    {
        string n = shown.Trim().ToLowerInvariant();
        // The suffix goes first, so "AdmobLow" is counted with "admob"; a bare "Low" leaves
        // nothing and becomes "unknown".
        if (n.EndsWith("low", StringComparison.Ordinal)) n = n[..^3];
        if (n == "crossstart") n = "cross";
        return n.Length == 0 ? "unknown" : n;
    }
}
