using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Plays what the engine's audio state says through one raylib stream; with no sound device the game runs
/// silent. Each frame's mix goes into a small queue that the stream drains in fixed blocks.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    const int BlockFrames = 1024;
    bool open;
    AudioStream stream;
    readonly AudioMixer mixer = new(44100);
    // Never holds more than a fifth of a second (see Push), so it is no bigger than that.
    readonly float[] queue = new float[44100 / 5];
    readonly float[] block = new float[BlockFrames];
    int queueStart, queueCount;

    public bool isOpen => open;

    public void Open()
    {
        if (NoSoundHardware())
        {
            Log.Info("No sound device; running silent.");
            return;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("No sound device; running silent.");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = RL.LoadAudioStream((uint)mixer.sampleRate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Info("The sound stream could not be opened; running silent.");
            RL.CloseAudioDevice();
            return;
        }
        RL.PlayAudioStream(stream);
        open = true;
    }

    /// <summary>
    /// On Linux with no sound card and no sound server, opening the device only fills the console with
    /// ALSA complaints before failing; skip straight to silence.
    /// </summary>
    static bool NoSoundHardware()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return false;
        return true;
    }

    /// <summary>Mixes the frame that just ran and hands whole blocks to the device.</summary>
    public unsafe void Update(World world, float dt)
    {
        if (!open) return;
        Push(mixer.Mix(world.audio, dt));
        // Only whole blocks go out; a block padded with silence every time would be heard as crackle.
        while (queueCount >= BlockFrames && RL.IsAudioStreamProcessed(stream))
        {
            Pop(block);
            fixed (float* p = block) RL.UpdateAudioStream(stream, p, BlockFrames);
        }
    }

    void Push(ReadOnlySpan<float> samples)
    {
        // Keep latency bounded: when the device falls behind, the oldest sound gives way.
        int limit = queue.Length;
        foreach (var s in samples)
        {
            if (queueCount >= limit) { queueStart = (queueStart + 1) % queue.Length; queueCount--; }
            queue[(queueStart + queueCount) % queue.Length] = s;
            queueCount++;
        }
    }

    int Pop(float[] into)
    {
        int n = Math.Min(into.Length, queueCount);
        for (int i = 0; i < n; i++) into[i] = queue[(queueStart + i) % queue.Length];
        queueStart = (queueStart + n) % queue.Length;
        queueCount -= n;
        return n;
    }

    public void Dispose()
    {
        if (!open) return;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
        open = false;
    }
}
