/*
 * Checks the options of a long bot run, plays the jobs and turns the reports into a text or JSON
 * summary and an exit code. Build ties the options to an action that stops at the first bad value
 * with code 2, so play starts only once the whole command line has passed. Run then hands the job
 * list to BotPool, sorts the reports by outcome and returns 0 or 1. The console log flag is shared
 * by the process, and Run changes it only while the pool plays.
 */
using System.CommandLine;
using System.Text.Json;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.App.Verbs;

/// <summary>
/// `soak`: the bot plays every level with many seeds, one play a core at a time (threads of this process), and reports what must never
/// happen: an exception out of the game, a board that neither wins nor loses, and the memory it took.
/// </summary>
public static class SoakVerb
{
    /// <summary>The range --max-memory-mb takes (a limit the process cannot keep fails the soak, as it should; above a terabyte it guards nothing).</summary>
    public const int MinMemoryMb = 1, MaxMemoryMb = 1 << 20;

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static Command Build()
    {
        var levels = new Option<string>("--levels") { Description = "Saved level numbers: N, N-M or a comma list.", DefaultValueFactory = _ => "1-85" };
        var seeds = new Option<int>("--seeds") { Description = "Seeds per level.", DefaultValueFactory = _ => 20 };
        var firstSeed = new Option<int>("--first-seed") { Description = "The first seed; then N+1, N+2, ...", DefaultValueFactory = _ => 1 };
        var jobs = AutoplayVerb.JobsOption();
        var recordDir = new Option<string?>("--record-dir") { Description = "Write the recording of every failed or stuck play here (for `replay`)." };
        var maxMemory = new Option<int>("--max-memory-mb") { Description = "Fail when the process's peak working set passes this many MiB.", DefaultValueFactory = _ => 1024 };
        var json = new Option<bool>("--json") { Description = "Print one JSON document." };
        var cmd = new Command("soak", "Play every level with many seeds; report exceptions, stuck boards and peak memory (exit 1 on any).");
        // An option left out of this array would not be recognised on the command line, though the
        // action below still reads it.
        foreach (var o in new Option[] { levels, seeds, firstSeed, jobs, recordDir, maxMemory, json }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            List<int> list;
            // A malformed list ends as a message and code 2, which keeps bad usage apart from code
            // 1, a soak that ran and failed.
            try { list = AutoplayVerb.ParseLevels(parse.GetValue(levels)!); }
            catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
            int n = parse.GetValue(seeds);
            if (n is < 1 or > 100_000) { Console.Error.WriteLine($"--seeds {n}: give 1 to 100000."); return 2; }
            if (!AutoplayVerb.CheckJobs(parse.GetValue(jobs), out int workers)) return 2;
            // The sum is made in long so that it cannot wrap. First seed 2147483647 with one seed
            // passes; with two the last would be 2147483648, which is refused.
            if ((long)parse.GetValue(firstSeed) + n - 1 > int.MaxValue) { Console.Error.WriteLine($"--first-seed {parse.GetValue(firstSeed)} with --seeds {n} runs past the largest seed, {int.MaxValue}."); return 2; }
            int mb = parse.GetValue(maxMemory);
            if (mb is < MinMemoryMb or > MaxMemoryMb) { Console.Error.WriteLine($"--max-memory-mb {mb}: give {MinMemoryMb} to {MaxMemoryMb}."); return 2; }
            if (PathArgs.Refused(PathArgs.IfGiven(parse.GetValue(recordDir), d => PathArgs.OutputFolder("soak: --record-dir", d)))) return 2;
            // Stands after every check and before any play, so a check-only call still returns 2
            // for bad options.
            if (Program.checkOnly) return 0;
            return Run(AutoplayVerb.Jobs(list, n, parse.GetValue(firstSeed)), workers, parse.GetValue(recordDir), parse.GetValue(maxMemory), parse.GetValue(json));
        });
        return cmd;
    }

    static int Run(List<PlayJob> jobs, int workers, string? recordDir, int maxMemoryMb, bool json)
    {
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        List<PlayReport> results;
        // The flag is put back in the finally, so it is restored even when Play throws.
        try { results = BotPool.Play(jobs, workers, new BotSettings(false, recordDir, recordLost: false)); }
        finally { Log.consoleEnabled = console; }
        double seconds = watch.Elapsed.TotalSeconds;

        var errors = results.Where(r => r.outcome == PlayReport.Error).ToList();
        var stuck = results.Where(r => r.outcome == Autoplayer.Stuck).ToList();
        // The plays share one process, so the largest reading is the peak; a sum would count the
        // same memory many times. Max throws on an empty list, so there must be at least one
        // report.
        long peak = results.Max(r => r.peakWorkingSet);
        long managed = results.Max(r => r.managedBytes);
        // The cast comes first because 2048 MiB in bytes already overflows an int. A peak exactly
        // at the limit passes.
        bool memoryOk = peak <= (long)maxMemoryMb * 1024 * 1024;
        int won = results.Count(r => r.won);
        double game = results.Sum(r => r.gameSeconds);
        if (json)
        {
            // Lost plays are what remains: 100 plays with 90 won, 1 error and 2 stuck give 7 lost.
            // The memory verdict is not in the document; only the exit code carries it.
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                plays = results.Count, won, lost = results.Count - won - errors.Count - stuck.Count, stuck = stuck.Count, errors = errors.Count,
                gameSeconds = Math.Round(game), elapsedSeconds = Math.Round(seconds, 1), jobs = workers,
                peakWorkingSetMb = Math.Round(peak / 1048576.0, 1), peakManagedMb = Math.Round(managed / 1048576.0, 1),
                failures = errors.Concat(stuck).Select(r => new { r.level, r.seed, r.outcome, r.error, r.recording }),
            }, Indented));
        }
        else
        {
            foreach (var r in errors) Console.WriteLine($"level {r.level} seed {r.seed}: exception\n{r.error}");
            foreach (var r in stuck) Console.WriteLine($"level {r.level} seed {r.seed}: stuck (neither won nor lost in {r.gameSeconds:0} game s)" + (r.recording != null ? $"; recording {r.recording}" : ""));
            Console.WriteLine($"soak: {results.Count} plays ({won} won) in {seconds:0.0} s with {workers} jobs, {game / 3600:0.0} game hours; "
                + $"{errors.Count} exceptions, {stuck.Count} stuck; peak working set {peak / 1048576.0:0} MiB (limit {maxMemoryMb}), managed heap at most {managed / 1048576.0:0} MiB");
            if (!memoryOk) Console.WriteLine($"soak: the process passed {maxMemoryMb} MiB");
        }
        // Lost plays do not fail the soak.
        return errors.Count == 0 && stuck.Count == 0 && memoryOk ? 0 : 1;
    }
}
