using System.Diagnostics;
using System.Text.Json;
using Curbside.Engine;

namespace Curbside.App.Autoplay;

/// <summary>One level and seed for the bot.</summary>
public readonly record struct PlayJob(int level, int seed);

/// <summary>How one play went, with the memory of the process that played it.</summary>
public sealed record PlayReport(int level, int seed, string outcome, int taps, double gameSeconds, double wallMilliseconds,
    string? error, string? recording, long peakWorkingSet, long managedBytes)
{
    public const string Error = "error";
    public bool won => outcome == Autoplayer.Won;
}

/// <summary>What every worker does with a play.</summary>
/// <param name="recordAll">Keep every play's recording, won ones too.</param>
/// <param name="recordLost">Keep lost plays' recordings (the soak keeps only failures and stuck boards).</param>
/// <param name="levelDir">Level files to play instead of the shipped ones (tuning candidates).</param>
/// <param name="withAds">Play from the game's start with advertising on (<see cref="Autoplayer.withAds"/>).</param>
public sealed record BotSettings(bool boosters, string? recordDir, bool recordAll = false, bool recordLost = true, string? levelDir = null, bool withAds = false);

/// <summary>
/// Plays many levels at once. The game keeps process-wide state (the current world, the managers' static
/// instances, the preference store, the platform), so two worlds cannot run side by side in one process:
/// each worker is a process of its own running this app's hidden `autoplay --worker`, fed one play at a time.
/// </summary>
public static class BotPool
{
    static readonly JsonSerializerOptions Compact = new();

    /// <summary>Plays every job and returns the reports in the jobs' order.</summary>
    public static List<PlayReport> Play(IReadOnlyList<PlayJob> jobs, int workers, BotSettings settings, Action<PlayReport>? done = null)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, jobs.Count));
        var results = new PlayReport?[jobs.Count];
        if (workers == 1)
        {
            var bot = NewBot(settings);
            for (int i = 0; i < jobs.Count; i++)
            {
                results[i] = PlayOne(bot, jobs[i], settings);
                done?.Invoke(results[i]!);
            }
            return results.Select(r => r!).ToList();
        }

        int next = -1;
        var gate = new object();
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var t = new Thread(() =>
            {
                Process? p = null;
                try
                {
                    while (true)
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i >= jobs.Count) break;
                        p ??= StartWorker(settings);
                        PlayReport r;
                        string? line = null;
                        try
                        {
                            p.StandardInput.WriteLine($"{jobs[i].level} {jobs[i].seed}");
                            p.StandardInput.Flush();
                            line = p.StandardOutput.ReadLine();
                        }
                        catch (IOException) { }
                        if (line == null)
                        {
                            // The worker died inside this play: that is the play's fault; a new worker takes the rest.
                            int code = -1;
                            try { p.WaitForExit(5000); code = p.HasExited ? p.ExitCode : -1; } catch (InvalidOperationException) { }
                            r = new PlayReport(jobs[i].level, jobs[i].seed, PlayReport.Error, 0, 0, 0, $"the worker process ended (exit code {code})", null, 0, 0);
                            p.Dispose();
                            p = null;
                        }
                        else r = JsonSerializer.Deserialize<PlayReport>(line, Compact)!;
                        results[i] = r;
                        lock (gate) done?.Invoke(r);
                    }
                }
                finally
                {
                    if (p != null)
                    {
                        try { p.StandardInput.Close(); p.WaitForExit(10000); } catch (Exception e) when (e is IOException or InvalidOperationException) { }
                        p.Dispose();
                    }
                }
            }) { IsBackground = true, Name = $"bot worker {w}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        return results.Select(r => r!).ToList();
    }

    static Process StartWorker(BotSettings settings)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        var self = Environment.ProcessPath ?? "dotnet";
        psi.FileName = self;
        // Run through the dotnet host, the app is its first argument; as its own executable, it is not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BotPool).Assembly.Location);
        psi.ArgumentList.Add("autoplay");
        psi.ArgumentList.Add("--worker");
        if (settings.boosters) psi.ArgumentList.Add("--boosters");
        if (settings.recordDir != null) { psi.ArgumentList.Add("--record-dir"); psi.ArgumentList.Add(settings.recordDir); }
        if (settings.recordAll) psi.ArgumentList.Add("--record-all");
        if (!settings.recordLost) psi.ArgumentList.Add("--record-failures-only");
        if (settings.withAds) psi.ArgumentList.Add("--ads");
        if (settings.levelDir != null) { psi.ArgumentList.Add("--level-dir"); psi.ArgumentList.Add(settings.levelDir); }
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start a bot worker");
    }

    /// <summary>The worker's side: "level seed" lines in, one JSON report a line out, until the input ends.</summary>
    public static int RunWorker(BotSettings settings)
    {
        var output = Console.Out;
        // Only reports go to the parent; anything else the game prints goes to the error stream.
        Console.SetOut(Console.Error);
        Log.consoleEnabled = false;
        var bot = NewBot(settings);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], out int level) || !int.TryParse(parts[1], out int seed))
            {
                output.WriteLine(JsonSerializer.Serialize(new PlayReport(0, 0, PlayReport.Error, 0, 0, 0, $"bad job line \"{line}\"", null, 0, 0), Compact));
                output.Flush();
                continue;
            }
            output.WriteLine(JsonSerializer.Serialize(PlayOne(bot, new PlayJob(level, seed), settings), Compact));
            output.Flush();
        }
        return 0;
    }

    static Autoplayer NewBot(BotSettings settings)
    {
        if (settings.levelDir != null) Scenes.levelDirectory = Path.GetFullPath(settings.levelDir);
        return new(GameRunner.RegisterForBot) { useBoosters = settings.boosters, record = settings.recordDir != null, withAds = settings.withAds };
    }

    /// <summary>One play; an exception from the game is the play's result, not the end of the run.</summary>
    public static PlayReport PlayOne(Autoplayer bot, PlayJob job, BotSettings settings)
    {
        var watch = Stopwatch.StartNew();
        string outcome;
        int taps = 0;
        double gameSeconds = 0;
        string? error = null;
        try
        {
            var r = bot.Play(job.level, job.seed);
            outcome = r.outcome;
            taps = r.taps;
            gameSeconds = r.gameSeconds;
        }
        catch (Exception e)
        {
            outcome = PlayReport.Error;
            error = e.ToString();
        }
        string? file = null;
        var rec = bot.lastRecording;
        if (settings.recordDir != null && rec != null && (settings.recordAll || outcome is Autoplayer.Stuck or PlayReport.Error || (settings.recordLost && outcome == Autoplayer.Lost)))
        {
            file = Path.Combine(settings.recordDir, $"level-{job.level:000}-seed-{job.seed}-{outcome}.json");
            try { rec.Save(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write {file}: {e.Message}");
                file = null;
            }
        }
        using var self = Process.GetCurrentProcess();
        return new PlayReport(job.level, job.seed, outcome, taps, gameSeconds, watch.Elapsed.TotalMilliseconds, error, file,
            self.PeakWorkingSet64, GC.GetTotalMemory(false));
    }
}
