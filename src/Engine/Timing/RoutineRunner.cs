/*
 * Steps each started routine through a stack of enumerators until it yields something to wait for.
 * Start plays a routine at once up to its first wait and parks it in added; Run merges that list
 * into running and resumes the routines that Ready lets through, while RunEndOfFrame resumes those
 * flagged for after drawing. Finish only marks a handle done, and Sweep drops it from running once
 * a pass is over, so stopping a routine never shifts the list under a loop.
 */
using System.Collections;

namespace Curbside.Engine.Timing;

/// <summary>Steps timed routines once per frame, and those waiting for the end of the frame after drawing.</summary>
internal sealed class RoutineRunner
{
    // Room for the routines a scene runs at once, so starting one adds without growing.
    readonly List<Coroutine> running = new(32);
    readonly List<Coroutine> added = new(32);
    readonly Clock clock;

    public RoutineRunner(Clock clock) { this.clock = clock; }

    public int Count => running.Count + added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine c;
        // A handle still in a list is not reused, even when done: it would be listed twice and
        // stepped twice a frame.
        if (reuse is { listed: false } && (reuse.done || reuse.root == null))
        {
            c = reuse;
            c.owner = owner;
            c.root = routine;
            c.stack.Clear();
            c.waiting = null;
            c.waitUntil = 0;
            c.atEndOfFrame = false;
            c.done = false;
        }
        else c = new Coroutine { owner = owner, root = routine };
        c.stack.Push(routine);
        if (!owner.gameObject.activeInHierarchy || owner.isDestroyed)
        {
            Log.Error($"Routine could not start because {owner} is not active.");
            c.done = true;
            return c;
        }
        // Counted before the first step, because a routine that ends within it is uncounted by
        // Finish (0 to 1 to 0).
        owner.routineCount++;
        Advance(c);
        if (!c.done)
        {
            added.Add(c);
            c.listed = true;
        }
        return c;
    }

    public void Stop(Coroutine c) => Finish(c);

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in running) if (c.owner == owner && c.root == routine) Finish(c);
        foreach (var c in added) if (c.owner == owner && c.root == routine) Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        foreach (var c in running) if (c.owner == owner) Finish(c);
        foreach (var c in added) if (c.owner == owner) Finish(c);
    }

    void Finish(Coroutine c)
    {
        // A handle that never ran has nothing to stop.
        if (c.done || c.root == null) return;
        c.done = true;
        c.owner.routineCount--;
        c.stack.Clear();
        c.waiting = null;
    }

    /// <summary>The frame's routine step: resume those whose wait is over.</summary>
    public void Run()
    {
        // Routines started during the loop below land in added, so this pass does not step them
        // again.
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.done || c.atEndOfFrame) continue;
            if (Ready(c)) Advance(c);
        }
        Sweep();
    }

    /// <summary>After drawing: resume routines that asked for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.done || !c.atEndOfFrame) continue;
            // Cleared before stepping, since the routine may ask for the end of the frame again
            // and set it anew.
            c.atEndOfFrame = false;
            Advance(c);
        }
        Sweep();
    }

    void Sweep()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            // Closes the gaps in order: with B done, A B C becomes A C C, w is 2 and the last slot
            // is cut.
            if (!running[i].done) running[w++] = running[i];
            else running[i].listed = false;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    bool Ready(Coroutine c)
    {
        switch (c.waiting)
        {
            case null: return true;
            case WaitForSeconds: return clock.time >= c.waitUntil;
            case WaitForSecondsRealtime: return clock.unscaledTime >= c.waitUntil;
            case WaitUntil wu: return Safe(c, wu.condition, true);
            case WaitWhile ww: return !Safe(c, ww.condition, false);
            case Coroutine other: return other.done;
            default: return true;
        }
    }

    /// <summary>
    /// A condition that throws ends the wait: WaitUntil passes true, WaitWhile passes false and
    /// negates it.
    /// </summary>
    static bool Safe(Coroutine c, Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e, c.owner.ToString()); return onError; }
    }

    void Advance(Coroutine c)
    {
        while (!c.done && c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, c.owner.ToString());
                Finish(c);
                return;
            }
            // The routine may have stopped itself inside MoveNext; its stack is then empty and a
            // Pop would throw.
            if (c.done) return;
            // A finished nested routine hands back to its caller in the same frame.
            if (!moved) { c.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    // Yielding 0.5 s at time 2.0 sets 2.5; with 0.2 s frames it resumes at 2.6,
                    // and the next wait counts from there.
                    c.waiting = w; c.waitUntil = clock.time + w.seconds; return;
                case WaitForSecondsRealtime wr:
                    c.waiting = wr; c.waitUntil = clock.unscaledTime + wr.seconds; return;
                case WaitForEndOfFrame:
                    c.waiting = null; c.atEndOfFrame = true; return;
                case WaitUntil or WaitWhile:
                    c.waiting = y;
                    // A condition that already holds costs no frame.
                    if (Ready(c)) continue;
                    return;
                case Coroutine other:
                    c.waiting = other;
                    if (other.done) continue;
                    return;
                default:
                    // Null or an unrecognised value waits for the next Run.
                    c.waiting = null; return;
            }
        }
        if (c.stack.Count == 0) Finish(c);
    }
}
