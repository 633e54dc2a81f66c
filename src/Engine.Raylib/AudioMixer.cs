using Curbside.Engine.Audio;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Turns one frame of the engine's sound state into samples. The engine has already moved every play
/// position on by the frame's real time; the mixer renders the stretch each voice just covered, so the
/// sound follows the state exactly and needs no bookkeeping of its own.
/// </summary>
public sealed class AudioMixer
{
    public readonly int sampleRate;
    float[] frame = new float[2048];
    double carry;

    public AudioMixer(int sampleRate = 44100) => this.sampleRate = sampleRate;

    /// <summary>Mixes the frame that just ran (<paramref name="dt"/> real seconds); the samples stay valid until the next call.</summary>
    public ReadOnlySpan<float> Mix(AudioWorld audio, float dt)
    {
        if (dt <= 0f) return ReadOnlySpan<float>.Empty;
        // A frame longer than a quarter second (a stall, a drag of the window) is not replayed in full.
        double exact = Math.Min(dt, 0.25f) * sampleRate + carry;
        int n = (int)exact;
        carry = exact - n;
        if (frame.Length < n) frame = new float[n];
        var output = frame.AsSpan(0, n);
        output.Clear();
        if (n == 0) return output;

        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.isActiveAndEnabled) continue;
            if (audio.Paused && !s.ignoreListenerPause) continue;
            float gain = s.effectiveVolume;
            if (gain <= 0f) continue;
            float step = dt * Math.Max(0f, s.pitch);
            if (step <= 0f) continue;
            if (s.isPlaying && s.clip != null) MixSpan(output, s.clip, s.time - step, s.time, s.loop, gain);
            foreach (var o in s.activeOneShots)
                MixSpan(output, o.clip, Math.Max(0f, o.position - step), o.position, false, gain * o.volume);
        }
        for (int i = 0; i < n; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        return output;
    }

    /// <summary>Adds the clip from <paramref name="from"/> to <paramref name="to"/> seconds, stretched over the whole output.</summary>
    static void MixSpan(Span<float> output, AudioClip clip, float from, float to, bool loop, float gain)
    {
        if (clip.pcm16 is { } pcm) MixSpan(output, pcm, clip, from, to, loop, gain * AudioClip.Pcm16Scale);
        else MixSpan(output, clip.samples, clip, from, to, loop, gain);
    }

    // One loop for either way a clip holds its samples; 16-bit samples come with their scale in the gain.
    static void MixSpan<T>(Span<float> output, T[] samples, AudioClip clip, float from, float to, bool loop, float gain)
        where T : unmanaged, System.Numerics.INumberBase<T>
    {
        if (samples.Length == 0) return;
        float len = clip.length;
        // A looping clip that wrapped this frame started near its end; one that does not loop starts at zero.
        if (from < 0f) from = loop ? from + len : 0f;
        float span = to - from;
        if (span < 0f) span += len;
        if (span <= 0f) return;
        double pos = from * (double)clip.sampleRate;
        double inc = span * (double)clip.sampleRate / output.Length;
        int count = samples.Length;
        for (int i = 0; i < output.Length; i++, pos += inc)
        {
            if (pos >= count)
            {
                if (!loop) break;
                pos -= count;
            }
            int a = (int)pos;
            float f = (float)(pos - a);
            int b = a + 1 < count ? a + 1 : loop ? 0 : a;
            float sa = float.CreateTruncating(samples[a]), sb = float.CreateTruncating(samples[b]);
            output[i] += (sa + (sb - sa) * f) * gain;
        }
    }
}
