namespace Curbside.Engine.UI;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct RichTextRun(string text, Color color, float size, bool underline, bool bold);

/// <summary>
/// Parses the markup the game's texts use: &lt;color=#RRGGBB&gt; or &lt;color=name&gt;, &lt;size=N&gt;, &lt;u&gt;, &lt;b&gt;,
/// and line breaks ("\n" or &lt;br&gt;). Unknown tags stay as plain text, as a player would expect to see them.
/// </summary>
public static class RichText
{
    /// <summary>Lines of runs. Never returns an empty list: an empty text is one empty line.</summary>
    public static List<List<RichTextRun>> Parse(string text, Color baseColor, float baseSize)
    {
        throw new NotImplementedException();
    }
}
