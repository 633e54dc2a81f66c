using System.Globalization;

namespace Curbside.Engine;

/// <summary>
/// Decimal texts of whole numbers, made ahead instead of one new string each time a counter on screen
/// changes: small numbers (garage counts, stock) from a table made once, and a window of larger ones that a
/// screen reserves at its set-up around the values it expects to show (the ticket counter counts up through
/// every value between two totals). Anything else is formatted as usual.
/// </summary>
public static class NumberText
{
    public const int smallCount = 1024;

    static readonly string[] small = Build(0, smallCount);

    sealed class Window(int start, string[] texts)
    {
        public readonly int start = start;
        public readonly string[] texts = texts;
    }

    // One window a thread: worlds playing side by side each reserve their own counters' range.
    [ThreadStatic] static Window? window;
    static readonly Window none = new(0, []);

    /// <summary>Makes the texts of <paramref name="count"/> numbers from <paramref name="start"/> on, unless they are made already.</summary>
    public static void Reserve(int start, int count)
    {
        if (count <= 0) return;
        var w = window ?? none;
        if (start >= w.start && (long)start + count <= (long)w.start + w.texts.Length) return;
        window = new Window(start, Build(start, count));
    }

    /// <summary>The invariant decimal text of <paramref name="n"/>.</summary>
    public static string Of(int n)
    {
        if ((uint)n < smallCount) return small[n];
        var w = window ?? none;
        long i = (long)n - w.start;
        if (i >= 0 && i < w.texts.Length) return w.texts[i];
        return n.ToString(CultureInfo.InvariantCulture);
    }

    static string[] Build(int start, int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = ((long)start + i).ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
