using System.Collections;
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

/// <summary>A routine started again and again on the handle it had before, as boarding does at every parking.</summary>
[Collection(MeasuredAllocations.Name)]
public class KeptRoutineTests
{
    /// <summary>Counts a tick each frame it runs, for a given number of frames; can be started again.</summary>
    sealed class Ticker : IEnumerator
    {
        public int ticks, length;
        int left;
        public Ticker(int length) { this.length = length; left = length; }
        public object? Current => null;
        public bool MoveNext()
        {
            if (left == 0) return false;
            left--;
            ticks++;
            return true;
        }
        public void Reset() => left = length;
    }

    sealed class Owner : Behaviour { }

    [Fact]
    public void A_finished_handle_is_taken_again_and_its_restart_runs_like_a_fresh_one_making_nothing()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var owner = new GameObject("o").AddComponent<Owner>();
        var ticker = new Ticker(3);
        var kept = new Coroutine();
        Assert.False(kept.started);

        var first = owner.StartCoroutine(ticker, kept);
        Assert.Same(kept, first); // a new, unused handle is taken too
        host.Step(5);
        Assert.True(first.isDone);
        Assert.Equal(3, ticker.ticks);

        ticker.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = owner.StartCoroutine(ticker, first);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, second);
        Assert.Equal(0, made);
        Assert.False(second.isDone);
        // The start runs to the first yield at once; then one tick a frame, never two.
        Assert.Equal(4, ticker.ticks);
        host.Step();
        Assert.Equal(5, ticker.ticks);
        host.Step(5);
        Assert.Equal(6, ticker.ticks);
        Assert.True(second.isDone);
        Assert.Equal(0, World.Current!.RoutineCount);
    }

    [Fact]
    public void A_handle_still_running_or_still_held_by_the_runner_is_not_taken()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var owner = new GameObject("o").AddComponent<Owner>();

        // Running: the restart gets a handle of its own and both run.
        var a = new Ticker(10);
        var running = owner.StartCoroutine(a);
        var b = new Ticker(10);
        var other = owner.StartCoroutine(b, running);
        Assert.NotSame(running, other);
        host.Step(2);
        Assert.Equal(3, a.ticks);
        Assert.Equal(3, b.ticks);

        // Stopped this frame: done, but the runner lets go of it only at its next sweep. Taking it now would run
        // the new routine twice a frame.
        owner.StopCoroutine(running);
        Assert.True(running.isDone);
        var c = new Ticker(10);
        var restarted = owner.StartCoroutine(c, running);
        Assert.NotSame(running, restarted);
        host.Step(3);
        Assert.Equal(4, c.ticks);
    }

    [Fact]
    public void Stopping_a_handle_that_never_ran_does_nothing()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var owner = new GameObject("o").AddComponent<Owner>();
        var unused = new Coroutine();
        owner.StopCoroutine(unused);
        Assert.False(unused.isDone);
        var ticker = new Ticker(2);
        Assert.Same(unused, owner.StartCoroutine(ticker, unused));
        host.Step(3);
        Assert.Equal(2, ticker.ticks);
        Assert.True(unused.isDone);
    }
}
