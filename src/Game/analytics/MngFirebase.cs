using Curbside.Engine;
using Curbside.Services.Analytics;
using EngineLog = Curbside.Engine.Log;

namespace Curbside.Game.Analytics;

/// <summary>
/// Hands the game's analytics events to the analytics service, at most one every 0.5 seconds of game
/// time; what arrives meanwhile waits in <see cref="eventWaitLogs"/> and leaves in order. Remote
/// configuration lives on this object too (its own file of this partial class).
/// </summary>
public sealed partial class MngFirebase : Behaviour
{
    public static MngFirebase? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<MngFirebase> insSlot = new();

    /// <summary>Events waiting for the throttle, oldest first.</summary>
    public List<EventWaitLog> eventWaitLogs = new();

    /// <summary>The analytics service; set by whoever builds the loading scene, before the object wakes.</summary>
    public AnalyticsService? analytics;

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        if (analytics == null)
        {
            EngineLog.Info("Analytics: no data folder given; events are kept in memory only.");
            analytics = new AnalyticsService(null);
        }
        AwakeRemoteConfig();
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    /// <summary>Logs <paramref name="name"/> with its parameters, or as a bare event when they are null.</summary>
    public void Log(string name, AnalyticsParameter[]? parameters)
    {
        if (!IsInvoking(nameof(LimitLog)))
        {
            Invoke(nameof(LimitLog), 0.5f);
            if (parameters != null) analytics!.LogEvent(name, parameters);
            else analytics!.LogEvent(name);
        }
        else eventWaitLogs.Add(new EventWaitLog(name, parameters));
    }

    /// <summary>The throttle's timer: sends the oldest waiting event, which starts the next 0.5 seconds.</summary>
    public void LimitLog()
    {
        if (eventWaitLogs.Count == 0) return;
        var first = eventWaitLogs[0];
        // This call is no longer pending while it runs, so Log sends at once and re-arms the timer.
        Log(first.name, first.parameters);
        eventWaitLogs.RemoveAt(0);
    }

    /// <summary>
    /// The analytics service has finished its start-up and stored its defaults: whatever is still
    /// waiting is dropped, never sent.
    /// </summary>
    public void OnAnalyticsStarted() => eventWaitLogs = new List<EventWaitLog>();
}
