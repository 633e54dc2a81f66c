namespace Curbside.Engine.Audio;

/// <summary>
/// Plays a clip, and any number of one-shots over it. The engine moves <see cref="time"/> on with the real
/// clock, so a clip that does not loop ends (and <see cref="isPlaying"/> turns false) whether or not a sound
/// device is there. The heard level is volume × <see cref="AudioListener.volume"/>, none when muted.
/// Switching the source or its object off stops it; switching it on again plays from the start when
/// <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate: 2 plays twice as fast (and an octave up).</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Silent, but still playing and moving on.</summary>
    public bool mute;
    public bool playOnAwake = true;
    public bool ignoreListenerPause;

    const int MaxOneShots = 16;
    readonly List<OneShot> oneShots = new(4);
    bool playing;
    bool paused;
    float position;

    /// <summary>Playing the clip, and not paused.</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => playing && paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => position;
        set => position = clip == null ? 0f : Math.Clamp(value, 0f, clip.length);
    }

    /// <summary>Seconds into the clip as a sample index.</summary>
    public int timeSamples => clip == null ? 0 : Math.Min(clip.sampleCount, (int)(position * clip.sampleRate));

    /// <summary>The one-shots still sounding; the backend mixes them at volume × this source's volume.</summary>
    public IReadOnlyList<OneShot> activeOneShots => oneShots;

    /// <summary>Anything to hear from this source now (ignores mute and master volume).</summary>
    public bool isSounding => isPlaying || oneShots.Count > 0;

    /// <summary>Volume the backend should use for the clip, after mute and the master volume.</summary>
    public float effectiveVolume => mute ? 0f : Math.Max(0f, volume) * AudioWorld.Current.masterVolume;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Info($"Audio source {name} is switched off; not playing {clip.name}.");
            return;
        }
        position = 0f;
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0f;
    }

    /// <summary>Holds the place; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays; the clip and its loop are untouched.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.sampleCount == 0 || !isActiveAndEnabled) return;
        // A burst of taps must not pile up sounds without end; the oldest gives way.
        if (oneShots.Count >= MaxOneShots) oneShots.RemoveAt(0);
        oneShots.Add(new OneShot { clip = oneShot, volume = volumeScale, position = 0f });
    }

    internal void Advance(float dt)
    {
        float step = dt * Math.Max(0f, pitch);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i];
            o.position += step;
            if (o.position >= o.clip.length) oneShots.RemoveAt(i);
            else oneShots[i] = o;
        }
        if (!playing || paused) return;
        if (clip == null || clip.sampleCount == 0) { Stop(); return; }
        position += step;
        float len = clip.length;
        if (position < len) return;
        if (loop) position %= len;
        else Stop();
    }

    protected override void Awake() => AudioWorld.Current.sources.Add(this);

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        oneShots.Clear();
    }

    protected override void OnDestroy() => World.Current?.audio.sources.Remove(this);
}
