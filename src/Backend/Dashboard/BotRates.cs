using System.Text.Json;

namespace Curbside.Backend.Dashboard;

/// <summary>The bot's win rate per level, from an `autoplay --json` result: its "levels" list, or its "runs" when that is missing.</summary>
public sealed record BotRates(string source, int runs, IReadOnlyDictionary<int, (int runs, int won)> levels)
{
    public const string StudioFile = "bot.json";
    const string LevelsKey = "levels", RunsKey = "runs";

    public double? WinRate(int level) => levels.TryGetValue(level, out var l) && l.runs > 0 ? l.won / (double)l.runs : null;

    /// <summary>Reads the file, or answers null with why (a missing file is not an error: the page says how to add one).</summary>
    public static BotRates? Read(string file, out string? problem)
    {
        problem = null;
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var levels = new Dictionary<int, (int runs, int won)>();
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(LevelsKey, out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var l in list.EnumerateArray())
                    if (l.TryGetProperty("level", out var n) && n.TryGetInt32(out int level) && l.TryGetProperty(RunsKey, out var r) && r.TryGetInt32(out int runs)
                        && l.TryGetProperty("won", out var w) && w.TryGetInt32(out int won) && runs > 0 && won >= 0 && won <= runs)
                        levels[level] = (runs, won);
            }
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(RunsKey, out var plays) && plays.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in plays.EnumerateArray())
                {
                    if (!p.TryGetProperty("level", out var n) || !n.TryGetInt32(out int level)) continue;
                    bool won = p.TryGetProperty("outcome", out var o) && o.ValueKind == JsonValueKind.String && o.GetString() == "won";
                    var (runs, wins) = levels.GetValueOrDefault(level);
                    levels[level] = (runs + 1, wins + (won ? 1 : 0));
                }
            }
            if (levels.Count == 0)
            {
                problem = $"{file} holds no per-level results (expected the output of autoplay --json)";
                return null;
            }
            return new BotRates(Path.GetFileName(file), levels.Values.Sum(l => l.runs), levels);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = $"{file} is not an autoplay result ({e.Message})";
            return null;
        }
    }
}

/// <summary>
/// Where players' fail rate departs from the bot's: a two-proportion test of the players' failed attempts against
/// the bot's lost plays, so a level the bot played a handful of times is not marked on noise. A level is marked
/// when the gap is both large (<see cref="MinGap"/>) and sure (|z| ≥ <see cref="MinZ"/>).
/// </summary>
public static class LevelMarks
{
    public const double MinGap = 0.15;
    public const double MinZ = 2.58;

    /// <returns>"harder" or "easier" (than the bot predicts), or null; and the signed z score.</returns>
    public static (string? mark, double z) Compare(long wins, long fails, int botRuns, int botWon)
    {
        long attempts = wins + fails;
        if (attempts == 0 || botRuns == 0) return (null, 0);
        double observed = fails / (double)attempts, predicted = (botRuns - botWon) / (double)botRuns;
        double pooled = (fails + botRuns - botWon) / (double)(attempts + botRuns);
        double se = Math.Sqrt(pooled * (1 - pooled) * (1.0 / attempts + 1.0 / botRuns));
        // Both sides all-or-nothing: no spread to measure; the gap alone decides.
        double z = se > 0 ? (observed - predicted) / se : (observed == predicted ? 0 : Math.Sign(observed - predicted) * 99.0);
        if (Math.Abs(observed - predicted) < MinGap || Math.Abs(z) < MinZ) return (null, z);
        return (observed > predicted ? "harder" : "easier", z);
    }
}
