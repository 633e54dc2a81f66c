/*
 * Checks the life of a tween: start, delay, loops, completion, killing, and its return to a pool
 * for reuse. Tweens are made through transform extensions or Tweens, which give back a handle, and
 * they move only when the World is stepped. Most tests use linear easing and 0.1 second frames, so
 * the expected value after a number of frames can be worked out by hand. The last two measure
 * memory, and hold the runner to allocating nothing once it has warmed up.
 */
using System.Numerics;
using Curbside.Engine.Tweening;

namespace Curbside.Engine.Tests.Tweening;

/// <summary>
/// xUnit does not run classes of the same collection at the same time, which keeps them from
/// disturbing the allocation measurements.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class TweenTests
{
    const float Dt = 0.1f;

    static void Frames(World world, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    /// <summary>
    /// Compares by distance, for positions that carry float rounding from interpolation or a
    /// parent's transform.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Linear_move_is_halfway_at_half_time_and_ends_exactly_on_time()
    {
        var world = new World();
        var t = new GameObject("mover").transform;
        t.position = new Vector3(2, 0, 0);
        var end = new Vector3(10, -4, 2);
        int completes = 0, completeFrame = 0;
        Vector3 lastUpdate = default, atComplete = default;
        int lastUpdateFrame = 0;
        var tw = t.TweenMove(end, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { lastUpdate = t.position; lastUpdateFrame = Time.frameCount; })
            .OnComplete(() => { completes++; completeFrame = Time.frameCount; atComplete = t.position; });

        Frames(world, 5);
        Near(new Vector3(6, -2, 1), t.position);
        Assert.True(tw.isPlaying);
        Assert.Equal(0.5f, tw.elapsed, 4);

        Frames(world, 5);
        // Exact on purpose. Ten float steps of 0.1 do not add up to exactly 1, so the end value
        // has to be set as given and not left to the interpolation.
        Assert.Equal(end, t.position);
        Assert.Equal(1, completes);
        Assert.Equal(10, completeFrame);
        Assert.Equal(10, lastUpdateFrame);
        // The last frame still runs OnUpdate, and both callbacks must already see the final
        // position.
        Assert.Equal(end, lastUpdate);
        Assert.Equal(end, atComplete);
        Assert.False(tw.isActive);

        Frames(world, 3);
        Assert.Equal(1, completes);
        Assert.Equal(10, lastUpdateFrame);
    }

    [Fact]
    public void Loops_replay_from_the_start_value_and_complete_once()
    {
        var world = new World();
        float v = -1;
        int completes = 0;
        Tweens.Value(0, 10, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2).OnComplete(() => completes++);
        // At 1.5 seconds the second pass is half done, so the value is 5 again and the completion
        // callback has not run.
        Frames(world, 15);
        Assert.Equal(5f, v, 3);
        Assert.Equal(0, completes);
        Frames(world, 5);
        Assert.Equal(10f, v);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void Non_positive_duration_completes_on_the_first_frame(float duration)
    {
        var world = new World();
        var t = new GameObject().transform;
        int completes = 0;
        t.TweenMoveZ(3, duration).OnComplete(() => completes++);
        Frames(world, 1);
        Assert.Equal(3f, t.position.Z);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Rotate_takes_the_short_way_round()
    {
        var world = new World();
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(0, 350, 0);
        t.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        for (int i = 1; i <= 10; i++)
        {
            world.Step(Dt);
            // DeltaAngle gives a signed angle, so 350 reads as -10. The short way covers 20
            // degrees and passes 0 at the fifth frame; the long way would leave the range at once.
            float y = MathUtil.DeltaAngle(0, t.eulerAngles.Y);
            Assert.InRange(y, -10.01f, 10.01f);
            if (i == 5) Assert.InRange(y, -0.01f, 0.01f);
        }
        Assert.Equal(10f, MathUtil.DeltaAngle(0, t.eulerAngles.Y), 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones()
    {
        var world = new World();
        var game = new GameObject("game").transform;
        var real = new GameObject("real").transform;
        game.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        real.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(true);

        Frames(world, 2);
        Time.timeScale = 0f;
        // These three frames count only for the tween on real time, which goes from 2 to 5 while
        // the other stays at 2.
        Frames(world, 3);
        Assert.Equal(2f, game.position.X, 3);
        Assert.Equal(5f, real.position.X, 3);

        Time.timeScale = 1f;
        // The frozen tween goes on from where it stood, one frame further, without making up the
        // lost time.
        Frames(world, 1);
        Assert.Equal(3f, game.position.X, 3);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var world = new World();
        var t = new GameObject().transform;
        var tw = t.TweenMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(world, 3);
        Assert.False(tw.isPlaying);
        Assert.Equal(0f, t.position.X);

        t.position = new Vector3(4, 0, 0); // something else moves it during the delay
        Frames(world, 2);
        Assert.True(tw.isPlaying);
        // Half of the move from 4 to 10 gives 7. A start value read when the tween was made would
        // give 5.
        Frames(world, 5);
        Assert.Equal(7f, t.position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_in_place_or_jumps_to_the_end(bool complete)
    {
        var world = new World();
        var t = new GameObject().transform;
        int updates = 0, completes = 0;
        var tw = t.TweenMoveX(10, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completes++);
        Frames(world, 5);
        // Completing counts as a last update, so OnUpdate runs a sixth time before the completion
        // callback; a plain kill runs neither.
        tw.Kill(complete);

        Assert.False(tw.isActive);
        Assert.Equal(complete ? 10f : 5f, t.position.X, 3);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(complete ? 6 : 5, updates);

        // Runs well past the natural end, to show that a killed tween neither moves on nor
        // completes a second time.
        Frames(world, 10);
        Assert.Equal(complete ? 10f : 5f, t.position.X, 3);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(complete ? 6 : 5, updates);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_on_that_target_only()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var owner = new object();
        int ownerCompletes = 0;
        a.TweenMoveX(10, 1f);
        a.TweenScale(3f, 1f);
        // This tween belongs to a sequence, so the runner does not hold it as a separate one, yet
        // killing by target must reach it too.
        var inSequence = a.TweenMoveZ(10, 1f);
        Tweens.Sequence().Append(inSequence);
        b.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        // A value tween has no object of its own, so SetTarget is what lets the kill below find
        // it.
        Tweens.Value(0, 1, 1f, _ => { }).SetTarget(owner).OnComplete(() => ownerCompletes++);
        Frames(world, 2);
        var aPos = a.position;
        var aScale = a.localScale;

        Tweens.Kill(a);               // a game object stands for its transform
        Tweens.Kill(owner, complete: true);
        Frames(world, 3);

        Assert.Equal(aPos, a.position);
        Assert.Equal(aScale, a.localScale);
        Assert.False(inSequence.isActive);
        Assert.Equal(5f, b.position.X, 3);
        Assert.Equal(1, ownerCompletes);
    }

    [Fact]
    public void Tween_on_a_destroyed_object_stops_without_callbacks()
    {
        var world = new World();
        var go = new GameObject();
        int updates = 0, completes = 0;
        var tw = go.transform.TweenMoveX(10, 0.5f).OnUpdate(() => updates++).OnComplete(() => completes++);
        Frames(world, 2);
        world.DestroyNow(go);
        // Time enough for the 0.5 second tween to have ended, had its object lived. The counts
        // stay at two updates and no completion.
        Frames(world, 5);
        Assert.Equal(2, updates);
        Assert.Equal(0, completes);
        Assert.False(tw.isActive);
    }

    [Fact]
    public void Callbacks_can_kill_and_start_tweens_during_the_update()
    {
        var world = new World();
        var t = new GameObject().transform;
        int selfKillUpdates = 0, victimUpdates = 0, victimCompletes = 0;
        // Declared before they are assigned because the callbacks refer to them; they have their
        // values by the time a frame runs the callbacks.
        Tween? selfKiller = null, victim = null, follower = null;

        selfKiller = Tweens.Value(0, 1, 1f, _ => { }).OnUpdate(() => { if (++selfKillUpdates == 2) selfKiller!.Value.Kill(); });
        // Made before the victim on purpose. Tweens update in the order they were made, so this
        // callback kills the victim before its first turn.
        Tweens.Delay(0.1f, () =>
        {
            victim!.Value.Kill();
            follower = t.TweenMoveX(5, 0.2f).SetEase(Ease.Linear);
        });
        victim = Tweens.Value(0, 1, 1f, _ => { }).OnUpdate(() => victimUpdates++).OnComplete(() => victimCompletes++);

        Frames(world, 1);
        Assert.Equal(0, victimUpdates); // killed earlier in the same loop, before its turn
        Assert.NotNull(follower);
        Assert.Equal(0f, t.position.X); // starts with the next frame
        // The follower began with this frame, so 0.1 of its 0.2 seconds have passed and it is
        // halfway to 5.
        Frames(world, 1);
        Assert.Equal(2.5f, t.position.X, 3);
        Frames(world, 5);
        Assert.Equal(2, selfKillUpdates);
        Assert.Equal(0, victimCompletes);
        Assert.Equal(5f, t.position.X);
        Assert.Equal(0, world.tweens.activeCount);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_a_recycled_tween()
    {
        var world = new World();
        var old = Tweens.Value(0, 1, 0.1f, _ => { });
        // The tween lasts one frame; once it is done its slot can be taken by the tween made next.
        Frames(world, 2); // done and back in the pool
        float v = 0;
        var fresh = Tweens.Value(0, 10, 1f, x => v = x).SetEase(Ease.Linear);

        old.Kill();
        // Each of these calls would show if it reached the new tween: the kill would stop it, the
        // delay would hold it at 0, and the callback would leave v at -1.
        old.SetDelay(5f).OnComplete(() => v = -1);
        Frames(world, 10);

        Assert.False(old.isActive);
        Assert.Equal(10f, v);
        Assert.False(fresh.isActive);
    }

    [Fact]
    public void Path_runs_through_its_points_at_even_speed()
    {
        var world = new World();
        var t = new GameObject().transform;
        t.TweenPath([new Vector3(3, 0, 0), new Vector3(3, 0, 1)], 1f).SetEase(Ease.Linear);
        // The path is 3 plus 1 units long, so half the time is 2 units along. Equal time for each
        // leg would already have reached the corner at (3, 0, 0).
        Frames(world, 5);
        Near(new Vector3(2, 0, 0), t.position);
        Frames(world, 3);
        Near(new Vector3(3, 0, 0.2f), t.position);
        Frames(world, 2);
        Assert.Equal(new Vector3(3, 0, 1), t.position);
    }

    [Fact]
    public void Local_move_and_world_move_differ_under_a_moved_parent()
    {
        var world = new World();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        var a = new GameObject("a", parent).transform;
        var b = new GameObject("b", parent).transform;
        a.TweenMove(new Vector3(1, 2, 3), 0.2f);
        b.TweenLocalMove(new Vector3(1, 2, 3), 0.2f);
        // Under a parent at x = 100, the world move ends at x = 1 and the local move at 101.
        Frames(world, 2);
        Near(new Vector3(1, 2, 3), a.position);
        Near(new Vector3(101, 2, 3), b.position);
    }

    [Fact]
    public void Update_allocates_nothing_once_warm()
    {
        var world = new World();
        float sink = 0;
        var c = Color.white;
        for (int i = 0; i < 40; i++) new GameObject().transform.TweenMove(new Vector3(i, 1, 2), 1f).SetLoops(-1);
        for (int i = 0; i < 20; i++) new GameObject().transform.TweenRotate(new Vector3(0, 90, 10), 0.7f).SetLoops(-1).SetEase(Ease.OutElastic);
        for (int i = 0; i < 20; i++) Tweens.Value(0, i, 0.5f, x => sink += x).OnUpdate(() => sink++).SetLoops(-1).SetUpdate(true);
        for (int i = 0; i < 10; i++) Tweens.Color(() => c, x => c = x, Color.red, 0.3f).SetLoops(-1).SetEase(Ease.OutBounce);
        for (int i = 0; i < 9; i++) new GameObject().transform.TweenPath([Vector3.One, Vector3.UnitX], 0.4f).SetLoops(-1);
        var s = new GameObject().transform;
        Tweens.Sequence().Append(s.TweenScale(2f, 0.2f)).AppendCallback(() => sink++).Append(s.TweenMoveY(3, 0.2f)).SetLoops(-1);
        // Lets the tweens start and do their one-time work, such as reading start values, before
        // anything is measured.
        Frames(world, 5, 1 / 60f);
        // 40 moves, 20 turns, 20 values, 10 colours, 9 paths and 1 sequence. The sequence counts
        // as one, without its parts.
        Assert.Equal(100, world.tweens.activeCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // Drives the clock and the tween runner directly, so the rest of a world step stays
            // out of the measurement. Sixty steps make one second, in which the shorter loops wrap
            // around several times.
            world.clock.Advance(1 / 60f);
            world.tweens.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(100, world.tweens.activeCount);
    }

    [Fact]
    public void Starting_and_ending_tweens_allocates_nothing_once_the_runner_is_reserved()
    {
        var world = new World();
        // A round has three running tweens for each of 20 objects, 60 in all, which stays within
        // the 64 reserved.
        world.Reserve(tweenCount: 64, delayedCallCount: 0);
        var movers = new Transform[20];
        for (int i = 0; i < movers.Length; i++) movers[i] = new GameObject().transform;
        int completes = 0;
        // Kept in a variable so that every tween gets the same delegate; a capturing lambda
        // written inside the loop could allocate in the test itself.
        Action done = () => completes++;
        void Round()
        {
            // A walk, a turn and a bounce per object, as a boarding starts them, each with a kept callback.
            foreach (var t in movers)
            {
                t.TweenMoveX(t.position.X + 1, 0.1f).SetEase(Ease.Linear).OnComplete(done);
                t.TweenRotate(new Vector3(0, 90, 0), 0.05f).SetEase(Ease.Linear);
                Tweens.Sequence().Append(t.TweenScale(1.2f, 0.05f)).Append(t.TweenScale(1f, 0.05f)).SetTarget(t);
            }
            // One second, far longer than the 0.1 that the longest tween needs, so all have ended
            // before the next round starts.
            Frames(world, 10);
        }
        // A first round outside the measurement takes the costs that come only once.
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 5; r++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six rounds, as the warm-up counts too: 6 times 20 movers gives 120.
        Assert.Equal(6 * movers.Length, completes);
        Assert.Equal(0, world.tweens.activeCount);
    }
}
