using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>Plays what the engine's audio state says; with no sound device the game runs silent.</summary>
public sealed class AudioOutput : IDisposable
{
    bool open;

    public void Open()
    {
        if (NoSoundHardware())
        {
            Log.Info("No sound device; running silent.");
            return;
        }
        RL.InitAudioDevice();
        open = RL.IsAudioDeviceReady();
        if (!open) Log.Info("No sound device; running silent.");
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

    public void Update(World world, float dt) { _ = world; _ = dt; }

    public void Dispose()
    {
        if (open) RL.CloseAudioDevice();
        open = false;
    }
}
