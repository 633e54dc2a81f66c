using Curbside.Engine.Audio;

namespace Curbside.Engine.Tests.Audio;

[Collection(MeasuredAllocations.Name)]
public class ToneSynthTests
{
    /// <summary>
    /// Gives one count per cycle of a plain wave. The strict test on the earlier sample means a
    /// sample of exactly zero counts once and a run of silence counts nothing.
    /// </summary>
    static int ZeroCrossingsUp(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void A_tone_has_its_length_pitch_and_level_and_soft_edges(Waveform wave)
    {
        // At 44100 samples a second, 0.5 s is 22050 samples, and 440 Hz gives 220 cycles; the
        // crossing count may be one off because the clip starts and ends at zero.
        var clip = ToneSynth.Tone(440f, 0.5f, 0.01f, 0.05f, wave, 0.6f);
        Assert.Equal(22050, clip.samples.Length);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.InRange(ZeroCrossingsUp(clip.samples), 219, 221);
        Assert.InRange(clip.samples.Max(Math.Abs), 0.55f, 0.6f);
        // A bare square wave would start at full level, so for that case these two checks pass
        // only if the edges are faded.
        Assert.Equal(0f, clip.samples[0], 3);
        Assert.Equal(0f, clip.samples[^1], 3);
    }

    [Fact]
    public void A_chirp_rises_and_noise_is_the_same_for_the_same_seed()
    {
        var up = ToneSynth.Chirp(200f, 800f, 1f, 0f, 0f);
        int firstHalf = ZeroCrossingsUp(up.samples[..22050]);
        int secondHalf = ZeroCrossingsUp(up.samples[22050..]);
        // If pitch climbs linearly, the halves average 350 and 650 Hz, about 175 and 325 cycles: a
        // ratio of 1.86, only just over the limit.
        Assert.True(secondHalf > firstHalf * 1.8, $"{firstHalf} then {secondHalf}");

        Assert.Equal(ToneSynth.Noise(0.2f, seed: 3).samples, ToneSynth.Noise(0.2f, seed: 3).samples);
        Assert.NotEqual(ToneSynth.Noise(0.2f, seed: 3).samples, ToneSynth.Noise(0.2f, seed: 4).samples);
    }

    [Fact]
    public void Mix_is_as_long_as_the_longest_and_concat_adds_lengths()
    {
        var a = ToneSynth.Tone(300f, 0.2f);
        var b = ToneSynth.Tone(500f, 0.5f);
        var mix = ToneSynth.Mix("ab", a, b);
        Assert.Equal(b.samples.Length, mix.samples.Length);
        // The shorter tone has 8820 samples, so index 1000 lies in both tones and 15000 only in
        // the longer one, where the mix must equal it unscaled.
        Assert.Equal(a.samples[1000] + b.samples[1000], mix.samples[1000], 5);
        Assert.Equal(b.samples[15000], mix.samples[15000], 5);
        var cat = ToneSynth.Concat("a then b", a, b);
        Assert.Equal(a.samples.Length + b.samples.Length, cat.samples.Length);
        Assert.Equal(b.samples[10], cat.samples[a.samples.Length + 10]);
    }

    /// <summary>
    /// Notes are semitone numbers with C at 60, root first and rising. Roots here lie between 54
    /// and 60, so A is 57, below C; F#m7 is 54 plus 0, 3, 7 and 10.
    /// </summary>
    [Theory]
    [InlineData("C", new[] { 60, 64, 67 })]
    [InlineData("Am", new[] { 57, 60, 64 })]
    [InlineData("F#m7", new[] { 54, 57, 61, 64 })]
    [InlineData("Bbmaj7", new[] { 58, 62, 65, 69 })]
    [InlineData("Gsus4", new[] { 55, 60, 62 })]
    public void Chord_names_give_their_notes(string chord, int[] notes) => Assert.Equal(notes, ToneSynth.ChordNotes(chord));

    [Fact]
    public void The_music_loop_lasts_its_bars_joins_without_a_seam_and_is_the_same_each_time()
    {
        var loop = ToneSynth.MusicLoop("C G Am F", bpm: 80f, beatsPerChord: 4, volume: 0.3f);
        // Four chords of four beats at 80 a minute last 12 s.
        Assert.Equal(4 * 4 * 60f / 80f, loop.length, 3);
        Assert.InRange(loop.samples.Max(Math.Abs), 0.29f, 0.3001f);
        // The step across the seam is no bigger than ordinary steps inside the loop.
        float seam = Math.Abs(loop.samples[0] - loop.samples[^1]);
        float typical = 0f;
        for (int i = 1; i < loop.samples.Length; i++) typical = Math.Max(typical, Math.Abs(loop.samples[i] - loop.samples[i - 1]));
        Assert.True(seam <= typical, $"seam {seam}, largest inner step {typical}");
        Assert.Equal(loop.samples, ToneSynth.MusicLoop("C G Am F", bpm: 80f, beatsPerChord: 4, volume: 0.3f).samples);
    }

    /// <summary>
    /// Names all six parameters because a method group converts without filling in optional
    /// arguments.
    /// </summary>
    delegate AudioClip LoopMaker(string progression, float bpm, int beatsPerChord, float volume, string name, int sampleRate);

    /// <summary>The game's loop made by <paramref name="make"/> (after a short one, so compiling is not counted) and the bytes that took.</summary>
    static (AudioClip loop, long allocated) GameLoopAllocating(LoopMaker make)
    {
        make("C", 200f, 1, 0.3f, "warm", ToneSynth.DefaultSampleRate);
        // The counter covers this thread only, so allocations made on another thread would go
        // unseen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var loop = make("C Am F G C Em F G", 72f, 4, 0.22f, "music", ToneSynth.DefaultSampleRate);
        return (loop, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_music_loop_is_made_without_an_array_per_note()
    {
        // Sixty-odd notes of several seconds each: a clip per note would allocate ten times the loop itself,
        // and large arrays stay resident long after they are dropped.
        var (loop, allocated) = GameLoopAllocating(ToneSynth.MusicLoop);
        // Eight chords of four beats at 72 a minute last 26.7 s, about 1.18 million samples or 4.7
        // MB, so the limit leaves less than one further loop-sized array.
        long own = loop.samples.Length * sizeof(float);
        Assert.True(allocated < own * 2, $"allocated {allocated} bytes for a loop of {own}");
    }

    [Theory]
    [InlineData("C Am F G C Em F G", 72f, 4, 0.22f)]   // the game's loop
    [InlineData("C G Am F", 80f, 4, 0.3f)]
    [InlineData("F#m7 Bbmaj7", 131f, 3, 1f)]           // notes ringing past the end wrap round
    [InlineData("C", 200f, 1, 0.5f)]
    [InlineData("", 60f, 2, 0.1f)]
    public void The_16_bit_loop_is_the_float_loop_rounded(string progression, float bpm, int beatsPerChord, float volume)
    {
        // Equality is exact, so both makers must mix and round identically, including for an empty
        // progression.
        var expected = AudioClip.ToPcm16(ToneSynth.MusicLoop(progression, bpm, beatsPerChord, volume, "m"));
        var made = ToneSynth.MusicLoopPcm16(progression, bpm, beatsPerChord, volume, "m");
        Assert.Empty(made.samples);
        Assert.Equal(expected.sampleRate, made.sampleRate);
        Assert.Equal(expected.pcm16, made.pcm16);
    }

    [Fact]
    public void The_16_bit_loop_allocates_no_managed_float_copy()
    {
        var (loop, allocated) = GameLoopAllocating(ToneSynth.MusicLoopPcm16);
        long own = loop.pcm16!.Length * sizeof(short);
        // The clip's own array and a few small objects; a float mix alone would be twice the clip.
        Assert.True(allocated < own + 64 * 1024, $"allocated {allocated} bytes for a 16-bit loop of {own}");
    }
}
