/*
 * Checks calls delayed by method name: one-off, repeating, cancelled, held by the time scale,
 * unknown, and bound before first use. The first class gets a world and a Caller from Make, arms
 * calls, steps the host 0.1 s a frame, then reads what was recorded and what IsInvoking says. The
 * second binds a type's names first, then measures that arming them allocates nothing. Time moves
 * as the host steps, so the tests count frames against delays.
 */
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

public class DelayedCallTests
{
    sealed class Caller : Behaviour
    {
        public readonly List<(string name, double at)> calls = new();
        void Ping() => calls.Add((nameof(Ping), Time.time));
        void Pong() => calls.Add((nameof(Pong), Time.time));
        // Does nothing: its pending call is a timer, like a tap lock.
        void LimitClick() { }
    }

    static (HeadlessHost host, Caller caller) Make()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var caller = new GameObject("caller").AddComponent<Caller>();
        // One frame runs before any call is armed, so a test's clock starts at 0.1 and a delay of
        // 0.25 falls due at 0.35.
        host.Step();
        return (host, caller);
    }

    [Fact]
    public void Once_repeat_and_cancel_by_name()
    {
        var (host, c) = Make();
        c.Invoke("Ping", 0.25f);
        c.InvokeRepeating("Pong", 0.1f, 0.3f);
        Assert.True(c.IsInvoking("Ping"));
        host.Step(5); // t = 0.6
        Assert.Equal(1, c.calls.Count(x => x.name == "Ping"));
        Assert.False(c.IsInvoking("Ping"));
        Assert.True(c.IsInvoking("Pong"));
        int pongs = c.calls.Count(x => x.name == "Pong");
        Assert.Equal(2, pongs); // 0.1+0.1, 0.5+0.1 → at 0.2 and 0.5 past the start
        c.CancelInvoke("Pong");
        host.Step(10);
        Assert.Equal(pongs, c.calls.Count(x => x.name == "Pong"));
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Empty_method_still_pends_as_a_timer()
    {
        var (host, c) = Make();
        c.Invoke("LimitClick", 0.3f);
        // Two steps are 0.2 s, short of the 0.3 s delay, and two more make 0.4 s, past it. Asking
        // at exactly 0.3 would leave the answer to float rounding.
        host.Step(2);
        Assert.True(c.IsInvoking("LimitClick"));
        host.Step(2);
        Assert.False(c.IsInvoking("LimitClick"));
    }

    [Fact]
    public void Time_scale_zero_holds_calls_until_time_runs_again()
    {
        var (host, c) = Make();
        c.Invoke("Ping", 0.2f);
        Time.timeScale = 0;
        // At normal speed these twenty frames would be 2 s, ten times the delay.
        host.Step(20);
        Assert.Empty(c.calls);
        Assert.True(c.IsInvoking("Ping"));
        Time.timeScale = 1;
        host.Step(3);
        Assert.Single(c.calls);
    }

    [Fact]
    public void Cancel_all_and_destroy_drop_pending_calls()
    {
        var (host, c) = Make();
        c.Invoke("Ping", 0.2f);
        c.Invoke("Pong", 0.2f);
        c.CancelInvoke();
        host.Step(5);
        Assert.Empty(c.calls);
        c.Invoke("Ping", 0.2f);
        Behaviour.Destroy(c.gameObject);
        host.Step(5);
        Assert.Empty(c.calls);
    }

    [Fact]
    public void Unknown_method_name_is_logged_and_never_pends()
    {
        var (host, c) = Make();
        var log = new MemoryLogSink();
        Log.AddWorldSink(log);
        // The sink is taken out even when an assertion fails, so it does not stay registered for
        // later tests.
        try
        {
            c.Invoke("NoSuchMethod", 0.1f);
            Assert.False(c.IsInvoking("NoSuchMethod"));
            host.Step(3);
            Assert.True(log.Contains("NoSuchMethod"));
        }
        finally { Log.RemoveWorldSink(log); }
    }
}

/// <summary>
/// A window world binds a behaviour type's delayed calls ahead, while its scene is built, from the names its own code holds
/// (`Invoke(nameof(Method))` in a method, a lambda or a routine), so the first call of a name mid-play makes nothing.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class DelayedCallBindingTests
{
    sealed class Named : Behaviour
    {
        public int plain, fromLambda, fromRoutine;
        public Action? later;
        public void Arm()
        {
            Invoke(nameof(Plain), 1f);
            later = () => Invoke(nameof(FromLambda), 1f);
            StartCoroutine(Routine());
        }
        System.Collections.IEnumerator Routine()
        {
            yield return null;
            Invoke(nameof(FromRoutine), 1f);
        }
        void Plain() => plain++;
        void FromLambda() => fromLambda++;
        void FromRoutine() => fromRoutine++;
        // A text that names no method of the type binds nothing.
        public static string Label => "NotAMethodOfNamed";
    }

    [Fact]
    public void The_names_a_types_code_holds_are_bound_ahead_and_their_first_calls_make_nothing()
    {
        var type = typeof(Named);
        // Runs before any instance is made here, so the names come from the type's code and not
        // from calls already armed.
        Engine.Timing.InvokeScheduler.BindAhead(type);
        string[] names = ["Plain", "FromLambda", "FromRoutine"];
        Assert.All(names, n => Assert.True(Engine.Timing.InvokeScheduler.IsBound(type, n), n));
        Assert.False(Engine.Timing.InvokeScheduler.IsBound(type, Named.Label));

        var host = new HeadlessHost(new World(), 0.1f);
        host.world.Reserve(tweenCount: 0, delayedCallCount: 8);
        var n = new GameObject("named").AddComponent<Named>();
        host.Step();
        n.Arm();
        var later = n.later!;
        // Read after Arm, so the closure and the routine made there are not counted. FromLambda
        // has not been invoked yet, so later() measures a bound name's first call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        later();
        n.Invoke("Plain", 0.5f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // Twenty steps are 2 s, enough for all four calls: Plain after 0.5 s and 1 s, FromLambda
        // after 1 s, and FromRoutine, which the routine arms only after its first yield.
        host.Step(20);
        Assert.Equal((2, 1, 1), (n.plain, n.fromLambda, n.fromRoutine));
    }
}
