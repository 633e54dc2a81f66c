namespace Curbside.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Setters return the tween for chaining and may be called at any time before
/// it ends (a delay only before it starts). Once the tween has ended the handle goes inert: setters and
/// <see cref="Kill"/> do nothing, so keeping an old handle around is always safe.
/// The handle is a value (the pooled core and the number of its current use), so starting a tween makes
/// no garbage; a handle from an earlier use of the same core no longer matches and steers nothing.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? core;
    readonly int use;

    internal Tween(TweenCore core)
    {
        this.core = core;
        use = core.use;
    }

    /// <summary>The core while it still runs this tween (done or not), null once it went back to the pool.</summary>
    internal TweenCore? Current => core is { pooled: false } c && c.use == use ? c : null;

    TweenCore? Live => Current is { done: false } c ? c : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive => Live != null;

    /// <summary>True while the tween is animating: active, past its delay and not yet at its end.</summary>
    public bool isPlaying => Current is { done: false, started: true, completed: false };

    /// <summary>Seconds of one loop (a sequence: its whole timeline); 0 once the tween has been recycled.</summary>
    public float duration => Current?.duration ?? 0f;

    /// <summary>Seconds played in the current loop, not counting the delay; 0 once the tween has been recycled.</summary>
    public float elapsed => Current?.elapsed ?? 0f;

    /// <summary>What <see cref="Tweens.Kill"/> finds this tween by: the transform it moves, or whatever <see cref="SetTarget"/> gave.</summary>
    public object? target => Current?.target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { started: false } c) c.delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>True runs on the real clock, ignoring <see cref="Time.timeScale"/>. Inside a sequence the sequence's clock counts.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Live is { } c) c.realTime = realTime;
        return this;
    }

    /// <summary>Plays this many times, each from the start value; -1 loops for ever.</summary>
    public Tween SetLoops(int loops)
    {
        if (Live is { } c) c.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>Files the tween under another object for <see cref="Tweens.Kill"/>; a destroyed target stops it quietly.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.target = target;
        return this;
    }

    /// <summary>Called each frame after the value is set, including the final frame.</summary>
    public Tween OnUpdate(Action action)
    {
        if (Live is { } c) c.onUpdate = action;
        return this;
    }

    /// <summary>Called once, after the final value and OnUpdate, in the same frame.</summary>
    public Tween OnComplete(Action action)
    {
        if (Live is { } c) c.onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);
}
