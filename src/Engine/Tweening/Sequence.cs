namespace Curbside.Engine.Tweening;

/// <summary>
/// Tweens on one timeline. <see cref="Append"/> places a tween at the current end, <see cref="Join"/> with the
/// last placed one, <see cref="Insert"/> at a time. A tween's delay and loops count where it is placed, so set them
/// before adding it; once the sequence has started nothing more can be added. The timeline itself runs linearly.
/// </summary>
public sealed class Sequence : Tween
{
    internal Sequence(TweenCore core) : base(core) { }

    public Sequence Append(Tween tween)
    {
        if (Take(tween) is { } c && core is { } s)
        {
            float at = s.duration;
            s.lastChildAt = at;
            s.Place(c, at);
        }
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (Take(tween) is { } c && core is { } s) s.Place(c, s.lastChildAt);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        if (Take(tween) is { } c && core is { } s)
        {
            at = Math.Max(0f, at);
            s.lastChildAt = at;
            s.Place(c, at);
        }
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (core is { done: false, started: false } s) s.duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (core is not { done: false } s) return this;
        var c = s.runner.Rent(TweenKind.Callback, 0f, null, listed: false);
        c.callback = callback;
        if (s.Adopt(c)) s.Place(c, s.duration);
        return this;
    }

    TweenCore? Take(Tween tween)
    {
        if (core is not { done: false } s || tween.core is not { } c) return null;
        return s.Adopt(c) ? c : null;
    }

    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetUpdate(bool realTime) { base.SetUpdate(realTime); return this; }
    public new Sequence SetLoops(int loops) { base.SetLoops(loops); return this; }
    public new Sequence SetTarget(object? target) { base.SetTarget(target); return this; }
    public new Sequence OnUpdate(Action action) { base.OnUpdate(action); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
}
