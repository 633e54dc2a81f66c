using System.CommandLine;
using System.Text.Json;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.App.Verbs;

/// <summary>`autoplay`: the bot plays levels headless and says how each went.</summary>
public static class AutoplayVerb
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static Command Build()
    {
        var levels = new Option<string>("--levels") { Description = "Saved level numbers to play: N, N-M or a comma list of those.", DefaultValueFactory = _ => "1-5" };
        var seeds = new Option<int>("--seeds") { Description = "How many seeds per level.", DefaultValueFactory = _ => 3 };
        var firstSeed = new Option<int>("--first-seed") { Description = "The first seed; then N+1, N+2, ...", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print one JSON document instead of lines." };
        var boosters = new Option<bool>("--boosters") { Description = "Let the bot use boosters." };
        var cmd = new Command("autoplay", "Play levels headless with a simple bot and report wins, taps and times.");
        foreach (var o in new Option[] { levels, seeds, firstSeed, json, boosters }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            List<int> list;
            try { list = ParseLevels(parse.GetValue(levels)!); }
            catch (FormatException e)
            {
                Console.Error.WriteLine("--levels: " + e.Message);
                return 2;
            }
            int n = parse.GetValue(seeds), first = parse.GetValue(firstSeed);
            if (SeedsProblem(n, first) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            return Run(list, n, first, parse.GetValue(json), parse.GetValue(boosters));
        });
        return cmd;
    }

    /// <summary>Highest saved level number the bot plays (past position 85 the levels cycle, so more says nothing new).</summary>
    public const int MaxLevel = 9_999;
    /// <summary>Most levels one call plays, and most seeds per level.</summary>
    public const int MaxLevelCount = 10_000, MaxSeeds = 10_000;

    /// <summary>Why these seed options cannot be run, or null.</summary>
    public static string? SeedsProblem(int seeds, int firstSeed)
    {
        if (seeds < 1 || seeds > MaxSeeds) return $"--seeds must be from 1 to {MaxSeeds}, not {seeds}.";
        if ((long)firstSeed + seeds - 1 > int.MaxValue) return $"--first-seed {firstSeed} with --seeds {seeds} runs past the largest seed, {int.MaxValue}.";
        return null;
    }

    public static List<int> ParseLevels(string text)
    {
        var result = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], out int a) || a < 1)
                throw new FormatException($"\"{part}\" is not a level number or range.");
            int b = a;
            if (ends.Length == 2 && (!int.TryParse(ends[1], out b) || b < a))
                throw new FormatException($"\"{part}\" is not a level range.");
            if (b > MaxLevel) throw new FormatException($"\"{part}\" goes past level {MaxLevel}.");
            if (result.Count + (b - a + 1) > MaxLevelCount) throw new FormatException($"more than {MaxLevelCount} levels.");
            for (int i = a; i <= b; i++) result.Add(i);
        }
        if (result.Count == 0) throw new FormatException("No levels given.");
        return result;
    }

    static int Run(List<int> levels, int seeds, int firstSeed, bool json, bool boosters)
    {
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        var bot = new Autoplayer(GameRunner.RegisterForBot) { useBoosters = boosters };
        var results = new List<AutoplayResult>();
        try
        {
            foreach (int level in levels)
                for (int s = 0; s < seeds; s++)
                {
                    var r = bot.Play(level, firstSeed + s);
                    results.Add(r);
                    if (!json) Console.WriteLine($"level {r.level,3} seed {r.seed,3}: {r.outcome,-5} {r.taps,3} taps {r.gameSeconds,7:0.0} game s {r.wallMilliseconds,7:0} ms");
                }
        }
        finally { Log.consoleEnabled = console; }

        int won = results.Count(r => r.won);
        int stuck = results.Count(r => r.outcome == Autoplayer.Stuck);
        double game = results.Sum(r => r.gameSeconds), wall = results.Sum(r => r.wallMilliseconds) / 1000.0;
        double speed = wall > 0 ? game / wall : 0;
        if (json)
        {
            var doc = new
            {
                runs = results.Select(r => new { r.level, r.seed, r.outcome, r.taps, gameSeconds = Math.Round(r.gameSeconds, 2), wallMilliseconds = Math.Round(r.wallMilliseconds, 1) }),
                summary = new { runs = results.Count, won, lost = results.Count - won - stuck, stuck, gameSeconds = Math.Round(game, 1), wallSeconds = Math.Round(wall, 2), timesRealTime = Math.Round(speed, 1) },
                levels = results.GroupBy(r => r.level).Select(g => new { level = g.Key, runs = g.Count(), won = g.Count(r => r.won), winRate = Math.Round(g.Count(r => r.won) / (double)g.Count(), 3) }),
            };
            Console.WriteLine(JsonSerializer.Serialize(doc, Indented));
        }
        else Console.WriteLine($"summary: {results.Count} runs, {won} won, {results.Count - won - stuck} lost, {stuck} stuck; {game:0} game s in {wall:0.0} s wall ({speed:0}x real time)");
        return 0;
    }
}
