using Curbside.App.Autoplay;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.App.Tests;

/// <summary>
/// Once a level is set up, playing it makes no garbage: taps, drives, boarding, departures, garages and belts
/// run on what the set-up made. Each frame is counted on the game's thread from its start to its end, so the
/// bot's own look at the board between frames is left out; play runs from the bot's first look (one game second
/// in) to the frame before the one that opens the end screen.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class PlayAllocationTests
{
    /// <param name="where">the allocating frames' steps, as the allocation trace saw them</param>
    sealed record Play(string outcome, int frames, int allocatingFrames, long bytes, long worst, string where);

    static Play Run(int level, int seed, bool keepTrail = false)
    {
        long started = 0, bytes = 0, worst = 0;
        int frames = 0, allocating = 0;
        bool over = false;
        var bot = new Autoplayer(world =>
        {
            var cleanup = GameRunner.RegisterForBot(world);
            // The recording every window play keeps for a crash report, counted with the frame.
            if (keepTrail) _ = new Recording.PlayTrail(world, new Recording.PlayRecording());
            world.AddFrameStartHook(() =>
            {
                AllocationTrace.Begin();
                started = GC.GetAllocatedBytesForCurrentThread();
            });
            world.AddFrameEndHook(() =>
            {
                long frame = GC.GetAllocatedBytesForCurrentThread() - started;
                bool counted = !over && Time.time >= 1f && Mng.ins != null;
                if (counted && Mng.ins!.ui.levelComplete is { } end && end.gameObject.activeInHierarchy) (over, counted) = (true, false);
                AllocationTrace.EndFrame(frames, counted ? frame : 0, 0);
                if (!counted) return;
                frames++;
                bytes += frame;
                if (frame > 0) allocating++;
                worst = Math.Max(worst, frame);
            });
            return cleanup;
        });
        // A failure says which step of which frame allocated: a frame that allocates only now and then (a busy
        // machine, other tests beside it) is otherwise hard to catch again.
        AllocationTrace.on = true;
        try
        {
            var r = bot.Play(level, seed);
            var where = new System.Text.StringBuilder();
            AllocationTrace.Report(line => where.Append('\n').Append(line));
            return new Play(r.outcome, frames, allocating, bytes, worst, where.ToString());
        }
        finally { AllocationTrace.on = false; }
    }

    [Theory]
    // Seeds the bot wins with, so the play goes through every departure and the end screen.
    [InlineData(6, 1)]  // a garage
    [InlineData(11, 1)] // a conveyor
    [InlineData(75, 3)] // garages and conveyors, the busiest board
    public void A_played_frame_allocates_nothing(int level, int seed)
    {
        Run(level, seed); // the first play of a process also pays for its code
        var play = Run(level, seed);
        Assert.Equal(Autoplayer.Won, play.outcome);
        Assert.True(play.frames > 300, $"only {play.frames} frames of play");
        Assert.True(play.bytes == 0,
            $"{play.allocatingFrames} of {play.frames} frames allocated, {play.bytes} B in all, the worst {play.worst} B:{play.where}");
    }

    [Fact]
    public void Keeping_the_crash_trail_allocates_nothing_in_play()
    {
        Run(75, 3, keepTrail: true);
        var play = Run(75, 3, keepTrail: true);
        Assert.Equal(Autoplayer.Won, play.outcome);
        Assert.True(play.frames > 300, $"only {play.frames} frames of play");
        Assert.True(play.bytes == 0,
            $"{play.allocatingFrames} of {play.frames} frames allocated, {play.bytes} B in all, the worst {play.worst} B:{play.where}");
    }
}
