namespace Curbside.Engine;

/// <summary>
/// The clocks. Game time follows <see cref="timeScale"/> (0 stops delayed calls, game-time waits and
/// game-time tweens); real time always runs. Both advance once per frame, at its start.
/// </summary>
public static class Time
{
    static World W => World.Current ?? throw new InvalidOperationException("No world is running.");

    public static float deltaTime => W.clock.deltaTime;
    public static float unscaledDeltaTime => W.clock.unscaledDeltaTime;
    public static float time => (float)W.clock.time;
    public static float unscaledTime => (float)W.clock.unscaledTime;
    public static float realtimeSinceStartup => (float)W.clock.unscaledTime;
    public static int frameCount => W.clock.frameCount;
    public static float timeScale { get => W.clock.timeScale; set => W.clock.timeScale = Math.Max(0f, value); }
    /// <summary>Longest frame step the game clock takes, so a stall does not teleport the board.</summary>
    public static float maximumDeltaTime { get => W.clock.maximumDeltaTime; set => W.clock.maximumDeltaTime = value; }
}

internal sealed class Clock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public int frameCount;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;

    /// <summary>The step the host asked for this frame, before the clamp (what a recording of the play keeps).</summary>
    public float realDeltaTime;

    public void Advance(float realDt)
    {
        realDeltaTime = realDt;
        if (realDt < 0) realDt = 0;
        float clamped = Math.Min(realDt, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        unscaledTime += realDt;
        deltaTime = clamped * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
