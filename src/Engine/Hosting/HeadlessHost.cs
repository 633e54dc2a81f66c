namespace Curbside.Engine.Hosting;

/// <summary>
/// Steps a world by a fixed frame time with no window, no drawing and no sound. Same seed and inputs,
/// same result: nothing here reads the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    public readonly World world;
    public readonly float frameTime;
    public long frames { get; private set; }
    /// <summary>Runs at each frame's draw step, where a window would draw (a test looking at what it would draw).</summary>
    public Action? draw;

    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameTime);
        this.world = world;
        this.frameTime = frameTime;
    }

    public void Step()
    {
        world.Step(frameTime, draw);
        frames++;
    }

    public void Step(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        Step(n);
    }

    /// <summary>Runs until the condition holds (checked after each frame) or the time-out passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        if (condition()) return true;
        int n = (int)Math.Ceiling(timeoutSeconds / frameTime);
        for (int i = 0; i < n; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }
}
