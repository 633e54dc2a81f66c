/*
 * Turns an `autoplay` command line into a batch of bot plays and prints how they went. Options
 * come in on two paths, the full System.CommandLine tree from Build and the quicker ReadPlain, and
 * both end in the same Values record. Act checks that record piece by piece and answers 2 for what
 * it refuses; Run then plays each pair of level and seed on BotPool and prints lines or one JSON
 * document. The status is 1 when a play ended in an error, else 0. Run switches the global console
 * log off while the plays go on.
 */
using System.CommandLine;
using System.Text.Json;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.App.Verbs;

/// <summary>`autoplay`: the bot plays levels headless and says how each went.</summary>
public static class AutoplayVerb
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Build and ReadPlain both take their defaults from these, so the two ways of reading a
    /// command line agree when an option is left out.
    /// </summary>
    const string DefaultLevels = "1-5";
    const int DefaultSeeds = 3, DefaultFirstSeed = 1;

    public static Command Build()
    {
        var levels = new Option<string>("--levels") { Description = "Saved level numbers to play: N, N-M or a comma list of those.", DefaultValueFactory = _ => DefaultLevels };
        var seeds = new Option<int>("--seeds") { Description = "How many seeds per level.", DefaultValueFactory = _ => DefaultSeeds };
        var firstSeed = new Option<int>("--first-seed") { Description = "The first seed; then N+1, N+2, ...", DefaultValueFactory = _ => DefaultFirstSeed };
        var json = new Option<bool>("--json") { Description = "Print one JSON document instead of lines." };
        var boosters = new Option<bool>("--boosters") { Description = "Let the bot use boosters." };
        var jobs = JobsOption();
        var recordDir = new Option<string?>("--record-dir") { Description = "Write the recording of every lost, stuck or failed play to this folder (for `replay`)." };
        var recordAll = new Option<bool>("--record-all") { Description = "With --record-dir: keep the won plays' recordings too." };
        var withAds = new Option<bool>("--ads") { Description = "Play from the game's start with advertising on: answer the consent form, close the ads, and take the level-complete screen's video reward." };
        var levelDir = new Option<string?>("--level-dir") { Description = "Play the level files of this folder instead of the shipped ones (for tuning)." };
        var cmd = new Command("autoplay", "Play levels headless with a simple bot and report wins, taps and times.");
        foreach (var o in new Option[] { levels, seeds, firstSeed, json, boosters, jobs, recordDir, recordAll, levelDir, withAds }) cmd.Options.Add(o);
        // Values is filled by position and several neighbours share a type, so a swapped pair of
        // bools or ints here would still compile.
        cmd.SetAction(parse => Act(new Values(parse.GetValue(levels)!, parse.GetValue(seeds), parse.GetValue(firstSeed), parse.GetValue(json),
            parse.GetValue(boosters), parse.GetValue(jobs), parse.GetValue(recordDir), parse.GetValue(recordAll), parse.GetValue(levelDir),
            parse.GetValue(withAds))));
        return cmd;
    }

    /// <summary>What one autoplay command line asks for.</summary>
    public sealed record Values(string levels, int seeds, int firstSeed, bool json, bool boosters, int jobs,
        string? recordDir, bool recordAll, string? levelDir, bool withAds = false);

    /// <summary>Runs a read command line: refuses what cannot be run (status 2), else plays.</summary>
    public static int Act(Values v)
    {
        var settings = new BotSettings(v.boosters, v.recordDir, v.recordAll, true, v.levelDir, v.withAds);
        if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(v.levelDir, d => PathArgs.Folder("autoplay: --level-dir", d)),
                PathArgs.IfGiven(v.recordDir, d => PathArgs.OutputFolder("autoplay: --record-dir", d))))) return 2;
        List<int> list;
        try { list = ParseLevels(v.levels); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("--levels: " + e.Message);
            return 2;
        }
        if (SeedsProblem(v.seeds, v.firstSeed) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (!CheckJobs(v.jobs, out int workers)) return 2;
        // A check-only run stops here, after the options have been judged and before a play
        // starts, so it gives the same refusals as a real run.
        if (Program.checkOnly) return 0;
        return Run(list, v.seeds, v.firstSeed, v.json, settings, workers);
    }

    /// <summary>
    /// Reads the plain forms the tools use (`autoplay` then "--name value" pairs and bare
    /// flags, each at most once) without building the whole command tree, whose start-up is a good part of a short
    /// run. Null for anything else (help, "--name=value", response files, unknown or repeated names, values that do
    /// not read), which the full parser then takes with its own messages.
    /// </summary>
    public static Values? ReadPlain(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "autoplay") return null;
        string levels = DefaultLevels;
        int seeds = DefaultSeeds, firstSeed = DefaultFirstSeed, jobs = DefaultJobs;
        bool json = false, boosters = false, recordAll = false, withAds = false;
        string? recordDir = null, levelDir = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Count; i++)
        {
            string name = args[i];
            // Only names enter the set, as ++i below steps over the values; so `--seeds 5 --levels
            // 5` passes, while a second `--seeds` returns null.
            if (!seen.Add(name)) return null;
            switch (name)
            {
                // Bare flags continue the outer loop at once, so the next word is read as a name
                // and not taken as their value.
                case "--json": json = true; continue;
                case "--boosters": boosters = true; continue;
                case "--record-all": recordAll = true; continue;
                case "--ads": withAds = true; continue;
            }
            if (i + 1 >= args.Count) return null;
            string value = args[++i];
            // A value that could be read as a name, a response file or an empty word is left to the full parser.
            if (value.Length == 0 || value[0] is '-' or '@') return null;
            switch (name)
            {
                case "--levels": levels = value; break;
                case "--record-dir": recordDir = value; break;
                case "--level-dir": levelDir = value; break;
                // TryParse writes 0 when it fails, so the default is already gone and the method
                // has to give up here rather than go on.
                case "--seeds": if (!PlainInt(value, out seeds)) return null; break;
                case "--first-seed": if (!PlainInt(value, out firstSeed)) return null; break;
                case "--jobs": if (!PlainInt(value, out jobs)) return null; break;
                default: return null;
            }
        }
        return new Values(levels, seeds, firstSeed, json, boosters, jobs, recordDir, recordAll, levelDir, withAds);
    }

    /// <summary>
    /// Digits alone pass: NumberStyles.None turns down signs, spaces and separators, and a number
    /// past int.MaxValue gives false instead of throwing.
    /// </summary>
    static bool PlainInt(string text, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>Highest saved level number the bot plays (past position 85 the levels cycle, so more says nothing new).</summary>
    public const int MaxLevel = 9_999;
    /// <summary>Most levels one call plays, and most seeds per level.</summary>
    public const int MaxLevelCount = 10_000, MaxSeeds = 10_000;

    /// <summary>Why these seed options cannot be run, or null.</summary>
    public static string? SeedsProblem(int seeds, int firstSeed)
    {
        if (seeds < 1 || seeds > MaxSeeds) return $"--seeds must be from 1 to {MaxSeeds}, not {seeds}.";
        // The sum is done in long because int would wrap: first seed 2147483647 with 1 seed ends
        // exactly on the limit and passes, with 2 seeds it reaches 2147483648 and is refused.
        if ((long)firstSeed + seeds - 1 > int.MaxValue) return $"--first-seed {firstSeed} with --seeds {seeds} runs past the largest seed, {int.MaxValue}.";
        return null;
    }

    /// <summary>`--jobs N`: plays at once, each on a thread of its own; the default is one per core.</summary>
    public static Option<int> JobsOption() =>
        new("--jobs") { Description = "Plays at once, each on a thread of its own (default: one per core).", DefaultValueFactory = _ => DefaultJobs };

    static int DefaultJobs => Environment.ProcessorCount;

    public static bool CheckJobs(int jobs, out int workers)
    {
        // The out value is set before the check, so it holds a refused number too; use it only
        // when the result is true.
        workers = jobs;
        if (jobs is >= 1 and <= 256) return true;
        Console.Error.WriteLine($"--jobs {jobs}: give 1 to 256.");
        return false;
    }

    /// <summary>
    /// Expands the text in the order written and keeps repeats: `1-3,7,2` gives 1, 2, 3, 7, 2.
    /// Throws FormatException with a message for the user, which Act prints after the option's
    /// name.
    /// </summary>
    public static List<int> ParseLevels(string text)
    {
        var result = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Empty ends are kept here, so `-5` splits into an empty word and 5, and `5-` into 5
            // and an empty word; the empty word does not read as a number, so both are refused.
            var ends = part.Split('-', StringSplitOptions.TrimEntries);
            if (ends.Length is < 1 or > 2 || !int.TryParse(ends[0], out int a) || a < 1)
                throw new FormatException($"\"{part}\" is not a level number or range.");
            int b = a;
            if (ends.Length == 2 && (!int.TryParse(ends[1], out b) || b < a))
                throw new FormatException($"\"{part}\" is not a level range.");
            // This limit comes before the count below, which keeps b - a + 1 at 9999 or less, so
            // the sum cannot overflow.
            if (b > MaxLevel) throw new FormatException($"\"{part}\" goes past level {MaxLevel}.");
            if (result.Count + (b - a + 1) > MaxLevelCount) throw new FormatException($"more than {MaxLevelCount} levels.");
            for (int i = a; i <= b; i++) result.Add(i);
        }
        if (result.Count == 0) throw new FormatException("No levels given.");
        return result;
    }

    /// <summary>Every level with every seed, level by level.</summary>
    public static List<PlayJob> Jobs(List<int> levels, int seeds, int firstSeed)
    {
        // Once ParseLevels and SeedsProblem have passed, the product is at most 10,000 * 10,000,
        // which fits an int. Levels 3 and 5 with 2 seeds from 7 give 3/7, 3/8, 5/7, 5/8.
        var list = new List<PlayJob>(levels.Count * seeds);
        foreach (int level in levels)
            for (int s = 0; s < seeds; s++) list.Add(new PlayJob(level, firstSeed + s));
        return list;
    }

    static int Run(List<int> levels, int seeds, int firstSeed, bool json, BotSettings settings, int workers)
    {
        // The setting is global, so its old value is remembered and put back in the finally, even
        // when the pool throws. With it off, console log lines do not mix with the results, which
        // would spoil the JSON for its reader.
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        List<PlayReport> results;
        try
        {
            results = BotPool.Play(Jobs(levels, seeds, firstSeed), workers, settings, r =>
            {
                if (!json) Console.WriteLine($"level {r.level,3} seed {r.seed,3}: {r.outcome,-5} {r.taps,3} taps {r.gameSeconds,7:0.0} game s {r.wallMilliseconds,7:0} ms");
            });
        }
        finally { Log.consoleEnabled = console; }
        double elapsed = wall.Elapsed.TotalSeconds;

        int won = results.Count(r => r.won);
        int stuck = results.Count(r => r.outcome == Autoplayer.Stuck);
        int errors = results.Count(r => r.outcome == PlayReport.Error);
        // Lost is the remainder, so an outcome that is none of the other three counts as lost and
        // the four numbers add up to the runs.
        int lost = results.Count - won - stuck - errors;
        // cpu adds up each play's own wall time, so with several jobs it can exceed elapsed.
        // Dividing game seconds by it gives the speed of one job: 600 game seconds over 12 seconds
        // of plays is 50, however many ran side by side.
        double game = results.Sum(r => r.gameSeconds), cpu = results.Sum(r => r.wallMilliseconds) / 1000.0;
        double speed = cpu > 0 ? game / cpu : 0;
        if (json)
        {
            // `levels table` reads `levels`, `level`, `runs` and `won` from this by name, so
            // renaming one breaks it. Grouping merges a level asked for twice into one entry with
            // twice the runs. wallSeconds is the sum over the plays, elapsedSeconds the time on
            // the clock.
            var doc = new
            {
                runs = results.Select(r => new { r.level, r.seed, r.outcome, r.taps, gameSeconds = Math.Round(r.gameSeconds, 2), wallMilliseconds = Math.Round(r.wallMilliseconds, 1), r.error, r.recording }),
                summary = new { runs = results.Count, won, lost, stuck, errors, gameSeconds = Math.Round(game, 1), wallSeconds = Math.Round(cpu, 2), elapsedSeconds = Math.Round(elapsed, 2), jobs = workers, timesRealTime = Math.Round(speed, 1) },
                levels = results.GroupBy(r => r.level).Select(g => new { level = g.Key, runs = g.Count(), won = g.Count(r => r.won), winRate = Math.Round(g.Count(r => r.won) / (double)g.Count(), 3) }),
            };
            Console.WriteLine(JsonSerializer.Serialize(doc, Indented));
        }
        else
        {
            foreach (var r in results.Where(r => r.error != null)) Console.WriteLine($"level {r.level} seed {r.seed}: {r.error}");
            Console.WriteLine($"summary: {results.Count} runs, {won} won, {lost} lost, {stuck} stuck, {errors} failed; {game:0} game s in {elapsed:0.0} s ({workers} jobs, {speed:0}x real time per job)");
        }
        // Lost and stuck plays are results, not failures, and leave the status at 0.
        return errors > 0 ? 1 : 0;
    }
}
