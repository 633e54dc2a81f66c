using Curbside.Engine;
using Curbside.Engine.Audio;

namespace Curbside.Game;

public enum SoundState { On = 0, Off = 1 }
public enum MusicState { On = 0, Off = 1 }
public enum VibrationState { On = 0, Off = 1 }

/// <summary>
/// A plain sound-state component for scene controls to bind to. The game itself goes through
/// <see cref="MngSound"/>; this one keeps its own three states, all on from its first frame.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance { get => instanceSlot.value; private set => instanceSlot.value = value; }
    static readonly WorldSlot<SoundManager> instanceSlot = new();

    public const int vibrationMs = 55;

    public SoundState soundState;
    public MusicState musicState;
    public VibrationState vibrationState;
    /// <summary>The music source; every other source counts as an effect.</summary>
    public AudioSource? gameAudioSource;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        soundState = SoundState.On;
        musicState = MusicState.On;
        vibrationState = VibrationState.On;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayAudio(AudioSource source)
    {
        bool isMusic = source == gameAudioSource;
        if (!isMusic && soundState == SoundState.Off) return;
        if (isMusic && musicState == MusicState.Off) return;
        source.Play();
    }

    public void PlayOneShootAudio(AudioSource source)
    {
        if (soundState == SoundState.Off) return;
        source.PlayOneShot(source.clip);
    }

    public void StopAudio(AudioSource source) => source.Stop();

    public void CallVibration()
    {
        if (vibrationState == VibrationState.Off) return;
        Vibration.Vibrate(vibrationMs);
    }
}
