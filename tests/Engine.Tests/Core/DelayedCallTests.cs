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
