using System.Diagnostics;
using Curbside.Engine;

namespace Curbside.App.Autoplay;

/// <summary>One level and seed for the bot.</summary>
public readonly record struct PlayJob(int level, int seed);

/// <summary>How one play went, with the memory of the process at its end (the plays on other threads counted).</summary>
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
/// Plays many levels at once: each worker is a thread of this process playing one job after another, each play in
/// a world of its own, taken as the worker comes free. The compiled code, the level files and the art are loaded
/// once for all of them.
/// </summary>
public static class BotPool
{
    /// <summary>Plays every job and returns the reports in the jobs' order.</summary>
    public static List<PlayReport> Play(IReadOnlyList<PlayJob> jobs, int workers, BotSettings settings, Action<PlayReport>? done = null)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, jobs.Count));
        var results = new PlayReport?[jobs.Count];
        // A thread's state is its own: the workers start with the caller's console setting.
        bool console = Log.consoleEnabled;
        int next = -1;
        var gate = new object();
        using var heap = new PlayHeap(PlayHeap.AllowanceFor(workers));
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var t = new Thread(() =>
            {
                Log.consoleEnabled = console;
                Autoplayer? bot = null;
                while (true)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= jobs.Count) break;
                    heap.Renew();
                    PlayReport r;
                    try { r = PlayOne(bot ??= NewBot(settings), jobs[i], settings); }
                    catch (Exception e)
                    {
                        // Whatever the play cannot answer for itself (the bot's own set-up) is still this job's result.
                        r = new PlayReport(jobs[i].level, jobs[i].seed, PlayReport.Error, 0, 0, 0, e.ToString(), null, 0, 0);
                    }
                    results[i] = r;
                    lock (gate) done?.Invoke(r);
                }
            }) { IsBackground = true, Name = $"bot worker {w}" };
            threads.Add(t);
            t.Start();
        }
        foreach (var t in threads) t.Join();
        return results.Select(r => r!).ToList();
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
