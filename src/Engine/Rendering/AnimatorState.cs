namespace Curbside.Engine.Rendering;

/// <summary>A named state of an <see cref="Animator"/>: how long one play lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    /// <summary>Seconds for one play at speed 1.</summary>
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;

    internal AnimatorState(string name) { this.name = name; }

    public override string ToString() => name;
}
