namespace Curbside.Engine.Tweening;

/// <summary>
/// Tweens on one timeline. <see cref="Append"/> places a tween at the current end, <see cref="Join"/> with the
/// last placed one, <see cref="Insert"/> at a time. A tween's delay and loops count where it is placed, so set them
/// before adding it; once the sequence has started nothing more can be added. The timeline itself runs linearly.
/// A sequence is itself a tween (it converts to one), with the same value-handle rules.
/// </summary>
public readonly struct Sequence
{
    readonly Tween tween;

    internal Sequence(TweenCore core) { tween = new Tween(core); }

    public static implicit operator Tween(Sequence s) => s.tween;

    TweenCore? Open => tween.Current is { done: false } s ? s : null;

    public Sequence Append(Tween t)
    {
        if (Take(t) is { } c && Open is { } s)
        {
            float at = s.duration;
            s.lastChildAt = at;
            s.Place(c, at);
        }
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (Take(t) is { } c && Open is { } s) s.Place(c, s.lastChildAt);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        if (Take(t) is { } c && Open is { } s)
        {
            at = Math.Max(0f, at);
            s.lastChildAt = at;
            s.Place(c, at);
        }
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (tween.Current is { done: false, started: false } s) s.duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Open is not { } s) return this;
        var c = s.runner.Rent(TweenKind.Callback, 0f, null, listed: false);
        c.callback = callback;
        if (s.Adopt(c)) s.Place(c, s.duration);
        return this;
    }

    TweenCore? Take(Tween t)
    {
        if (Open is not { } s || t.Current is not { } c) return null;
        return s.Adopt(c) ? c : null;
    }

    public bool isActive => tween.isActive;
    public bool isPlaying => tween.isPlaying;
    public float duration => tween.duration;
    public float elapsed => tween.elapsed;
    public object? target => tween.target;
    public void Kill(bool complete = false) => tween.Kill(complete);

    public Sequence SetEase(Ease ease) { tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { tween.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool realTime) { tween.SetUpdate(realTime); return this; }
    public Sequence SetLoops(int loops) { tween.SetLoops(loops); return this; }
    public Sequence SetTarget(object? target) { tween.SetTarget(target); return this; }
    public Sequence OnUpdate(Action action) { tween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action action) { tween.OnComplete(action); return this; }
}
