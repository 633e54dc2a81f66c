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
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        try
        {
            var bot = new Autoplayer(GameRunner.RegisterForBot);
            var ends = new List<(string, int, double)>();
            void Play() { var r = bot.Play(level, seed); ends.Add((r.outcome, r.taps, r.gameSeconds)); }
            Play();
            Play();
            bot.Play(other, seed);
            Play();
            Assert.All(ends, e => Assert.Equal(ends[0], e));
        }
        finally { Log.consoleEnabled = console; }
    }
}
