using System.Collections.Concurrent;
using System.Reflection;

namespace Curbside.Engine.Timing;

/// <summary>
/// Delayed calls of a behaviour's parameterless method by name, on the game clock. The method is
/// looked up once per type and name; a pending call is what <see cref="Behaviour.IsInvoking(string)"/> sees,
/// so an empty method can serve as a timer.
/// </summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour target = null!;
        public string name = "";
        public Action<Behaviour> method = null!;
        public double due;
        public float repeat;
        public long order;
        public bool dead;
    }

    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> methodCache = new();
    readonly List<Entry> entries = new();
    readonly Stack<Entry> free = new();
    readonly Clock clock;
    long nextOrder;
    int deadCount;

    public InvokeScheduler(Clock clock) { this.clock = clock; }

    public int PendingCount => entries.Count - deadCount;

    static Action<Behaviour>? Resolve(Type type, string name) => methodCache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return Caller(m);
        }
        return null;
    });

    // A delayed call runs through a delegate made once per type and name: reflection's invoke is several
    // times slower and wraps every fault. A method that returns a value is still called through reflection.
    static Action<Behaviour> Caller(MethodInfo m)
    {
        if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters && m.DeclaringType is { IsValueType: false } owner
            && typeof(Behaviour).IsAssignableFrom(owner))
        {
            var open = typeof(InvokeScheduler).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner);
            return (Action<Behaviour>)open.Invoke(null, [m])!;
        }
        return b =>
        {
            try { m.Invoke(b, null); }
            catch (TargetInvocationException ex) when (ex.InnerException != null) { throw ex.InnerException; }
        };
    }

    static Action<Behaviour> Open<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    static readonly ConcurrentDictionary<Type, bool> boundAhead = new();

    /// <summary>
    /// Binds now the delayed calls a behaviour type's own code names: the string constants of its methods (and of
    /// the lambdas and routines written in it) that are a parameterless method of the type, as
    /// `Invoke(nameof(Method), ...)` puts them there. A window world asks it for each type while a scene is built
    /// (and for what was made before the window), so the first call of each name mid-play finds its delegate made.
    /// Once per type; a type first made mid-play binds each name at its first call instead, as before.
    /// </summary>
    internal static void BindAhead(Type type)
    {
        if (boundAhead.ContainsKey(type) || !boundAhead.TryAdd(type, true)) return;
        BindNamed(type);
    }

    /// <summary>Whether a delayed call of <paramref name="name"/> on <paramref name="type"/> has its delegate made.</summary>
    internal static bool IsBound(Type type, string name) => methodCache.TryGetValue((type, name), out var m) && m != null;

    static void BindNamed(Type type)
    {
        try
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType) Strings(t, names, 0);
            foreach (var name in names)
                if (Declares(type, name)) Resolve(type, name);
        }
        // A type whose code cannot be read is bound at its first call, as before.
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
    }

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static bool Declares(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            if (t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null)
                return true;
        return false;
    }

    // The string constants (`ldstr`, opcode 0x72 with a user-string token) of a type's methods and of the types
    // nested in it, where its lambdas and routines are compiled to.
    static void Strings(Type t, HashSet<string> into, int depth)
    {
        foreach (var m in t.GetMethods(Declared))
        {
            var il = m.GetMethodBody()?.GetILAsByteArray();
            if (il == null) continue;
            for (int i = 0; i + 4 < il.Length; i++)
            {
                if (il[i] != 0x72 || il[i + 4] != 0x70) continue;
                int token = BitConverter.ToInt32(il, i + 1);
                try { into.Add(m.Module.ResolveString(token)); }
                catch (ArgumentException) { }
            }
        }
        if (depth < 3)
            foreach (var nested in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Strings(nested, into, depth + 1);
    }

    /// <summary>Makes pooled entries until <paramref name="count"/> calls can be pending without making more.</summary>
    public void Reserve(int count)
    {
        for (int have = entries.Count - deadCount + free.Count; have < count; have++) free.Push(new Entry());
        if (entries.Capacity < count) entries.Capacity = count;
    }

    public void Schedule(Behaviour target, string name, float delay, float repeat)
    {
        if (AllocationTrace.on) AllocationTrace.Mark("work before asking for the delayed call", name);
        var m = Resolve(target.GetType(), name);
        if (AllocationTrace.on) AllocationTrace.Mark("asking for the delayed call", name);
        if (m == null)
        {
            Log.Error($"Trying to invoke method {target.GetType().Name}.{name}, which does not exist.");
            return;
        }
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.target = target; e.name = name; e.method = m;
        e.due = clock.time + Math.Max(0f, delay);
        e.repeat = repeat; e.order = nextOrder++; e.dead = false;
        entries.Add(e);
    }

    public void Cancel(Behaviour target, string? name)
    {
        foreach (var e in entries)
            if (!e.dead && e.target == target && (name == null || e.name == name)) Kill(e);
    }

    public bool IsPending(Behaviour target, string? name)
    {
        foreach (var e in entries)
            if (!e.dead && e.target == target && (name == null || e.name == name)) return true;
        return false;
    }

    void Kill(Entry e) { e.dead = true; deadCount++; }

    /// <summary>Runs every call that is due, earliest first; calls scheduled now wait for a later frame.</summary>
    public void Run()
    {
        double now = clock.time;
        long limit = nextOrder;
        while (true)
        {
            Entry? best = null;
            foreach (var e in entries)
            {
                if (e.dead || e.order >= limit || e.due > now) continue;
                if (best == null || e.due < best.due || (e.due == best.due && e.order < best.order)) best = e;
            }
            if (best == null) break;
            if (best.target.isDestroyed) { Kill(best); continue; }
            if (best.repeat > 0f) { best.due += best.repeat; best.order = nextOrder++; if (best.due <= now) best.due = now + best.repeat; }
            else Kill(best);
            try { best.method(best.target); }
            catch (Exception ex) { Log.Exception(ex, best.target.ToString()); }
            if (AllocationTrace.on) AllocationTrace.Mark(best.name, best.target);
        }
        Compact();
    }

    void Compact()
    {
        if (deadCount == 0) return;
        int w = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.dead) { e.target = null!; free.Push(e); continue; }
            entries[w++] = e;
        }
        entries.RemoveRange(w, entries.Count - w);
        deadCount = 0;
    }

    public void CancelAllOf(Behaviour b) => Cancel(b, null);
}
