using System.Globalization;
using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game.CreateMap;

/// <summary>What the editor asks the bot: play this level text, as asset <see cref="fileName"/>, at these saved levels.</summary>
public sealed record VerdictRequest(string levelText, string fileName, int savedLevel, int[] levels, int seeds, int firstSeed);

/// <summary>One play of the bot.</summary>
public sealed record VerdictRun(int level, int seed, string outcome, int taps, double gameSeconds);

/// <summary>
/// The autoplay bot's verdict on the level being edited: how often it wins over a set of seeds, in how many
/// taps and how long, how many plays got stuck and on which seeds, and whether that fits the difficulty
/// curve's target for the level's play position (the targets `levels table` checks).
/// </summary>
public sealed class EditorVerdict
{
    public const int defaultSeeds = 20, defaultFirstSeed = 1;
    /// <summary>Every position is won at least this share of the time.</summary>
    public const double minimumWinRate = 0.2;
    /// <summary>Positions up to this one teach, and are won every time.</summary>
    public const int alwaysWonUpTo = 4;

    /// <summary>
    /// Plays the request and returns the bot's JSON report (`autoplay --json`); set by the app, which knows how
    /// to start its own bot, for the editor world it starts. Null where there is no bot (then the editor says so).
    /// </summary>
    public static Func<VerdictRequest, CancellationToken, Task<string>>? runner { get => runnerSlot.value; set => runnerSlot.value = value; }
    static readonly WorldSlot<Func<VerdictRequest, CancellationToken, Task<string>>> runnerSlot = new();

    public int savedLevel, position;
    /// <summary>The plays of the edited level.</summary>
    public List<VerdictRun> runs = new();
    /// <summary>Win rates of the neighbouring positions on the same seeds (asked for hard positions only).</summary>
    public SortedDictionary<int, double> neighbours = new();
    /// <summary>The level text the verdict is about; the editor marks it stale once the level differs.</summary>
    public string levelText = "";
    public string? error;

    public int won => runs.Count(r => r.outcome == "won");
    public int stuck => runs.Count(r => r.outcome == "stuck");
    public double winRate => runs.Count == 0 ? 0 : won / (double)runs.Count;
    public double medianTaps => Median(runs.Select(r => (double)r.taps));
    public double medianSeconds => Median(runs.Select(r => r.gameSeconds));
    public bool hard => position % 5 == 0;

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The saved levels to play for <paramref name="savedLevel"/>: itself, and for a hard position its ordinary neighbours too.</summary>
    public static int[] LevelsFor(int savedLevel)
    {
        int p = MngLogic.GetIndexLevel(savedLevel);
        if (p % 5 != 0 || p != savedLevel) return [savedLevel];
        return new[] { p - 2, p - 1, p, p + 1, p + 2 }.Where(n => n >= 1 && n <= MngLogic.lastFirstRunLevel).ToArray();
    }

    public static VerdictRequest Request(EditorSession session) =>
        new(session.currentText, LevelLibrary.FileName(EditorSession.AssetNumberFor(session.savedLevel)), session.savedLevel,
            LevelsFor(session.savedLevel), defaultSeeds, defaultFirstSeed);

    /// <summary>Reads the bot's report for the edited level <paramref name="request"/>; a report that does not read is an error verdict.</summary>
    public static EditorVerdict FromReport(string json, VerdictRequest request)
    {
        var v = new EditorVerdict
        {
            savedLevel = request.savedLevel,
            position = MngLogic.GetIndexLevel(request.savedLevel),
            levelText = request.levelText,
        };
        try
        {
            using var doc = JsonDocument.Parse(json);
            var all = doc.RootElement.GetProperty("runs").EnumerateArray().Select(r => new VerdictRun(
                r.GetProperty("level").GetInt32(), r.GetProperty("seed").GetInt32(), r.GetProperty("outcome").GetString() ?? "",
                r.GetProperty("taps").GetInt32(), r.GetProperty("gameSeconds").GetDouble())).ToList();
            v.runs = all.Where(r => r.level == request.savedLevel).OrderBy(r => r.seed).ToList();
            foreach (var g in all.Where(r => r.level != request.savedLevel).GroupBy(r => r.level))
                v.neighbours[g.Key] = g.Count(r => r.outcome == "won") / (double)g.Count();
            if (v.runs.Count == 0) v.error = "the bot played none of the level's seeds";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            v.error = "the bot's report did not read (" + e.Message + ")";
        }
        return v;
    }

    /// <summary>The target of the curve for this position, and whether the runs meet it.</summary>
    public (string target, bool fits) Target()
    {
        if (position <= alwaysWonUpTo) return ("won every time (a teaching level)", won == runs.Count);
        bool often = winRate >= minimumWinRate;
        string least = $"won at least {minimumWinRate:0%}";
        if (!hard || neighbours.Count == 0) return (least, often);
        double median = Median(neighbours.Values);
        return ($"{least} and below its neighbours' {median:0%} (a hard level)", often && winRate < median);
    }

    /// <summary>The verdict as the panel shows it, a line each.</summary>
    public string[] Lines(bool stale)
    {
        if (error != null) return [$"Bot: {error}"];
        var (target, fits) = Target();
        var stuckSeeds = runs.Where(r => r.outcome == "stuck").Select(r => r.seed.ToString(CultureInfo.InvariantCulture)).ToArray();
        return
        [
            $"Bot on {runs.Count} seeds{(stale ? " (stale: the level changed since)" : "")}:",
            $"won {won} of {runs.Count} ({winRate:0%}), median {medianTaps:0.#} taps, {medianSeconds:0} s",
            stuck == 0 ? "no play got stuck" : $"{stuck} stuck (seed {string.Join(", ", stuckSeeds)})",
            $"position {position}: {target}: {(fits ? "fits" : "does not fit")}",
        ];
    }

    /// <summary>One log line for the verdict, the same words as the panel.</summary>
    public string LogLine() => "editor: verdict: " + string.Join(" ", Lines(false).Skip(1));
}
