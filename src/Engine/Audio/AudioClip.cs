namespace Curbside.Engine.Audio;

/// <summary>A sound: mono float samples in −1..1 at <see cref="sampleRate"/>.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = ToneSynth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be above zero.");
        this.name = name;
        this.samples = samples ?? [];
        this.sampleRate = sampleRate;
    }

    /// <summary>Seconds.</summary>
    public float length => (float)samples.Length / sampleRate;
    public int channels => 1;

    public override string ToString() => name;
}
