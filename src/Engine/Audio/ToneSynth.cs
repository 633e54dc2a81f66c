using System.Runtime.InteropServices;
namespace Curbside.Engine.Audio;

/// <summary>
/// Makes the game's sounds in code: tones, chirps and noise bursts with soft edges, mixing and joining
/// them, and a calm looping tune from a chord progression. Every result is the same on every run.
/// </summary>
public static class ToneSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of MIDI note <paramref name="note"/> (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static float Wave(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(1.0 - 4.0 * Math.Abs(p - 0.5)),
            Waveform.Saw => (float)(2.0 * p - 1.0),
            _ => (float)Math.Sin(2.0 * Math.PI * p),
        };
    }

    /// <summary>Gain 0..1 at sample i of n: a raised-cosine rise over the attack and fall over the release, so edges never click.</summary>
    static float Envelope(int i, int n, int attack, int release)
    {
        float g = 1f;
        if (attack > 0 && i < attack) g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attack);
        int fromEnd = n - 1 - i;
        if (release > 0 && fromEnd < release) g = Math.Min(g, 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / release));
        return g;
    }

    static (int n, int a, int r) Lengths(float seconds, float attack, float release, int rate)
    {
        int n = Math.Max(1, (int)MathF.Round(Math.Max(0f, seconds) * rate));
        int a = (int)(Math.Max(0f, attack) * rate), r = (int)(Math.Max(0f, release) * rate);
        if (a + r > n)
        {
            // Envelope longer than the sound: share the length out in the same proportion.
            float k = (float)n / (a + r);
            a = (int)(a * k); r = n - a;
        }
        return (n, a, r);
    }

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(float frequency, float seconds, float attack = 0.01f, float release = 0.08f,
        Waveform waveform = Waveform.Sine, float volume = 0.5f, string name = "tone", int sampleRate = DefaultSampleRate) =>
        Chirp(frequency, frequency, seconds, attack, release, waveform, volume, name, sampleRate);

    /// <summary>A tone that slides from <paramref name="startFrequency"/> to <paramref name="endFrequency"/> (evenly in pitch).</summary>
    public static AudioClip Chirp(float startFrequency, float endFrequency, float seconds, float attack = 0.01f, float release = 0.08f,
        Waveform waveform = Waveform.Sine, float volume = 0.5f, string name = "chirp", int sampleRate = DefaultSampleRate)
    {
        var s = new float[Lengths(seconds, attack, release, sampleRate).n];
        RenderChirp(s, startFrequency, endFrequency, seconds, attack, release, waveform, volume, sampleRate);
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>Writes <see cref="Chirp"/>'s samples into the front of <paramref name="into"/>; returns how many.</summary>
    static int RenderChirp(Span<float> into, float startFrequency, float endFrequency, float seconds, float attack, float release,
        Waveform waveform, float volume, int sampleRate)
    {
        var (n, a, r) = Lengths(seconds, attack, release, sampleRate);
        var s = into[..n];
        double phase = 0;
        float f0 = Math.Max(1f, startFrequency), f1 = Math.Max(1f, endFrequency);
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            float f = f0 * MathF.Pow(f1 / f0, t);
            s[i] = Wave(waveform, phase) * Envelope(i, n, a, r) * volume;
            phase += f / sampleRate;
        }
        return n;
    }

    /// <summary>
    /// A burst of noise. <paramref name="smoothing"/> 0..1 takes off the hiss (0 white, near 1 a dull thump).
    /// The same seed gives the same burst.
    /// </summary>
    public static AudioClip Noise(float seconds, float attack = 0.002f, float release = 0.1f, float volume = 0.4f,
        float smoothing = 0.5f, int seed = 1, string name = "noise", int sampleRate = DefaultSampleRate)
    {
        var (n, a, r) = Lengths(seconds, attack, release, sampleRate);
        var s = new float[n];
        uint x = (uint)seed * 2654435761u | 1u;
        float k = Math.Clamp(smoothing, 0f, 0.995f), y = 0f;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x >> 8) * (2f / 16777216f) - 1f;
            y = y * k + white * (1f - k);
            s[i] = y * Envelope(i, n, a, r) * volume;
        }
        // Smoothing lowers the level; bring the peak back to the volume asked for.
        Normalize(s, volume);
        return new AudioClip(name, s, sampleRate);
    }

    public static AudioClip Silence(float seconds, string name = "silence", int sampleRate = DefaultSampleRate) =>
        new(name, new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))], sampleRate);

    /// <summary>The clip shifted later by <paramref name="seconds"/> (silence in front).</summary>
    public static AudioClip Delay(AudioClip clip, float seconds)
    {
        int off = Math.Max(0, (int)MathF.Round(seconds * clip.sampleRate));
        var s = new float[off + clip.samples.Length];
        Array.Copy(clip.samples, 0, s, off, clip.samples.Length);
        return new AudioClip(clip.name, s, clip.sampleRate);
    }

    /// <summary>The clip at <paramref name="gain"/> times its level.</summary>
    public static AudioClip Scale(AudioClip clip, float gain)
    {
        var s = new float[clip.samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = clip.samples[i] * gain;
        return new AudioClip(clip.name, s, clip.sampleRate);
    }

    /// <summary>The clips played together from the same start; as long as the longest, held within −1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int rate = RateOf(clips);
        int n = 0;
        foreach (var c in clips) n = Math.Max(n, c.samples.Length);
        var s = new float[n];
        foreach (var c in clips)
            for (int i = 0; i < c.samples.Length; i++) s[i] += c.samples[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>The clips one after the other.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        int rate = RateOf(clips);
        int n = 0;
        foreach (var c in clips) n += c.samples.Length;
        var s = new float[n];
        int at = 0;
        foreach (var c in clips) { Array.Copy(c.samples, 0, s, at, c.samples.Length); at += c.samples.Length; }
        return new AudioClip(name, s, rate);
    }

    static int RateOf(AudioClip[] clips)
    {
        if (clips.Length == 0) return DefaultSampleRate;
        int rate = clips[0].sampleRate;
        foreach (var c in clips)
            if (c.sampleRate != rate) throw new ArgumentException("Clips to join must share one sample rate.", nameof(clips));
        return rate;
    }

    static void Normalize(Span<float> s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // ---------------- music ----------------

    /// <summary>
    /// MIDI notes of a chord written like "C", "Am", "F#m7", "Bbmaj7", "Gsus4", "D7", voiced around middle C.
    /// Unknown names give the C major chord and a log line.
    /// </summary>
    public static int[] ChordNotes(string chord)
    {
        chord = chord.Trim();
        int pc = chord.Length > 0 ? "C D EF G A B".IndexOf(char.ToUpperInvariant(chord[0])) : -1;
        if (pc < 0)
        {
            Log.Info($"Unknown chord \"{chord}\"; playing C instead.");
            return [60, 64, 67];
        }
        int i = 1;
        if (i < chord.Length && chord[i] == '#') { pc++; i++; }
        else if (i < chord.Length && chord[i] == 'b') { pc--; i++; }
        string rest = chord[i..];
        int root = 48 + ((pc % 12) + 12) % 12;
        if (root < 53) root += 12;
        int third = 4, fifth = 7;
        int? seventh = null;
        if (rest.StartsWith("maj7", StringComparison.Ordinal)) seventh = 11;
        else if (rest.StartsWith('m'))
        {
            third = 3;
            if (rest.Contains('7')) seventh = 10;
        }
        else if (rest.StartsWith("sus2", StringComparison.Ordinal)) third = 2;
        else if (rest.StartsWith("sus4", StringComparison.Ordinal)) third = 5;
        else if (rest.StartsWith('7')) seventh = 10;
        else if (rest.Length > 0) Log.Info($"Chord \"{chord}\": only the root and triad are used.");
        return seventh.HasValue ? [root, root + third, root + fifth, root + seventh.Value] : [root, root + third, root + fifth];
    }

    /// <summary>
    /// A calm loop over a chord progression ("C Am F G"): a soft pad, a low root on the strong beats and a
    /// quiet arpeggio in eighths. Notes that ring past the end wrap to the start, so the loop joins without a seam.
    /// </summary>
    public static AudioClip MusicLoop(string progression = "C G Am F", float bpm = 76f, int beatsPerChord = 4,
        float volume = 0.3f, string name = "music", int sampleRate = DefaultSampleRate)
    {
        var plan = new LoopPlan(progression, bpm, beatsPerChord, sampleRate);
        var mix = new float[plan.total];
        // Every note is rendered into this one buffer and added in: a clip of its own per note would be some
        // sixty large arrays of garbage, which the collector keeps resident long after start-up.
        MixLoop(plan, mix, new float[plan.noteLength], volume, sampleRate);
        return new AudioClip(name, mix, sampleRate);
    }

    /// <summary>
    /// <see cref="MusicLoop"/> held as 16-bit samples, the same values <see cref="AudioClip.ToPcm16"/> gives. The
    /// float mix and the note buffer are native memory given back to the system at once: as managed arrays they
    /// would be several MB of large-object garbage that stays resident for the whole run.
    /// </summary>
    public static unsafe AudioClip MusicLoopPcm16(string progression = "C G Am F", float bpm = 76f, int beatsPerChord = 4,
        float volume = 0.3f, string name = "music", int sampleRate = DefaultSampleRate)
    {
        var plan = new LoopPlan(progression, bpm, beatsPerChord, sampleRate);
        float* mix = null, note = null;
        try
        {
            mix = (float*)NativeMemory.AllocZeroed((nuint)plan.total, sizeof(float));
            note = (float*)NativeMemory.AllocZeroed((nuint)plan.noteLength, sizeof(float));
            var samples = new Span<float>(mix, plan.total);
            MixLoop(plan, samples, new Span<float>(note, plan.noteLength), volume, sampleRate);
            var pcm = new short[plan.total];
            AudioClip.ToPcm16(samples, pcm);
            return new AudioClip(name, [], sampleRate) { pcm16 = pcm };
        }
        finally
        {
            NativeMemory.Free(note);
            NativeMemory.Free(mix);
        }
    }

    readonly struct LoopPlan
    {
        public readonly string[] chords;
        public readonly float beat, chordSeconds;
        public readonly int beatsPerChord, total, noteLength;

        public LoopPlan(string progression, float bpm, int beatsPerChord, int sampleRate)
        {
            chords = progression.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (chords.Length == 0) chords = ["C"];
            beat = 60f / Math.Clamp(bpm, 20f, 300f);
            this.beatsPerChord = Math.Max(1, beatsPerChord);
            chordSeconds = beat * this.beatsPerChord;
            total = (int)MathF.Round(chordSeconds * chords.Length * sampleRate);
            float longest = Math.Max(chordSeconds + 0.6f, beat * 1.8f);
            noteLength = Lengths(longest, 0f, 0f, sampleRate).n + 1;
        }
    }

    static void MixLoop(in LoopPlan plan, Span<float> mix, Span<float> note, float volume, int sampleRate)
    {
        float beat = plan.beat, chordSeconds = plan.chordSeconds;
        int beatsPerChord = plan.beatsPerChord;
        for (int k = 0; k < plan.chords.Length; k++)
        {
            var notes = ChordNotes(plan.chords[k]);
            float start = k * chordSeconds;
            // Pad: each note swells in and overlaps the next chord a little.
            foreach (var n in notes)
            {
                AddNote(mix, note, NoteFrequency(n), chordSeconds + 0.6f, 0.5f, 0.9f, Waveform.Triangle, start, 0.10f, sampleRate);
                AddNote(mix, note, NoteFrequency(n + 12) * 1.003f, chordSeconds + 0.6f, 0.7f, 0.9f, Waveform.Sine, start, 0.04f, sampleRate);
            }
            // Bass: the root two octaves down on beat one and halfway through.
            for (int b = 0; b < beatsPerChord; b += 2)
                AddNote(mix, note, NoteFrequency(notes[0] - 24), beat * 1.8f, 0.02f, beat * 1.2f, Waveform.Sine, start + b * beat, 0.22f, sampleRate);
            // Arpeggio: up and down the chord an octave up, in eighths.
            int steps = beatsPerChord * 2;
            for (int e = 0; e < steps; e++)
            {
                int idx = e % (2 * notes.Length - 2 <= 0 ? 1 : 2 * notes.Length - 2);
                if (idx >= notes.Length) idx = 2 * notes.Length - 2 - idx;
                AddNote(mix, note, NoteFrequency(notes[idx] + 12), beat * 0.9f, 0.005f, beat * 0.8f, Waveform.Sine, start + e * beat * 0.5f, 0.07f, sampleRate);
            }
        }
        Normalize(mix, Math.Clamp(volume, 0f, 1f));
    }

    static void AddNote(Span<float> mix, Span<float> note, float frequency, float seconds, float attack, float release,
        Waveform waveform, float at, float gain, int sampleRate)
    {
        int total = mix.Length;
        int n = RenderChirp(note, frequency, frequency, seconds, attack, release, waveform, 1f, sampleRate);
        int off = (int)MathF.Round(at * sampleRate);
        for (int i = 0; i < n; i++) mix[(off + i) % total] += note[i] * gain;
    }
}
