using System.Numerics;
using System.Runtime.InteropServices;

namespace Curbside.Engine.Collision;

/// <summary>
/// The colliders of the world, the queries over them and the trigger contacts of each frame.
/// Contacts use sort-and-sweep along x over the world boxes; the sweep order is kept between frames and
/// re-sorted by insertion, which is near linear when things move a little each frame. Once warm, a contact
/// step allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    // Colliders that have woken, in creation order (ascending id). Queries walk this.
    readonly List<Collider> colliders = new(128);
    // The sweep order of the contact pass, and colliders waiting to join it at the next step.
    Collider[] sweep = new Collider[128];
    int sweepCount;
    readonly List<Collider> joining = new(32);

    // Overlapping pairs of the last step and of this one, keyed by the two ids, each kept sorted: a board has a
    // few dozen pairs, and two sorted lists compare in one pass with nothing to hash or clear.
    List<long> previous = new(256);
    List<long> current = new(256);
    readonly HashSet<int> dropped = new(32);
    readonly List<long> entered = new(64);
    readonly List<Collider> found = new(32);

    // ---------------- registry ----------------

    internal void Register(Collider c)
    {
        c.world = this;
        int i = IndexOf(c.id);
        if (i >= 0) return;
        colliders.Insert(~i, c);
        joining.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int i = IndexOf(c.id);
        if (i >= 0) colliders.RemoveAt(i);
        joining.Remove(c);
        dropped.Add(c.id);
        c.live = false;
        c.world = null;
    }

    /// <summary>The collider was disabled or deactivated: its pairs end now, so coming back while overlapping enters again.</summary>
    internal void Drop(Collider c) => dropped.Add(c.id);

    int IndexOf(int id)
    {
        int lo = 0, hi = colliders.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int m = colliders[mid].id;
            if (m == id) return mid;
            if (m < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    Collider? ById(int id)
    {
        int i = IndexOf(id);
        return i >= 0 ? colliders[i] : null;
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    static int Low(long key) => (int)(key >> 32);
    static int High(long key) => (int)(key & 0xffffffffL);

    // ---------------- trigger contacts ----------------

    internal void StepContacts()
    {
        ForgetDropped();
        RefreshSweepList();

        // Cache each collider's world shape for this step.
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            c.live = c.world == this && c.Participates;
            if (!c.live) continue;
            c.stepShape = c.ComputeShape();
            c.stepMoved = c.shapeRebuilds != c.stepStamp;
            c.stepStamp = c.shapeRebuilds;
            c.sweepKey = c.stepShape.min.X;
            // A broken transform must not upset the sweep order for everyone else.
            if (float.IsNaN(c.sweepKey) || float.IsNaN(c.stepShape.max.X)) { c.live = false; c.sweepKey = float.NegativeInfinity; }
        }

        // Insertion sort on the box's low x: the order barely changes between frames.
        for (int i = 1; i < sweepCount; i++)
        {
            var x = sweep[i];
            float k = x.sweepKey;
            int j = i - 1;
            if (sweep[j].sweepKey <= k) continue;
            // Stores into the array are type-checked (colliders are of several kinds): write only what moves.
            while (j >= 0 && sweep[j].sweepKey > k) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = x;
        }

        current.Clear();
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            if (!a.live) continue;
            float maxX = a.stepShape.max.X;
            for (int j = i + 1; j < sweepCount; j++)
            {
                var b = sweep[j];
                if (b.sweepKey > maxX) break;
                if (!b.live || !(a.isTrigger || b.isTrigger)) continue;
                // Parts of one object move together; their contact would mean nothing.
                if (a.gameObject == b.gameObject) continue;
                if (!a.stepShape.AabbOverlaps(b.stepShape)) continue;
                long key = Key(a.id, b.id);
                // Two colliders that touched at the last step and have not moved since still touch: a row of
                // slots, the road's corners and parked buses are tested once, not on every frame.
                bool touching = !a.stepMoved && !b.stepMoved && CollectionsMarshal.AsSpan(previous).BinarySearch(key) >= 0;
                if (touching || Geometry.Overlaps(a.stepShape, b.stepShape)) current.Add(key);
            }
        }

        // Sorted by the pair's ids: creation order of the pair, so callbacks run in the same order on every run.
        current.Sort();
        entered.Clear();
        int p = 0;
        for (int i = 0; i < current.Count; i++)
        {
            long key = current[i];
            if (i > 0 && key == current[i - 1]) continue;
            while (p < previous.Count && previous[p] < key) p++;
            if (p < previous.Count && previous[p] == key) continue;
            entered.Add(key);
        }
        (previous, current) = (current, previous);

        for (int i = 0; i < entered.Count; i++)
        {
            long key = entered[i];
            var a = ById(Low(key));
            var b = ById(High(key));
            // An earlier callback may have disabled, deactivated or destroyed one of them.
            if (a == null || b == null || !a.Participates || !b.Participates)
            {
                int at = previous.BinarySearch(key);
                if (at >= 0) previous.RemoveAt(at);
                continue;
            }
            NotifyEnter(a.gameObject, b);
            NotifyEnter(b.gameObject, a);
        }
    }

    static void NotifyEnter(GameObject go, Collider other)
    {
        var comps = go.components;
        // By index: a callback may add components to its own object.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { Log.Exception(e, b.ToString()); }
        }
    }

    void ForgetDropped()
    {
        if (dropped.Count == 0) return;
        int w = 0;
        for (int i = 0; i < previous.Count; i++)
        {
            long key = previous[i];
            if (!dropped.Contains(Low(key)) && !dropped.Contains(High(key))) previous[w++] = key;
        }
        previous.RemoveRange(w, previous.Count - w);
        dropped.Clear();
    }

    void RefreshSweepList()
    {
        int w = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            if (c.world != this || c.destroyed) continue;
            if (w != i) sweep[w] = c;
            w++;
        }
        for (int i = w; i < sweepCount; i++) sweep[i] = null!;
        sweepCount = w;
        if (joining.Count == 0) return;
        if (sweepCount + joining.Count > sweep.Length)
            Array.Resize(ref sweep, Math.Max(sweep.Length * 2, sweepCount + joining.Count));
        for (int i = 0; i < joining.Count; i++)
        {
            var c = joining[i];
            if (c.destroyed) continue;
            c.sweepKey = float.NegativeInfinity;
            sweep[sweepCount++] = c;
        }
        joining.Clear();
    }

    // ---------------- queries ----------------

    /// <summary>Whether queries see trigger colliders.</summary>
    public bool queriesHitTriggers = true;

    bool Accepts(Collider c, int mask) =>
        c.Participates && (mask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    internal bool Raycast(Vector3 origin, Vector3 dir, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        if (!NormalizeRay(ref dir, maxDistance)) return false;
        bool any = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, mask)) continue;
            ref readonly var s = ref c.ComputeShape();
            if (!Geometry.Ray(origin, dir, s, out float t, out var n) || t > maxDistance || t >= best) continue;
            best = t;
            any = true;
            hit = new RaycastHit { collider = c, point = origin + dir * t, normal = n, distance = t };
        }
        return any;
    }

    /// <summary>Every hit along the ray, in collider creation order. With a null buffer only counts.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, RaycastHit[]? results, List<RaycastHit>? list)
    {
        if (!NormalizeRay(ref dir, maxDistance)) return 0;
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, mask)) continue;
            ref readonly var s = ref c.ComputeShape();
            if (!Geometry.Ray(origin, dir, s, out float t, out var n) || t > maxDistance) continue;
            var hit = new RaycastHit { collider = c, point = origin + dir * t, normal = n, distance = t };
            if (results != null)
            {
                if (count >= results.Length) break;
                results[count] = hit;
            }
            list?.Add(hit);
            count++;
        }
        return count;
    }

    static bool NormalizeRay(ref Vector3 dir, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = dir.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        dir /= len;
        return true;
    }

    /// <summary>Colliders overlapping <paramref name="query"/>, in creation order, into the buffer (up to its length) or the list.</summary>
    internal int Overlap(in Shape query, int mask, Collider[]? results, List<Collider>? list)
    {
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, mask)) continue;
            ref readonly var s = ref c.ComputeShape();
            if (!Geometry.Overlaps(s, query)) continue;
            if (results != null)
            {
                if (count >= results.Length) break;
                results[count] = c;
            }
            list?.Add(c);
            count++;
        }
        return count;
    }

    internal Collider[] OverlapToArray(in Shape query, int mask)
    {
        found.Clear();
        Overlap(query, mask, null, found);
        var arr = found.Count == 0 ? Array.Empty<Collider>() : found.ToArray();
        found.Clear();
        return arr;
    }
}
