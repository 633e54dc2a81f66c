namespace Curbside.Engine.Tweening;

/// <summary>
/// Updates the running tweens once per frame, on game or real time. Tween state is pooled and the update
/// loop allocates nothing, so a board full of moving passengers costs no garbage. Callbacks may start or kill
/// tweens at any point: kills only mark a tween, and the list is tidied after the loop.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>The ease a tween gets when none is set.</summary>
    public Ease defaultEase = Ease.OutQuad;

    readonly Clock clock;
    readonly List<TweenCore> active = new(128);
    readonly Stack<TweenCore> free = new(128);

    internal TweenRunner(Clock clock) { this.clock = clock; }

    /// <summary>Tweens running on their own (not counting those inside sequences).</summary>
    public int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (!c.done && !c.pooled && c.parent == null) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Makes pooled tween states until <paramref name="count"/> tweens can run at once without making more, so
    /// a scene can pay for its tweens when it is set up rather than while it plays.
    /// </summary>
    public void Reserve(int count)
    {
        int running = 0;
        for (int i = 0; i < active.Count; i++) if (!active[i].pooled) running++;
        for (int have = running + free.Count; have < count; have++)
        {
            var c = new TweenCore { pooled = true, runner = this };
            free.Push(c);
        }
        if (active.Capacity < count) active.Capacity = count;
    }

    internal TweenCore Rent(TweenKind kind, float duration, object? target, bool listed = true)
    {
        var c = free.Count > 0 ? free.Pop() : new TweenCore();
        c.Reset();
        c.runner = this;
        c.kind = kind;
        c.duration = duration;
        c.target = target;
        c.transform = target as Transform;
        c.ease = defaultEase;
        if (listed) active.Add(c);
        return c;
    }

    internal void Update()
    {
        float dt = clock.deltaTime, rdt = clock.unscaledDeltaTime;
        // Tweens started by callbacks in this loop join from the next frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.done || c.pooled || c.parent != null) continue;
            float d = c.realTime ? rdt : dt;
            if (d > 0f) c.Advance(d);
            if (AllocationTrace.on) AllocationTrace.Mark("a tween", (object?)c.onComplete ?? c.target);
        }
        Tidy();
    }

    void Tidy()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            // A tween taken into a sequence is played, and later recycled, by its sequence.
            if (c.pooled || c.parent != null) continue;
            if (c.done) { Recycle(c); continue; }
            active[w++] = c;
        }
        active.RemoveRange(w, active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        for (int i = 0; i < c.children.Count; i++) Recycle(c.children[i].core);
        c.Reset();
        c.pooled = true;
        free.Push(c);
    }

    internal void Kill(object target, bool complete)
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.done || c.pooled || c.parent != null) continue;
            if (Matches(c, target)) c.Kill(complete);
            else if (c.kind == TweenKind.Sequence) KillChildren(c, target, complete);
        }
    }

    static void KillChildren(TweenCore seq, object target, bool complete)
    {
        for (int i = 0; i < seq.children.Count; i++)
        {
            var c = seq.children[i].core;
            if (c.done) continue;
            if (Matches(c, target)) c.Kill(complete);
            else if (c.kind == TweenKind.Sequence) KillChildren(c, target, complete);
        }
    }

    static bool Matches(TweenCore c, object target) =>
        c.target != null && (ReferenceEquals(c.target, target) || (target is GameObject g && ReferenceEquals(c.target, g.transform)));

    internal void KillAll()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (!c.pooled && c.parent == null) c.Stop();
        }
    }
}
