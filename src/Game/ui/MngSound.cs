using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// The persistent sound player: one-shot effects by number, looping effects held by an owner (a driving
/// bus), and the music, each obeying the player's switches.
/// </summary>
public sealed class MngSound : Behaviour
{
    public static MngSound? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<MngSound> insSlot = new();

    public const float stopLongSeconds = 0.2f;

    /// <summary>Source of the one-shot effects.</summary>
    public AudioSource sound = null!;
    /// <summary>Sources of the looping effects; one is free while its volume is 0, so all start at 0.</summary>
    public AudioSource[] soundLongs = [];
    /// <summary>Plays the music loop on its own.</summary>
    public AudioSource music = null!;
    /// <summary>Clips by sound number.</summary>
    public AudioClip[] audioSounds = [];
    /// <summary>Owner id → index in <see cref="soundLongs"/> of the source it holds.</summary>
    public Dictionary<int, int> soundLongByIds = new();

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        MuteSounds(!IsSoundOn);
        MakeFades();
        if (music != null) music.mute = PlayerPrefs.GetInt(PrefKeys.Music, PrefKeys.DefaultSetting) == 0;
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    static bool IsSoundOn => PlayerPrefs.GetInt(PrefKeys.Sound, PrefKeys.DefaultSetting) == 1;

    /// <summary>Mutes or unmutes the effects source and every looping source, playing or not.</summary>
    public void MuteSounds(bool mute)
    {
        if (sound != null) sound.mute = mute;
        foreach (var s in soundLongs) s.mute = mute;
    }

    public void PlayOneShot(int soundId)
    {
        if (!IsSoundOn) return;
        var clip = Clip(soundId);
        if (clip != null) sound.PlayOneShot(clip);
    }

    /// <summary>
    /// Starts the looping clip <paramref name="soundId"/> for owner <paramref name="sourceId"/>. With no free
    /// source, or for an owner that already holds one, the request is skipped: a missing hum is better than a
    /// stolen one that the other owner would later stop.
    /// </summary>
    public void PlayLong(int soundId, int sourceId)
    {
        if (!IsSoundOn) return;
        if (soundLongByIds.ContainsKey(sourceId)) return;
        var clip = Clip(soundId);
        if (clip == null) return;
        for (int i = 0; i < soundLongs.Length; i++)
        {
            var s = soundLongs[i];
            if (s.volume != 0f) continue;
            s.volume = 1f;
            s.clip = clip;
            s.loop = true;
            s.Play();
            soundLongByIds[sourceId] = i;
            return;
        }
    }

    /// <summary>Fades out the owner's looping source and frees it; an owner holding none is left alone.</summary>
    public void StopLong(int sourceId)
    {
        if (!soundLongByIds.TryGetValue(sourceId, out int index)) return;
        var s = soundLongs[index];
        Tweens.Kill(s);
        MakeFades();
        fadeOwners[index] = sourceId;
        Tweens.Value(1f, 0f, stopLongSeconds, fadeVolumes[index]).SetEase(Ease.Linear).SetTarget(s).OnComplete(fadeEnds[index]);
    }

    // Every parked bus fades its hum out, so each looping source's fade callbacks are made once; the owner a
    // fade belongs to is kept per source (a new fade on a source kills the one before).
    Action<float>[] fadeVolumes = [];
    Action[] fadeEnds = [];
    int[] fadeOwners = [];

    void MakeFades()
    {
        if (fadeVolumes.Length == soundLongs.Length) return;
        fadeVolumes = new Action<float>[soundLongs.Length];
        fadeEnds = new Action[soundLongs.Length];
        fadeOwners = new int[soundLongs.Length];
        for (int i = 0; i < soundLongs.Length; i++)
        {
            int index = i;
            var s = soundLongs[i];
            fadeVolumes[i] = v => s.volume = v;
            fadeEnds[i] = () =>
            {
                s.volume = 0f;
                s.loop = false;
                s.Stop();
                int owner = fadeOwners[index];
                if (soundLongByIds.TryGetValue(owner, out int held) && held == index) soundLongByIds.Remove(owner);
            };
        }
    }

    AudioClip? Clip(int soundId)
    {
        if (soundId >= 0 && soundId < audioSounds.Length) return audioSounds[soundId];
        Log.Error($"No sound number {soundId}.");
        return null;
    }

    /// <summary>Builds the manager on a surviving object with the game's own clips and the music playing.</summary>
    public static MngSound Create(int loopingSources = 12)
    {
        var go = new GameObject("MngSound");
        var sound = go.AddComponent<AudioSource>(s => s.playOnAwake = false);
        var longs = new AudioSource[loopingSources];
        for (int i = 0; i < longs.Length; i++)
        {
            var child = new GameObject("SoundLong" + i, go.transform);
            longs[i] = child.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.volume = 0f; s.loop = true; });
        }
        // The music takes a while to make: it starts once a worker thread has it (or has read it from the data
        // folder's cache), so the first frame does not wait for it.
        var music = new GameObject("Music", go.transform).AddComponent<AudioSource>(s =>
        {
            s.loop = true;
            s.playOnAwake = false;
            s.volume = 0.6f;
        });
        GameSounds.MusicInBackground(GameServices.dataDir, clip =>
        {
            if (music.isDestroyed) return;
            music.clip = clip;
            music.Play();
        });
        return go.AddComponent<MngSound>(m =>
        {
            m.sound = sound;
            m.soundLongs = longs;
            m.music = music;
            m.audioSounds = GameSounds.Effects();
        });
    }
}
