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
            // Made when the switch is first turned on: a run without it (every player's) keeps none of the 1.8 MB.
            if (value && steps.Length == 0)
            {
                steps = new string[Keep];
                whose = new object?[Keep];
                bytes = new long[Keep];
                frameNumber = new int[KeepFrames];
                frameFirst = new int[KeepFrames];
                frameEnd = new int[KeepFrames];
                frameMain = new long[KeepFrames];
                frameOthers = new long[KeepFrames];
            }
        }
    }

    static bool traced;
    static int thread;

    // Kept in memory for the whole run and told at its end (Report): writing lines during play would make the
    // collector and the pools behave otherwise than in a run without the switch.
    const int Keep = 1 << 16, KeepFrames = 1 << 13;
    static string[] steps = [];
    static object?[] whose = [];
    static long[] bytes = [];
    static int[] frameNumber = [], frameFirst = [], frameEnd = [];
    static long[] frameMain = [], frameOthers = [];
    static int count, first, frames, dropped;
    static long last;

    /// <summary>A frame starts: its marks are kept from here.</summary>
    public static void Begin()
    {
        first = count;
        last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The work since the last mark was <paramref name="step"/> of <paramref name="who"/>.</summary>
    public static void Mark(string step, object? who = null)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now == last) return;
        if (count < steps.Length)
        {
            steps[count] = step;
            whose[count] = who;
            bytes[count] = now - last;
            count++;
        }
        else dropped++;
        last = now;
    }

    /// <summary>
    /// The frame that began last has ended: kept with its marks when it allocated, on the main thread
    /// (<paramref name="mainBytes"/>) or elsewhere (<paramref name="otherBytes"/>), else forgotten.
    /// </summary>
    public static void EndFrame(int frame, long mainBytes, long otherBytes)
    {
        if ((mainBytes == 0 && otherBytes <= 0) || frames >= frameNumber.Length)
        {
            if (mainBytes != 0 || otherBytes > 0) dropped++;
            for (int i = first; i < count; i++) whose[i] = null;
            count = first;
            return;
        }
        frameNumber[frames] = frame;
        frameFirst[frames] = first;
        frameEnd[frames] = count;
        frameMain[frames] = mainBytes;
        frameOthers[frames] = otherBytes;
        frames++;
    }

    /// <summary>Every kept frame as a line ("Frame 12 allocated 216 B on the main thread: Update of Foo 216 B"), then forgets them.</summary>
    public static void Report(Action<string> line)
    {
        var sb = new StringBuilder();
        for (int f = 0; f < frames; f++)
        {
            if (frameMain[f] != 0)
            {
                sb.Clear().Append("Frame ").Append(frameNumber[f]).Append(" allocated ").Append(frameMain[f]).Append(" B on the main thread: ");
                for (int i = frameFirst[f]; i < frameEnd[f]; i++)
                {
                    if (i > frameFirst[f]) sb.Append("; ");
                    sb.Append(steps[i]);
                    if (whose[i] is { } w) sb.Append(" of ").Append(Name(w));
                    sb.Append(' ').Append(bytes[i]).Append(" B");
                }
                if (frameEnd[f] == frameFirst[f]) sb.Append("outside the marked steps");
                line(sb.Append('.').ToString());
            }
            if (frameOthers[f] > 0) line($"Frame {frameNumber[f]}: other threads allocated {frameOthers[f]} B.");
        }
        if (dropped > 0) line($"{dropped} more allocating frames or steps were not kept.");
        Array.Clear(whose);
        count = first = frames = dropped = 0;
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
