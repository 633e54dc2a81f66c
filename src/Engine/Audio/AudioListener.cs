namespace Curbside.Engine.Audio;

/// <summary>The ear of the scene. Its statics are the master controls of the running world's sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0..1, applied on top of every source.</summary>
    public static float volume
    {
        get => AudioWorld.Current.masterVolume;
        set => AudioWorld.Current.masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every source holds its place and is silent (sources with ignoreListenerPause excepted).</summary>
    public static bool pause
    {
        get => AudioWorld.Current.paused;
        set => AudioWorld.Current.paused = value;
    }
}
