using System.Text;

namespace Curbside.Engine;

/// <summary>
/// Development: which part of a frame allocated on the main thread. The frame's steps mark where they stand
/// (<see cref="Mark"/>: a step's name and whose work it was: a behaviour, a delegate, a routine); a mark that
/// finds the thread's allocation counter moved since the last one keeps the step and its bytes. The window host
/// logs them for every frame that allocated. Off (as shipped), each mark is one read of <see cref="on"/>.
/// </summary>
public static class AllocationTrace
{
    /// <summary>Set by the window host before its first frame, on its own thread: marks made on other threads are ignored.</summary>
    public static bool on
    {
        get => traced;
        set
        {
            traced = value;
            thread = value ? Environment.CurrentManagedThreadId : 0;
        }
    }

    static bool traced;
    static int thread;

    const int Keep = 48;
    static readonly string[] steps = new string[Keep];
    static readonly object?[] whose = new object?[Keep];
    static readonly long[] bytes = new long[Keep];
    static int count, dropped;
    static long last;

    /// <summary>A frame starts: nothing kept yet.</summary>
    public static void Begin()
    {
        count = dropped = 0;
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The work since the last mark was <paramref name="step"/> of <paramref name="who"/>.</summary>
    public static void Mark(string step, object? who = null)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now == last) return;
        if (count < Keep)
        {
            steps[count] = step;
            whose[count] = who;
            bytes[count] = now - last;
            count++;
        }
        else dropped++;
        last = now;
    }

    /// <summary>The kept steps as text ("Update of Foo 216 B; posted Bar.Baz 64 B"), and forgets them.</summary>
    public static string Describe()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(steps[i]);
            if (whose[i] is { } w) sb.Append(" of ").Append(Name(w));
            sb.Append(' ').Append(bytes[i]).Append(" B");
            whose[i] = null;
        }
        if (dropped > 0) sb.Append("; ").Append(dropped).Append(" more");
        if (count == 0) sb.Append("outside the marked steps");
        count = dropped = 0;
        return sb.ToString();
    }

    static string Name(object who) => who switch
    {
        string text => "\"" + (text.Length > 60 ? text[..60] + "..." : text) + "\"",
        Delegate d => TypeName(d.Method.DeclaringType) + "." + d.Method.Name,
        Component c => c.GetType().Name + " (" + (c.transform.parent is { } up ? up.gameObject.name + "/" : "") + c.gameObject.name + ")",
        _ => TypeName(who.GetType()),
    };

    // A lambda's or an iterator's generated class says little: the type it was written in says where to look.
    static string TypeName(Type? t)
    {
        if (t == null) return "?";
        var outer = t;
        while (outer.Name.StartsWith('<') && outer.DeclaringType != null) outer = outer.DeclaringType;
        return outer == t ? t.Name : outer.Name + "/" + t.Name;
    }
}
