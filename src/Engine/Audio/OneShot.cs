namespace Curbside.Engine.Audio;

/// <summary>A clip played once over a source's own sound; <see cref="position"/> is seconds into it.</summary>
public struct OneShot
{
    public AudioClip clip;
    public float volume;
    public float position;
}
