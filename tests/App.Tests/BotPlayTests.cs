using System.Runtime;
using System.Runtime.CompilerServices;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.App.Tests;

/// <summary>
/// A bot play's result is its level's and seed's alone. The worker pool hands each job to whichever worker is
/// free, so what a worker played before a job changes from run to run.
/// </summary>
public class BotPlayTests
{
    // The easy rule's streak rises at every level start and decides whether a level that is a multiple of five
    // plays easy (its passengers drawn to fit): level 15 played twice in a row, or after another, would differ.
    [Fact]
    public void A_play_ends_the_same_whatever_the_process_played_before()
    {
        const int level = 15, seed = 90211, other = 5;
        var bot = new Autoplayer(GameRunner.RegisterForBot);
        var ends = new List<(string, int, double)>();
        void Play() { var r = bot.Play(level, seed); ends.Add((r.outcome, r.taps, r.gameSeconds)); }
        Play();
        Play();
        bot.Play(other, seed);
        Play();
        Assert.All(ends, e => Assert.Equal(ends[0], e));
    }

    // Worlds side by side: each thread plays in a world of its own, and neither play sees the other.
    [Fact]
    public void Plays_on_threads_side_by_side_end_as_they_do_one_after_the_other()
    {
        // The same garage and conveyor levels twice at once: a play must not draw into the level asset the other reads.
        (int level, int seed)[] jobs = [(15, 90211), (11, 1), (6, 1), (75, 3), (6, 2), (11, 2), (5, 90211)];
        static (string, int, double) End(AutoplayResult r) => (r.outcome, r.taps, r.gameSeconds);
        var bot = new Autoplayer(GameRunner.RegisterForBot);
        var alone = jobs.Select(j => End(bot.Play(j.level, j.seed))).ToArray();

        var together = new (string, int, double)[jobs.Length];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var start = new Barrier(jobs.Length);
        var threads = jobs.Select((j, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = End(new Autoplayer(GameRunner.RegisterForBot).Play(j.level, j.seed));
            }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        Assert.Equal(alone, together);
    }

    // The bot's look keeps lists and a collider buffer between plays: they must not hold the last board, and with
    // it the whole world, once the play is over (a worker thread keeps its bot for every play it takes).
    [Theory]
    [InlineData(11, 1)]
    [InlineData(5, 90211)]
    public void A_finished_play_leaves_nothing_of_its_world_alive(int level, int seed)
    {
        var (bot, world) = Play(level, seed);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(world.IsAlive);
        GC.KeepAlive(bot);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Autoplayer, WeakReference) Play(int level, int seed)
    {
        WeakReference? seen = null;
        var bot = new Autoplayer(w => { seen = new WeakReference(w); return GameRunner.RegisterForBot(w); });
        bot.Play(level, seed);
        return (bot, seen!);
    }
}

/// <summary>The pool's plays on threads change the collector's terms while they run, and only then.</summary>
[Collection(nameof(BotPoolHeapTests))]
[CollectionDefinition(nameof(BotPoolHeapTests), DisableParallelization = true)]
public class BotPoolHeapTests
{
    [Fact]
    public void The_collector_has_its_usual_terms_again_when_the_plays_are_over()
    {
        (int level, int seed)[] jobs = [(1, 1), (6, 2), (11, 1), (2, 3)];
        var settings = new BotSettings(false, null);
        var alone = BotPool.Play(jobs.Select(j => new PlayJob(j.level, j.seed)).ToList(), 1, settings);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // A collection someone asks for ends the allowance early; the next play opens another, the end closes none.
        var collected = BotPool.Play(jobs.Select(j => new PlayJob(j.level, j.seed)).ToList(), 3, settings, _ => GC.Collect());
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(alone.Select(r => (r.level, r.seed, r.outcome, r.taps, r.gameSeconds)), collected.Select(r => (r.level, r.seed, r.outcome, r.taps, r.gameSeconds)));
        Assert.All(collected, r => Assert.Null(r.error));
    }
}

/// <summary>The bot on a board whose belt carries more buses than the view shows.</summary>
public class BotLongBeltTests
{
    // Three rows of eight buses facing up and one belt of 100. The bus the bot wants is often inside an end
    // house; waiting for it to come round took the bot minutes each time, and the play ran into its time limit.
    [Fact]
    public void A_bus_out_of_sight_does_not_hold_the_bot_up_for_minutes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbside-longbelt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var buses = new List<Game.BusData>();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 8; col++)
                buses.Add(new Game.BusData(0, new System.Numerics.Vector3(-1.4f + col * 0.4f, 0, 1.9f - row * 0.6f), false, 0, (row * 8 + col) % 4));
        var level = new Game.Level
        {
            busDatas = buses.ToArray(),
            garaMoveDatas = [new Game.GaraMoveData(new System.Numerics.Vector3(0, 0, -2.586f), Enumerable.Repeat(new Game.Vector2Int(0, 0), Game.LevelJson.maxQueue).ToArray())],
        };
        File.WriteAllText(Path.Combine(dir, "085.json"), Game.LevelJson.Write(level));
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        string? before = Scenes.levelDirectory;
        try
        {
            Scenes.levelDirectory = dir;
            var bot = new Autoplayer(GameRunner.RegisterForBot);
            foreach (int seed in new[] { 1, 2 })
            {
                var r = bot.Play(44, seed);
                // Ended by the board (won or lost), well within the time limit.
                Assert.NotEqual(Autoplayer.Stuck, r.outcome);
                Assert.InRange(r.gameSeconds, 1, 300);
                Assert.True(r.taps >= 10, $"seed {seed}: {r.taps} taps");
            }
        }
        finally
        {
            Scenes.levelDirectory = before;
            Log.consoleEnabled = console;
            Directory.Delete(dir, true);
        }
    }
}
