using System.Collections;
using System.Diagnostics;
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Game;

/// <summary>
/// Paces frames to <see cref="TargetFrameRate"/> on an absolute schedule: after each frame it sleeps
/// until <see cref="spinSeconds"/> (10 ms unless the scene says otherwise) before the next frame's start, then
/// spins the rest; while the window is minimised it sleeps the whole wait. The schedule is never reset, so after
/// a slow stretch the next frames run back to back until it is caught up.
/// </summary>
public sealed class MngFrameRate : Behaviour
{
    public static MngFrameRate? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<MngFrameRate> insSlot = new();

    /// <summary>The engine's own cap, set so high that it never binds.</summary>
    public int MaxRate = 9999;
    /// <summary>The rate actually paced.</summary>
    public float TargetFrameRate = 60f;
    /// <summary>
    /// Real time (seconds since start-up) at which the next frame may begin. Kept in double: in float, adding
    /// 1/60 s rounds to 17.6 ms after about 4.5 hours of play and the game would drift off 60 frames per second.
    /// </summary>
    public double currentFrameTime;
    /// <summary>
    /// True when the host runs in real time (it came with a pacer of its own). A headless test host steps
    /// a simulated clock as fast as it can; sleeping there would only slow the test down.
    /// </summary>
    public bool isPacing;

    /// <summary>
    /// Spinning takes over this long before a frame's start, where a sleep might wake too late. Every millisecond
    /// of it is a millisecond of a core kept busy each frame, so a scene on a host whose sleeps wake on time sets less.
    /// </summary>
    public float spinSeconds = 0.01f;

    static readonly long startTimestamp = Stopwatch.GetTimestamp();

    /// <summary>Wall-clock seconds since the process started.</summary>
    public static double RealTime => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        var world = World.Current!;
        isPacing = world.framePacer != null;
        // The host's own pacing steps aside (vertical sync is already off in the window host).
        if (isPacing) world.framePacer = new RealTimePacer(MaxRate);
        currentFrameTime = RealTime;
        StartCoroutine(WaitForNextFrame());
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    /// <summary>
    /// Whole milliseconds to sleep before spinning the last <paramref name="spin"/> seconds towards
    /// <paramref name="frameStart"/>; 0 when there is no time to sleep.
    /// </summary>
    public static int SleepMilliseconds(double frameStart, double now, double spin)
    {
        double rest = frameStart - now - spin;
        return rest > 0 ? (int)(rest * 1000) : 0;
    }

    IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            currentFrameTime += 1.0 / TargetFrameRate;
            if (!isPacing) continue;
            // Minimised, nobody sees when a frame lands: the wait is slept out, a frame at most a millisecond early.
            bool hidden = World.Current?.windowHidden == true;
            int sleep = SleepMilliseconds(currentFrameTime, RealTime, hidden ? 0 : spinSeconds);
            if (sleep > 0) Thread.Sleep(sleep);
            if (hidden) continue;
            while (RealTime < currentFrameTime) Thread.SpinWait(20);
        }
    }
}
