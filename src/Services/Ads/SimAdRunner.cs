using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>
/// The simulators' clock: one surviving object per world that fires their timers on the real clock and
/// moves the ad on screen on. Timers hand their work to <see cref="World.Post"/>, so an answer reaches
/// the game at the start of a frame, as an SDK's callback would. Idle, it does nothing and allocates nothing.
/// </summary>
public sealed class SimAdRunner : Behaviour
{
    struct Timer
    {
        public double due;
        public Action action;
    }

    readonly List<Timer> timers = new();
    internal AdSession? session;
    internal AdSimulators? kit;

    internal void After(double seconds, Action action)
    {
        timers.Add(new Timer { due = Time.unscaledTime + Math.Max(0, seconds), action = action });
    }

    protected override void Update()
    {
        kit?.PreparePresenter();
        if (timers.Count == 0 && session == null) return;
        double now = Time.unscaledTime;
        if (timers.Count > 0)
        {
            var world = World.Current!;
            // Oldest first, so two answers due in the same frame arrive in the order they were asked.
            for (int i = 0; i < timers.Count; i++)
            {
                if (timers[i].due > now) continue;
                world.Post(timers[i].action);
                timers.RemoveAt(i);
                i--;
            }
        }
        if (session != null) session.network.TickSession(session, now);
    }
}
