/*
 * Checks that a sequence plays its tweens, gaps and callbacks at the right places on one timeline.
 * The tests build a sequence, step a World in frames of 0.1 seconds, and compare positions and the
 * order of callbacks with values worked out by hand. Linear easing keeps those values simple.
 */
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

public class SequenceTests
{
    const float Dt = 0.1f;

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }

    [Fact]
    public void Parts_run_in_timeline_order()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{Time.frameCount}");

        var seq = Tweens.Sequence()
            .Append(a.TweenMoveX(5, 0.2f).SetEase(Ease.Linear).OnComplete(() => Mark("a")))
            .Join(b.TweenMoveX(5, 0.4f).SetEase(Ease.Linear).OnComplete(() => Mark("b")))
            .AppendInterval(0.3f)
            .AppendCallback(() => Mark("call"))
            .Append(a.TweenMoveX(0, 0.2f).SetEase(Ease.Linear).OnComplete(() => Mark("back")))
            .OnComplete(() => Mark("seq"));
        // The joined moves last as long as the longer one, 0.4, then comes the 0.3 gap and the 0.2
        // move back; the callback takes no time.
        Assert.Equal(0.9f, seq.duration, 4);

        Frames(world, 1);
        Assert.Equal(2.5f, a.position.X, 3);  // the joined tweens run side by side
        Assert.Equal(1.25f, b.position.X, 3);
        Frames(world, 7);
        Assert.Equal(2.5f, a.position.X, 3);  // the second move starts from where the first ended
        Frames(world, 1);
        Assert.Equal(0f, a.position.X);
        // Frame numbers are end times divided by 0.1. The last part and the sequence both end on
        // frame 9, and the part reports first.
        Assert.Equal(["a@2", "b@4", "call@7", "back@9", "seq@9"], log);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void Looping_sequence_rewinds_its_parts()
    {
        var world = new World();
        var t = new GameObject().transform;
        int calls = 0, completes = 0;
        Tweens.Sequence()
            .Append(t.TweenMoveX(2, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenMoveX(4, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2)
            .OnComplete(() => completes++);
        // One pass lasts 0.4 seconds, so 0.5 is 0.1 into the second. The first move is halfway
        // from 0 to 2 again, which shows the start value was restored from 4.
        Frames(world, 5);
        Assert.Equal(1f, t.position.X, 3);
        Assert.Equal(1, calls);
        Frames(world, 3);
        Assert.Equal(4f, t.position.X);
        Assert.Equal(2, calls);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Kill_with_complete_plays_out_the_remaining_parts()
    {
        var world = new World();
        var t = new GameObject().transform;
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(t.TweenMoveX(2, 1f).OnComplete(() => log.Add("first")))
            .AppendCallback(() => log.Add("call"))
            .Append(t.TweenMoveZ(3, 1f).OnComplete(() => log.Add("second")))
            .OnComplete(() => log.Add("seq"));
        Frames(world, 2);
        // Only 0.2 of 2 seconds have run, so the first move is cut short and the rest has not
        // begun, yet each callback must still run once and in order.
        seq.Kill(complete: true);
        Assert.Equal(["first", "call", "second", "seq"], log);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 3), t.position);
    }

    [Fact]
    public void Insert_places_by_time_not_by_call_order()
    {
        var world = new World();
        var t = new GameObject().transform;
        // The part added first starts last. If it took its start value when added, it would move
        // from 0 to 0 and the final check for 3 would fail.
        Tweens.Sequence()
            .Insert(0.3f, t.TweenMoveX(0, 0.2f).SetEase(Ease.Linear))
            .Insert(0f, t.TweenMoveX(6, 0.3f).SetEase(Ease.Linear));
        Frames(world, 3);
        Assert.Equal(6f, t.position.X);
        Frames(world, 1);
        Assert.Equal(3f, t.position.X, 3); // the later move set off from where the earlier one ended
    }
}
