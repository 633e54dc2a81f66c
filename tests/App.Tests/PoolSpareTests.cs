using Curbside.App.Autoplay;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.App.Tests;

/// <summary>
/// The pools' spares made at set-up: the bot's play of a level is the same with and without them, and with
/// them the play itself makes no pooled object and almost no garbage. Alone in its collection: it switches
/// the process-wide spares setting.
/// </summary>
[Collection(nameof(PoolSpareTests))]
[CollectionDefinition(nameof(PoolSpareTests), DisableParallelization = true)]
public class PoolSpareTests
{
    sealed record Play(AutoplayResult result, int[] poolsAtStart, int[] poolsAtEnd, long bytesInPlay, int playFrames);

    static int[] Sizes(MngPool p) =>
    [
        p.buss.Count, p.busRenderers.Count, p.humans.Count, p.vfxClicks.Count, p.vfxCarHits.Count,
        p.vfxCarRuns.Count, p.vfxCarFulls.Count, p.vfxEmojis.Count,
    ];

    static Play Run(int level, bool spares)
    {
        int[]? atStart = null;
        MngPool? pool = null;
        long bytes = 0, last = 0;
        int frames = 0;
        var bot = new Autoplayer(world =>
        {
            var cleanup = GameRunner.RegisterForBot(world);
            MngPool.makeSpares = spares;
            world.AddFrameEndHook(() =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                // Play: from the bot's first look (one game second in) on; the set-up comes before.
                if (Time.time >= 1f && Mng.ins != null)
                {
                    pool = Mng.ins.pool;
                    if (atStart == null) atStart = Sizes(pool);
                    else { bytes += now - last; frames++; }
                }
                last = GC.GetAllocatedBytesForCurrentThread();
            });
            return cleanup;
        });
        var r = bot.Play(level, 1);
        // The play's world is gone with its managers' slots; its pools are still the ones it played with.
        return new Play(r, atStart!, Sizes(pool!), bytes, frames);
    }

    [Theory]
    [InlineData(6)]  // a garage
    [InlineData(11)] // a conveyor
    public void Spares_leave_the_play_unchanged_and_play_makes_no_pooled_objects(int level)
    {
        Run(level, spares: true); // the first play of a process also pays for its code
        var without = Run(level, spares: false);
        var with = Run(level, spares: true);

        Assert.Equal((without.result.outcome, without.result.taps, without.result.gameSeconds),
            (with.result.outcome, with.result.taps, with.result.gameSeconds));
        Assert.Equal(with.poolsAtStart, with.poolsAtEnd);
        // Without spares the pools grow while the level is played; that is what the spares are for.
        Assert.NotEqual(without.poolsAtStart, without.poolsAtEnd);
        // Bytes per played frame: a few dozen bytes now and then from a bus's route, against several hundred without.
        Assert.True(with.bytesInPlay < with.playFrames * 64L, $"{with.bytesInPlay} B over {with.playFrames} frames");
        Assert.True(without.bytesInPlay > with.bytesInPlay * 4, $"{without.bytesInPlay} B against {with.bytesInPlay} B");
    }
}
