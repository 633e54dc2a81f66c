namespace Curbside.Engine.Audio;

/// <summary>
/// The sound state of one world: every awake source and the master controls. The world advances play
/// positions once per frame on the real clock, so the state is the same with or without a sound device;
/// the backend mixes what it finds here.
/// </summary>
public sealed class AudioWorld
{
    internal readonly List<AudioSource> sources = new(16);
    internal float masterVolume = 1f;
    internal bool paused;
    double lastRealTime;

    public float MasterVolume => masterVolume;
    public bool Paused => paused;
    /// <summary>Every awake source, in wake order.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Advances to the world's real clock reading <paramref name="realTime"/> (seconds since it began).</summary>
    internal void Step(double realTime)
    {
        // Unclamped real time: a sound device keeps playing through a long frame.
        float dt = (float)Math.Max(0.0, realTime - lastRealTime);
        lastRealTime = realTime;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.isActiveAndEnabled) continue;
            if (paused && !s.ignoreListenerPause) continue;
            s.Advance(dt);
        }
    }

    internal static AudioWorld Current => (World.Current ?? throw new InvalidOperationException("No world is running.")).audio;
}
