using Curbside.Engine;
using Curbside.Engine.Audio;

namespace Curbside.Game;

/// <summary>
/// The game's own sounds, made at start-up: short, soft effects for the eight sound numbers and a calm
/// music loop. Made once per process; the sound manager keeps them.
/// </summary>
public static class GameSounds
{
    public const int Button = 0;
    public const int BusHit = 1;
    public const int BusDrive = 2;
    public const int BusFull = 3;
    public const int Seated = 4;
    public const int DialogOpen = 5;
    public const int LevelComplete = 6;
    public const int LevelFailed = 7;
    public const int Count = 8;

    // Process-wide: the clips are only read once made, and every world plays the same ones.
    static readonly Lazy<AudioClip[]> effects = new(MakeEffects);
    static AudioClip? music;
    static readonly object musicGate = new();

    /// <summary>The clips by sound number.</summary>
    public static AudioClip[] Effects() => effects.Value;

    public static AudioClip Music()
    {
        if (music is { } kept) return kept;
        lock (musicGate) return music ??= MakeMusic16();
    }

    static AudioClip Keep(AudioClip made)
    {
        lock (musicGate) return music ??= made;
    }

    /// <summary>Names the music's settings in its cache file: change it with them.</summary>
    public const string MusicKey = "music-C-Am-F-G-C-Em-F-G-72-4-0.22";

    public static AudioClip MakeMusic() => ToneSynth.MusicLoop("C Am F G C Em F G", bpm: 72f, beatsPerChord: 4, volume: 0.22f, name: "music");

    /// <summary><see cref="MakeMusic"/> as the 16-bit clip the game keeps, made without a managed float copy.</summary>
    public static AudioClip MakeMusic16() => ToneSynth.MusicLoopPcm16("C Am F G C Em F G", bpm: 72f, beatsPerChord: 4, volume: 0.22f, name: "music");

    /// <summary>
    /// Hands the music to <paramref name="ready"/> on the main thread once it is made, or read from the data
    /// folder's cache, on a worker thread; at once when this process already has it.
    /// </summary>
    public static void MusicInBackground(string? dataDir, Action<AudioClip> ready)
    {
        if (music == null && World.Current is { } world)
        {
            // One making per process, whichever world asks first; every asker gets it on its own main thread.
            Task<AudioClip> task;
            lock (musicGate) task = musicTask ??= Task.Run(() => MusicCache.Load(dataDir, MusicKey, MakeMusic16));
            if (!task.IsCompleted)
            {
                task.ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) world.Post(() => ready(Keep(t.Result)));
                    else Log.Exception(t.Exception!.GetBaseException(), "making the music");
                }, TaskScheduler.Default);
                return;
            }
            if (task.IsCompletedSuccessfully) Keep(task.Result);
        }
        ready(Music());
    }

    static Task<AudioClip>? musicTask;

    static float Note(int midi) => ToneSynth.NoteFrequency(midi);

    static AudioClip[] MakeEffects()
    {
        var clips = new AudioClip[Count];
        // A soft, woody tick.
        clips[Button] = ToneSynth.Mix("button",
            ToneSynth.Tone(Note(84), 0.07f, 0.002f, 0.06f, Waveform.Sine, 0.35f),
            ToneSynth.Noise(0.03f, 0.001f, 0.025f, 0.08f, smoothing: 0.7f, seed: 3));
        // A dull bump: low thump under a short falling tone.
        clips[BusHit] = ToneSynth.Mix("bus-hit",
            ToneSynth.Noise(0.18f, 0.002f, 0.15f, 0.45f, smoothing: 0.93f, seed: 7),
            ToneSynth.Chirp(140f, 70f, 0.16f, 0.003f, 0.12f, Waveform.Triangle, 0.35f));
        // An engine hum that loops without a seam: whole periods of a low triangle with a little rumble.
        clips[BusDrive] = EngineLoop();
        // Two rising notes: the bus is full and off it goes.
        clips[BusFull] = ToneSynth.Concat("bus-full",
            ToneSynth.Tone(Note(72), 0.09f, 0.005f, 0.05f, Waveform.Triangle, 0.35f),
            ToneSynth.Tone(Note(79), 0.16f, 0.005f, 0.12f, Waveform.Triangle, 0.35f));
        // A light pop for each passenger in a seat.
        clips[Seated] = ToneSynth.Chirp(Note(76), Note(88), 0.06f, 0.002f, 0.05f, Waveform.Sine, 0.25f, "seated");
        // A soft swish up for a dialog.
        clips[DialogOpen] = ToneSynth.Mix("dialog",
            ToneSynth.Chirp(Note(67), Note(79), 0.18f, 0.02f, 0.12f, Waveform.Sine, 0.3f),
            ToneSynth.Noise(0.16f, 0.04f, 0.1f, 0.05f, smoothing: 0.85f, seed: 11));
        // A bright major arpeggio.
        clips[LevelComplete] = Arpeggio("level-complete", [72, 76, 79, 84], 0.12f, 0.5f);
        // A gentle falling minor line, not a buzzer.
        clips[LevelFailed] = Arpeggio("level-failed", [72, 68, 65, 60], 0.16f, 0.55f);
        return clips;
    }

    static AudioClip EngineLoop()
    {
        int rate = ToneSynth.DefaultSampleRate;
        // 800 samples a period, so the loop holds whole periods and joins without a click.
        float f = rate / 800f;
        int periods = 22;
        float seconds = periods * 800f / rate;
        var hum = ToneSynth.Tone(f, seconds, 0f, 0f, Waveform.Triangle, 0.22f);
        var over = ToneSynth.Tone(f * 2f, seconds, 0f, 0f, Waveform.Sine, 0.08f);
        var s = ToneSynth.Mix("bus-drive", hum, over).samples;
        // A slow wobble of the level, two cycles a loop, so the hum breathes like an engine.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 2f * i / s.Length);
        return new AudioClip("bus-drive", s, rate);
    }

    static AudioClip Arpeggio(string name, int[] notes, float step, float tail)
    {
        var parts = new AudioClip[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? tail : step * 2.2f;
            var tone = ToneSynth.Mix("n",
                ToneSynth.Tone(Note(notes[i]), len, 0.005f, len * 0.8f, Waveform.Triangle, 0.28f),
                ToneSynth.Tone(Note(notes[i] + 12), len, 0.005f, len * 0.6f, Waveform.Sine, 0.08f));
            parts[i] = ToneSynth.Delay(tone, i * step);
        }
        return ToneSynth.Mix(name, parts);
    }
}
