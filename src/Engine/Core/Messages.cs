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
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo? method, bool takesText)> methods = new();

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
            foreach (var b in target.GetComponents<Behaviour>())
            {
                var (m, takesText) = Resolve(b.GetType(), methodName);
                if (m == null || b.isDestroyed) continue;
                received++;
                try { m.Invoke(b, takesText ? [text] : null); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, b.ToString()); }
            }
        }
        if (received == 0) Log.Error($"SendMessage {methodName} has no receiver on \"{target.name}\".");
        return received;
    }

    /// <summary>Sends to the object a behaviour sits on.</summary>
    public static int SendMessage(this Component target, string methodName, string? text) => target.gameObject.SendMessage(methodName, text);

    static (MethodInfo?, bool) Resolve(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, Instance, [typeof(string)]);
            if (m != null) return (m, true);
            m = t.GetMethod(key.Item2, Instance, Type.EmptyTypes);
            if (m != null) return (m, false);
        }
        return (null, false);
    });
}
