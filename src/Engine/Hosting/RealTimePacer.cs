using System.Diagnostics;

namespace Curbside.Engine.Hosting;

/// <summary>
/// Holds frames to an absolute schedule (frame n starts at n / fps), sleeping most of the wait and
/// spinning the last couple of milliseconds, so a slow frame does not push every later one back.
/// </summary>
public sealed class RealTimePacer : IFramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double frameSeconds;
    double next;

    public RealTimePacer(int fps = 60)
    {
        frameSeconds = 1.0 / fps;
        next = frameSeconds;
    }

    public void WaitForNextFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        // Fell far behind (a debugger, a stall): start a fresh schedule rather than racing to catch up.
        if (now - next > 0.25) next = now;
        double sleep = next - now - 0.002;
        if (sleep > 0) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(20);
        next += frameSeconds;
    }
}
