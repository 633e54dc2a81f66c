using System.Numerics;

namespace Curbside.Engine.Tweening;

internal enum TweenKind : byte { Empty, Callback, Move, MoveAxis, Rotate, Scale, Path, Float, Vector, Color, Sequence }

/// <summary>
/// The pooled state of one tween. Game code only ever holds the <see cref="Tween"/> handle, which carries the
/// number of the use it was made for; each rent starts a new use, so a stale handle can never steer a recycled tween.
/// </summary>
internal sealed class TweenCore
{
    internal struct Child
    {
        public TweenCore core;
        public float at;
    }

    // A frame that lands within this much of the end counts as the end, so sums of frame times like 10 × 0.1 finish on time.
    const double Eps = 1e-6;

    public TweenRunner runner = null!;
    /// <summary>Counts the rents of this core; a handle matches only the use it was made for.</summary>
    public int use;
    public TweenKind kind;
    public Transform? transform;
    public object? target;
    public bool local;
    public int axis;
    public Ease ease;
    public float delay;
    public float duration;
    public int loops;
    public bool realTime;

    public Action? onUpdate, onComplete, callback;
    public Action<float>? setFloat;
    public Action<Vector3>? setVector;
    public Func<Color>? getColor;
    public Action<Color>? setColor;

    public Vector3 fromV, toV;
    public Quaternion fromQ, toQ;
    public float fromF, toF;
    public Color fromC, toC;

    // Path: point 0 is where the object stands when the tween starts; distAt[i] is the path length up to point i.
    public readonly List<Vector3> path = new();
    public readonly List<float> distAt = new();

    // Sequence
    public readonly List<Child> children = new(4);
    public float lastChildAt;
    public TweenCore? parent;

    // Play state. position counts from creation (delay included), elapsed from the start of the current loop.
    public double position;
    public float elapsed;
    public int loop;
    public bool started, completed, done, pooled;

    public void Reset()
    {
        use++; kind = TweenKind.Empty; transform = null; target = null; local = false; axis = 0;
        ease = Ease.Linear; delay = 0; duration = 0; loops = 1; realTime = false;
        onUpdate = onComplete = callback = null; setFloat = null; setVector = null; getColor = null; setColor = null;
        path.Clear(); distAt.Clear(); children.Clear(); lastChildAt = 0; parent = null;
        position = 0; elapsed = 0; loop = 0; started = completed = done = pooled = false;
    }

    /// <summary>Length of this tween inside a sequence: delay plus every loop.</summary>
    public float Span => delay + duration * Math.Max(1, loops);

    public bool TargetGone()
    {
        if (transform != null && transform.gameObject.destroyed) return true;
        return target switch
        {
            Transform t => t.gameObject.destroyed,
            GameObject g => g.destroyed,
            Component c => c.isDestroyed,
            _ => false,
        };
    }

    public void Advance(float dt) => GoTo(position + dt);

    /// <summary>Plays forward to <paramref name="p"/> seconds since creation: waits out the delay, starts, loops, finishes.</summary>
    public void GoTo(double p)
    {
        if (done || completed) return;
        if (TargetGone()) { Stop(); return; }
        position = p;
        if (p < delay) return;
        if (!started && !Start()) return;
        double play = p - delay;
        if (duration <= 0f || (loops > 0 && play >= (double)duration * loops - Eps)) { Finish(); return; }
        int l = (int)Math.Floor(play / duration);
        double inLoop = play - (double)l * duration;
        if (l != loop)
        {
            if (kind == TweenKind.Sequence)
            {
                // Let the old loop's tail and callbacks play out, then put the children back where they began.
                SequenceTo(duration);
                if (done) return;
                Rewind();
            }
            loop = l;
        }
        elapsed = (float)inLoop;
        if (!Apply(elapsed / duration, false)) return;
        Call(onUpdate);
    }

    /// <summary>Jumps to the end: exact end value, then OnUpdate, then the delay's action and OnComplete.</summary>
    public void Finish()
    {
        if (completed || done) return;
        completed = true;
        if (!started && !Start()) return;
        elapsed = duration;
        if (!Apply(1f, true)) return;
        Call(onUpdate);
        if (done) return;
        Call(callback);
        if (done) return;
        Call(onComplete);
        if (parent == null) Stop();
    }

    public void Kill(bool complete)
    {
        if (done) return;
        if (complete && !completed && !TargetGone()) Finish();
        Stop();
    }

    /// <summary>Ends the tween quietly; a sequence takes its children with it.</summary>
    public void Stop()
    {
        if (done) return;
        done = true;
        for (int i = 0; i < children.Count; i++) children[i].core.Stop();
    }

    bool Start()
    {
        started = true;
        try
        {
            var t = transform;
            switch (kind)
            {
                case TweenKind.Move: fromV = local ? t!.localPosition : t!.position; break;
                case TweenKind.MoveAxis: fromF = Component(local ? t!.localPosition : t!.position, axis); break;
                case TweenKind.Rotate: fromQ = local ? t!.localRotation : t!.rotation; break;
                case TweenKind.Scale: fromV = t!.localScale; break;
                case TweenKind.Path: StartPath(t!.position); break;
                case TweenKind.Color: fromC = getColor!(); break;
                case TweenKind.Sequence: SortChildren(); break;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "starting a tween");
            Stop();
            return false;
        }
    }

    /// <summary>Sets the value at progress <paramref name="t"/> (the target itself when <paramref name="end"/>).</summary>
    bool Apply(float t, bool end)
    {
        if (kind == TweenKind.Sequence)
        {
            SequenceTo(end ? duration : elapsed);
            return !done;
        }
        float e = end ? 1f : Easing.Evaluate(ease, t);
        try
        {
            Set(e, end);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "a tween's setter");
            Stop();
            return false;
        }
    }

    void Set(float e, bool end)
    {
        var t = transform;
        switch (kind)
        {
            case TweenKind.Move:
                {
                    var v = end ? toV : Vector3.Lerp(fromV, toV, e);
                    if (local) t!.localPosition = v; else t!.position = v;
                    break;
                }
            case TweenKind.MoveAxis:
                {
                    float x = end ? toF : fromF + (toF - fromF) * e;
                    if (local) t!.localPosition = WithComponent(t.localPosition, axis, x);
                    else t!.position = WithComponent(t.position, axis, x);
                    break;
                }
            case TweenKind.Rotate:
                {
                    // Slerp takes the shorter arc, so 350° to 10° passes through 0°.
                    var q = end ? toQ : Quaternion.Slerp(fromQ, toQ, e);
                    if (local) t!.localRotation = q; else t!.rotation = q;
                    break;
                }
            case TweenKind.Scale: t!.localScale = end ? toV : Vector3.Lerp(fromV, toV, e); break;
            case TweenKind.Path: t!.position = end ? path[^1] : PathPoint(e); break;
            case TweenKind.Float: setFloat!(end ? toF : fromF + (toF - fromF) * e); break;
            case TweenKind.Vector: setVector!(end ? toV : Vector3.Lerp(fromV, toV, e)); break;
            case TweenKind.Color: setColor!(end ? toC : LerpColor(fromC, toC, e)); break;
        }
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 WithComponent(Vector3 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else if (axis == 1) v.Y = x; else v.Z = x;
        return v;
    }

    static Color LerpColor(Color a, Color b, float e)
    {
        // Overshooting eases may push past the target; channels stay in range.
        static float L(float x, float y, float e) => Math.Clamp(x + (y - x) * e, 0f, 1f);
        return new Color(L(a.r, b.r, e), L(a.g, b.g, e), L(a.b, b.b, e), L(a.a, b.a, e));
    }

    // ---------------- path ----------------

    void StartPath(Vector3 from)
    {
        path[0] = from;
        distAt.Clear();
        float d = 0f;
        distAt.Add(0f);
        for (int i = 1; i < path.Count; i++)
        {
            d += Vector3.Distance(path[i - 1], path[i]);
            distAt.Add(d);
        }
    }

    Vector3 PathPoint(float e)
    {
        int last = path.Count - 1;
        float total = distAt[last];
        if (last == 0 || total <= 0f) return path[last];
        float d = e * total;
        // Find the segment holding distance d; eases that overshoot run on along the first or last segment.
        int i = 1;
        while (i < last && distAt[i] < d) i++;
        float segStart = distAt[i - 1], segLen = distAt[i] - segStart;
        float f = segLen > 0f ? (d - segStart) / segLen : 1f;
        return Vector3.Lerp(path[i - 1], path[i], f);
    }

    // ---------------- sequence ----------------

    /// <summary>Takes a tween in as a child of this sequence, unless that would break either of them.</summary>
    public bool Adopt(TweenCore c)
    {
        if (done || started)
        {
            Log.Error("Tweens can be added to a sequence only before it starts.");
            return false;
        }
        if (c.done || c.started || c.position > 0 || c.parent != null)
        {
            Log.Error("A tween can go into one sequence only, before it has started.");
            return false;
        }
        for (var p = this; p != null; p = p.parent)
            if (p == c)
            {
                Log.Error("A sequence cannot contain itself.");
                return false;
            }
        if (c.loops < 0)
        {
            Log.Error("An endless tween cannot go into a sequence; it plays once there.");
            c.loops = 1;
        }
        c.parent = this;
        return true;
    }

    public void Place(TweenCore c, float at)
    {
        children.Add(new Child { core = c, at = at });
        duration = Math.Max(duration, at + c.Span);
    }

    void SortChildren()
    {
        // Stable insertion sort by start time, so a tween that starts when another ends sees that one's end value.
        for (int i = 1; i < children.Count; i++)
        {
            var x = children[i];
            int j = i - 1;
            while (j >= 0 && children[j].at > x.at)
            {
                children[j + 1] = children[j];
                j--;
            }
            children[j + 1] = x;
        }
    }

    void SequenceTo(double s)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            double t = s - ch.at;
            if (t < -Eps) break; // sorted by start: the rest have not begun either
            ch.core.GoTo(Math.Max(0.0, t));
            if (done) return;
        }
    }

    void Rewind()
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i].core;
            if (c.done) continue;
            if (c.started && !c.TargetGone())
            {
                if (c.kind == TweenKind.Sequence) c.Rewind();
                else
                {
                    try { c.Set(0f, false); }
                    catch (Exception e) { Log.Exception(e, "a tween's setter"); c.Stop(); continue; }
                }
            }
            c.completed = false;
            c.loop = 0;
            c.position = 0;
            c.elapsed = 0;
        }
    }

    static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "a tween callback"); }
    }
}
