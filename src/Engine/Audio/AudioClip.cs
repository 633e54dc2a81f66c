namespace Curbside.Engine.Audio;

/// <summary>
/// A sound: mono samples in −1..1 at <see cref="sampleRate"/>, as floats in <see cref="samples"/> or, for a
/// long clip kept for the whole run (the music), as 16-bit values in <see cref="pcm16"/> at half the memory, or
/// read from a file as it plays (<see cref="pcm16File"/>).
/// </summary>
public sealed class AudioClip
{
    public string name;
    /// <summary>The samples; empty when the clip is held as <see cref="pcm16"/>.</summary>
    public float[] samples;
    /// <summary>The samples as 16-bit values (full scale 32767), or null when they are <see cref="samples"/>.</summary>
    public short[]? pcm16;
    /// <summary>The 16-bit samples in a file, read as they play; null when they are held in memory.</summary>
    public Pcm16File? pcm16File;
    public int sampleRate;

    public const float Pcm16Scale = 1f / 32767f;

    public AudioClip(string name, float[] samples, int sampleRate = ToneSynth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be above zero.");
        this.name = name;
        this.samples = samples ?? [];
        this.sampleRate = sampleRate;
    }

    /// <summary>The same sound held as 16-bit samples (rounded to the nearest step, clipped to −1..1).</summary>
    public static AudioClip ToPcm16(AudioClip clip)
    {
        if (clip.pcm16 != null) return clip;
        var pcm = new short[clip.samples.Length];
        ToPcm16(clip.samples, pcm);
        return new AudioClip(clip.name, [], clip.sampleRate) { pcm16 = pcm };
    }

    /// <summary>Writes <paramref name="samples"/> as 16-bit values into <paramref name="pcm"/> (as long).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
    }

    /// <summary>How many samples, whichever way they are held.</summary>
    public int sampleCount => pcm16?.Length ?? pcm16File?.count ?? samples.Length;

    /// <summary>Seconds.</summary>
    public float length => (float)sampleCount / sampleRate;
    public int channels => 1;

    public override string ToString() => name;
}
