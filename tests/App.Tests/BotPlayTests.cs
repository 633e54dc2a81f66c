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
}
