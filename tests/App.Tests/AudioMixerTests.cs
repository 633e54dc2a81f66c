using Curbside.Engine;
using Curbside.Engine.Audio;
using Curbside.Engine.Raylib;

namespace Curbside.App.Tests;

/// <summary>A clip held as 16-bit samples plays as its float original does, to within one step of 16 bits.</summary>
public class AudioMixerTests
{
    // What the mixer makes over some frames of one source playing the clip, looping past its end, or as one-shots.
    static List<float> Play(AudioClip clip, bool oneShot)
    {
        using var w = new World();
        var s = new GameObject("sound").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.volume = 0.8f; });
        var mixer = new AudioMixer();
        var heard = new List<float>();
        if (!oneShot) s.Play();
        for (int frame = 0; frame < 40; frame++)
        {
            if (oneShot && frame % 10 == 0) s.PlayOneShot(clip, 0.5f);
            w.Step(1f / 60f);
            foreach (var v in mixer.Mix(w.audio, 1f / 60f)) heard.Add(v);
        }
        return heard;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_16_bit_clip_sounds_as_its_float_original(bool oneShot)
    {
        // A quarter-second loop, so forty frames wrap it twice; loud enough to reach the clipping edge.
        var original = ToneSynth.Chirp(300f, 900f, 0.25f, volume: 1f);
        var compact = AudioClip.ToPcm16(original);
        Assert.Empty(compact.samples);
        Assert.Equal(original.sampleCount, compact.sampleCount);
        Assert.Equal(original.length, compact.length);

        var expected = Play(original, oneShot);
        var heard = Play(compact, oneShot);
        Assert.Equal(expected.Count, heard.Count);
        Assert.Contains(expected, v => Math.Abs(v) > 0.3f);
        float worst = 0f;
        for (int i = 0; i < heard.Count; i++) worst = Math.Max(worst, Math.Abs(heard[i] - expected[i]));
        Assert.True(worst <= 1.5f / 32767f, $"differs by up to {worst}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_played_from_its_file_sounds_exactly_as_held_in_memory(bool oneShot)
    {
        var compact = AudioClip.ToPcm16(ToneSynth.Chirp(300f, 900f, 0.25f, volume: 1f));
        var path = Path.Combine(Path.GetTempPath(), "curbside-pcm-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Behind a header of its own, as the music cache keeps it.
            var bytes = new byte[12 + compact.pcm16!.Length * 2];
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(compact.pcm16.AsSpan()).CopyTo(bytes.AsSpan(12));
            File.WriteAllBytes(path, bytes);
            using var file = new Pcm16File(File.OpenHandle(path), 12, compact.pcm16.Length);
            var streamed = new AudioClip("streamed", [], compact.sampleRate) { pcm16File = file };
            Assert.Equal(compact.length, streamed.length);

            var expected = Play(compact, oneShot);
            Assert.Contains(expected, v => Math.Abs(v) > 0.3f);
            Assert.Equal(expected, Play(streamed, oneShot));
        }
        finally { File.Delete(path); }
    }
}
