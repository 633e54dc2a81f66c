using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>Plays what the engine's audio state says; with no sound device the game runs silent.</summary>
public sealed class AudioOutput : IDisposable
{
    bool open;

    public void Open()
    {
        RL.InitAudioDevice();
        open = RL.IsAudioDeviceReady();
        if (!open) Log.Info("No sound device; running silent.");
    }

    public void Update(World world, float dt) { _ = world; _ = dt; }

    public void Dispose()
    {
        if (open) RL.CloseAudioDevice();
        open = false;
    }
}
