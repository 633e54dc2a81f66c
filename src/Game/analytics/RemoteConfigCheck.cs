using System.Text;
using System.Text.Json;
using Curbside.Game.CrossAd;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.Analytics;

/// <summary>One finding about a configuration: an error stops it being published, a warning is shown beside it.</summary>
public sealed record ConfigProblem(int line, string? key, bool isError, string message);

/// <summary>
/// Reads a configuration text the way a launch of the game would: the service's parse, then every key through
/// <see cref="RemoteConfigReader"/>, and "cross_ad" through the catalogue parser. Whatever the game would refuse or
/// skip is an error at the line of its key; what it would quietly read as a default (a missing switch, an
/// unknown key, a catalogue item it drops) is a warning.
/// </summary>
public static class RemoteConfigCheck
{
    public static List<ConfigProblem> Check(string text)
    {
        var problems = new List<ConfigProblem>();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > RemoteConfigService.DefaultMaxBytes)
        {
            problems.Add(new ConfigProblem(1, null, true, $"The game reads at most {RemoteConfigService.DefaultMaxBytes / 1024} KB of configuration; this is {bytes.Length / 1024} KB."));
            return problems;
        }
        if (!RemoteConfigService.TryParse(bytes, out var values, out var problem, out long? at))
        {
            problems.Add(new ConfigProblem((int)(at ?? 1), null, true, "The game refuses the whole configuration: " + problem));
            return problems;
        }
        var lines = KeyLines(bytes);
        int LineOf(string? key) => key != null && lines.TryGetValue(key, out int l) ? l : 1;
        // The service leaves out, with a log line, a key or a string it cannot decode (a lone surrogate escape).
        using (var doc = JsonDocument.Parse(bytes))
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    problems.Add(new ConfigProblem(1, null, true, "A key holds text that cannot be decoded; the game skips it."));
                    continue;
                }
                if (!values!.ContainsKey(name) && p.Value.ValueKind != JsonValueKind.Null)
                    problems.Add(new ConfigProblem(LineOf(name), name, true, $"\"{name}\" holds text that cannot be decoded; the game skips it."));
            }
        }
        if (values!.Count == 0)
        {
            problems.Add(new ConfigProblem(1, null, false, "No key: the game activates nothing and keeps its defaults."));
            return problems;
        }

        ConfigValue Value(string key) => values.TryGetValue(key, out var v) ? new ConfigValue(v, true) : ConfigValue.Missing;
        var read = new RemoteConfigReader(Value,
            (key, message) => problems.Add(new ConfigProblem(LineOf(key), key, true, Plain(message))),
            (key, message) => problems.Add(new ConfigProblem(LineOf(key), key, false, Plain(message))));
        read.ReadCapping();
        read.ReadBool("show_ads");
        if (read.ReadCrossAd() is { } catalogue)
        {
            var skipped = new List<string>();
            if (CrossCatalogue.Parse(catalogue, out var refused, skipped) == null)
                problems.Add(new ConfigProblem(LineOf("cross_ad"), "cross_ad", true, $"\"cross_ad\" is not a usable catalogue ({refused}); the one in force stays."));
            foreach (var s in skipped)
                problems.Add(new ConfigProblem(LineOf("cross_ad"), "cross_ad", false, $"Catalogue item {s}; the game skips it."));
        }
        foreach (var key in new[] { "native_ads", "open_ads_new", "banner_ads_new", "mrec_ads_new", "interstitial_ads_new", "rewarded_ads_new" })
            read.ReadAdUnits(key);
        read.ReadBool("show_open_ad");
        read.ReadFixEcpm();

        // The game reads a missing switch as false without a word: say so here, where a typo would switch ads off.
        foreach (var key in new[] { "show_ads", "show_open_ad" })
            if (!values.ContainsKey(key)) problems.Add(new ConfigProblem(1, key, false, $"No \"{key}\": the game reads it as false."));
        foreach (var key in values.Keys.Where(k => !RemoteConfigReader.Keys.Contains(k)))
            problems.Add(new ConfigProblem(LineOf(key), key, false, $"\"{key}\" is not a key the game reads."));
        problems.Sort((a, b) => a.line.CompareTo(b.line));
        return problems;
    }

    static string Plain(string logLine) => logLine.StartsWith("Remote configuration: ", StringComparison.Ordinal) ? logLine["Remote configuration: ".Length..] : logLine;

    // The line of each top-level key (1 = the first), found by walking the tokens: the parsed values carry no position.
    static Dictionary<string, int> KeyLines(byte[] bytes)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                int start = (int)reader.TokenStartIndex;
                lines[reader.GetString()!] = 1 + bytes.AsSpan(0, start).Count((byte)'\n');
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return lines;
    }
}
