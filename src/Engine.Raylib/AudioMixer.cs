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
    void MixSpan(Span<float> output, AudioClip clip, float from, float to, bool loop, float gain)
    {
        if (clip.pcm16 is { } pcm) MixSpan(output, pcm, pcm.Length, 0, clip, from, to, loop, gain * AudioClip.Pcm16Scale);
        else if (clip.pcm16File is { } file) MixFile(output, file, clip, from, to, loop, gain * AudioClip.Pcm16Scale);
        else MixSpan(output, clip.samples, clip.samples.Length, 0, clip, from, to, loop, gain);
    }

    // The samples a frame of a file's clip needs, read into here (a frame's worth, a quarter second at most).
    short[] window = new short[4096];

    /// <summary>
    /// A clip read from its file: the stretch the frame covers (wrapping to the start for a loop) is read into
    /// <see cref="window"/> first, then mixed exactly as the same samples held in memory.
    /// </summary>
    void MixFile(Span<float> output, Pcm16File file, AudioClip clip, float from, float to, bool loop, float gain)
    {
        int count = file.count;
        if (count == 0 || !Stretch(clip, output.Length, ref from, to, loop, out double pos, out double inc)) return;
        // The first sample read and how many: every index the loop below reaches, and the one after each.
        int first = Math.Min((int)pos, count - 1);
        long reach = (long)Math.Ceiling(pos + inc * output.Length) - first + 2;
        int length = (int)Math.Min(reach, loop ? count : count - first);
        if (window.Length < length) window = new short[length];
        int tail = Math.Min(length, count - first);
        file.Read(first, window.AsSpan(0, tail));
        if (length > tail) file.Read(0, window.AsSpan(tail, length - tail));
        MixSpan(output, window, count, first, clip, from, to, loop, gain);
    }

    /// <summary>Where a frame's stretch of the clip starts, in samples, and its step per output sample; false when it covers nothing.</summary>
    static bool Stretch(AudioClip clip, int outputs, ref float from, float to, bool loop, out double pos, out double inc)
    {
        float len = clip.length;
        // A looping clip that wrapped this frame started near its end; one that does not loop starts at zero.
        if (from < 0f) from = loop ? from + len : 0f;
        float span = to - from;
        if (span < 0f) span += len;
        pos = from * (double)clip.sampleRate;
        inc = span * (double)clip.sampleRate / outputs;
        return span > 0f;
    }

    // One loop for every way a clip holds its samples; 16-bit samples come with their scale in the gain. The
    // clip's sample i is samples[i - first], wrapped into the clip's count: a file's clip passes the window read
    // for this frame, which starts at sample `first`.
    static void MixSpan<T>(Span<float> output, T[] samples, int count, int first, AudioClip clip, float from, float to, bool loop, float gain)
        where T : unmanaged, System.Numerics.INumberBase<T>
    {
        if (count == 0) return;
        if (!Stretch(clip, output.Length, ref from, to, loop, out double pos, out double inc)) return;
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
            float sa = float.CreateTruncating(samples[At(a)]), sb = float.CreateTruncating(samples[At(b)]);
            output[i] += (sa + (sb - sa) * f) * gain;
        }

        int At(int index) => index >= first ? index - first : index + count - first;
    }
}
