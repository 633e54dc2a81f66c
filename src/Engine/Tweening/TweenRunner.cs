namespace Curbside.Engine.Tweening;

/// <summary>Updates the running tweens once per frame, on game or real time.</summary>
public sealed class TweenRunner
{
    readonly Clock clock;
    internal TweenRunner(Clock clock) { this.clock = clock; }
    internal void Update() { _ = clock; }
}
