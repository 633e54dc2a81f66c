using System.Collections.Concurrent;
using System.Reflection;

namespace Curbside.Engine;

/// <summary>
/// Calls by method name with one string argument, the way a phone engine's native plug-ins answer the
/// game: every behaviour on the object that has an instance method of that name taking one string gets
/// the text; a method of that name taking nothing is called without it. The call is immediate; a plug-in
/// that answers from another thread posts it to the main thread first (<see cref="World.Post"/>).
/// </summary>
public static class Messages
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    // Each receiver's method is bound once into a delegate, so a message costs no reflection and no argument array.
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, string?>?> methods = new();
    // Copies of the receivers, one per depth of messages sent from inside a receiver, kept between messages.
    [ThreadStatic] static List<List<Behaviour>>? copies;
    [ThreadStatic] static int depth;

    /// <summary>
    /// Sends <paramref name="text"/> to method <paramref name="methodName"/> of every behaviour on
    /// <paramref name="target"/>; returns how many received it. With no receiver it writes an error line
    /// and does nothing else; a receiver that throws is logged and the others still get the message.
    /// </summary>
    public static int SendMessage(this GameObject target, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(target);
        int received = 0;
        if (!target.isDestroyed && !string.IsNullOrEmpty(methodName))
        {
            // A copy: a receiver may add or remove components while it handles the message.
            copies ??= new List<List<Behaviour>>();
            if (copies.Count <= depth) copies.Add(new List<Behaviour>(4));
            var receivers = copies[depth];
            receivers.Clear();
            foreach (var c in target.components)
                if (c is Behaviour b && !c.destroyed) receivers.Add(b);
            depth++;
            try
            {
                foreach (var b in receivers)
                {
                    var call = Resolve(b.GetType(), methodName);
                    if (call == null || b.isDestroyed) continue;
                    received++;
                    if (AllocationTrace.on) AllocationTrace.Mark("delivering the message", methodName);
                    try { call(b, text); }
                    catch (Exception e) { Log.Exception(e, b.ToString()); }
                    if (AllocationTrace.on) AllocationTrace.Mark(methodName, b);
                }
            }
            finally
            {
                depth--;
                receivers.Clear();
            }
        }
        if (received == 0) Log.Error($"SendMessage {methodName} has no receiver on \"{target.name}\".");
        return received;
    }

    /// <summary>
    /// Readies the calls of <paramref name="methodNames"/> for every behaviour now on <paramref name="target"/>, so the
    /// first message of each name costs no binding (its lookup and delegates) in the frame it arrives in.
    /// </summary>
    public static void Prepare(GameObject target, params string[] methodNames)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The receivers' kept copy too, on the thread that prepares (the main thread, where messages arrive).
        copies ??= new List<List<Behaviour>>();
        if (copies.Count == 0) copies.Add(new List<Behaviour>(4));
        foreach (var c in target.components)
            if (c is Behaviour b)
                foreach (var name in methodNames)
                    if (!string.IsNullOrEmpty(name)) Resolve(b.GetType(), name);
    }

    /// <summary>Sends to the object a behaviour sits on.</summary>
    public static int SendMessage(this Component target, string methodName, string? text) => target.gameObject.SendMessage(methodName, text);

    static Action<Behaviour, string?>? Resolve(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, Instance, [typeof(string)]);
            if (m != null) return Bind(m, true);
            m = t.GetMethod(key.Item2, Instance, Type.EmptyTypes);
            if (m != null) return Bind(m, false);
        }
        return null;
    });

    // An open delegate over the method, wrapped to take any behaviour. Not an expression tree: compiling one
    // loads System.Linq.Expressions and the emit assemblies (over 2 MiB resident) for a handful of plug-in answers.
    static Action<Behaviour, string?> Bind(MethodInfo m, bool takesText)
    {
        // A receiver that answers with a value (kept working as before; none is on a per-frame path) is called through
        // reflection: an open delegate has to match the return type.
        if (m.ReturnType != typeof(void))
            return takesText
                ? (b, text) => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, [text], null)
                : (b, _) => m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null);
        var bind = typeof(Messages).GetMethod(takesText ? nameof(BindText) : nameof(BindBare), BindingFlags.Static | BindingFlags.NonPublic)!;
        return (Action<Behaviour, string?>)bind.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
    }

    static Action<Behaviour, string?> BindText<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T, string?>>();
        return (b, text) => call((T)b, text);
    }

    static Action<Behaviour, string?> BindBare<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T>>();
        return (b, _) => call((T)b);
    }
}
