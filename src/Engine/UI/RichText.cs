using System.Globalization;
using System.Text;

namespace Curbside.Engine.UI;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct RichTextRun(string text, Color color, float size, bool underline, bool bold);

/// <summary>
/// Parses the markup the game's texts use: &lt;color=#RRGGBB&gt; or &lt;color=name&gt;, &lt;size=N&gt;, &lt;u&gt;, &lt;b&gt;,
/// and line breaks ("\n" or &lt;br&gt;). Unknown tags stay as plain text, as a player would expect to see them.
/// </summary>
public static class RichText
{
    enum TagKind { Color, Size, Underline, Bold }

    struct Token
    {
        public int start, length;       // slice of the source text this token covers
        public bool isTag, isClose, isBreak;
        public TagKind kind;
        public Color color;
        public float size;
        public bool matched;            // a tag whose partner was found; unmatched tags print as text
        public int partner;
    }

    /// <summary>Lines of runs. Never returns an empty list: an empty text is one empty line.</summary>
    /// <remarks>
    /// A line with no characters has no runs. Tag colours keep the opacity of <paramref name="baseColor"/>, so a
    /// text faded through its colour fades as a whole. A tag counts only when it is closed later on; an opening
    /// tag without its closing one (or a stray closing tag) is shown as it was typed.
    /// </remarks>
    public static List<List<RichTextRun>> Parse(string text, Color baseColor, float baseSize)
    {
        var lines = new List<List<RichTextRun>>();
        Parse(text, baseColor, baseSize, lines);
        return lines;
    }

    /// <summary>
    /// The same lines, written into <paramref name="into"/>: its line lists are used again, and a run whose
    /// text is what that place held before keeps the old string, so a text that changes a little (a counter
    /// with a styled suffix) is read again without making much.
    /// </summary>
    public static void Parse(string text, Color baseColor, float baseSize, List<List<RichTextRun>> into)
    {
        var r = reader ??= new Reader();
        r.Read(text, baseColor, baseSize, into);
    }

    // One reader a thread: its scratch lists stay, and nothing it calls reads markup again.
    [ThreadStatic] static Reader? reader;

    sealed class Reader
    {
        readonly List<Token> tokens = new();
        readonly List<int> open = new(), stack = new();
        readonly StringBuilder sb = new();
        List<List<RichTextRun>> lines = null!;
        int lineCount;
        // What the line being read held before, to keep equal strings at the same place.
        readonly List<RichTextRun> previous = new();
        Style style;

        public void Read(string text, Color baseColor, float baseSize, List<List<RichTextRun>> into)
        {
            lines = into;
            lineCount = 0;
            NewLine();
            if (!string.IsNullOrEmpty(text) && text.AsSpan().IndexOfAny('<', '\n', '\r') < 0)
            {
                // No markup and one line: the run is the text itself (a counter with a plain suffix makes nothing).
                lines[0].Add(new RichTextRun(text, baseColor, baseSize, false, false));
            }
            else if (!string.IsNullOrEmpty(text))
            {
                tokens.Clear();
                Tokenize(text, tokens);
                Match(tokens, stack);

                // Open style entries, innermost last; each remembers the token that opened it.
                open.Clear();
                sb.Clear();
                style = new Style(baseColor, baseSize, false, false);
                for (int i = 0; i < tokens.Count; i++)
                {
                    var t = tokens[i];
                    if (t.isBreak)
                    {
                        Flush();
                        NewLine();
                        continue;
                    }
                    if (!t.isTag || !t.matched)
                    {
                        AppendPlain(text, t.start, t.length);
                        continue;
                    }
                    Flush();
                    if (t.isClose) open.Remove(t.partner);
                    else open.Add(i);
                    style = Fold(tokens, open, baseColor, baseSize);
                }
                Flush();
            }
            if (into.Count > lineCount) into.RemoveRange(lineCount, into.Count - lineCount);
            lines = null!;
        }

        void NewLine()
        {
            if (lineCount < lines.Count)
            {
                var l = lines[lineCount];
                previous.Clear();
                previous.AddRange(l);
                l.Clear();
            }
            else
            {
                lines.Add(new List<RichTextRun>());
                previous.Clear();
            }
            lineCount++;
        }

        void Flush()
        {
            if (sb.Length == 0) return;
            var line = lines[lineCount - 1];
            if (line.Count > 0 && line[^1] is var last && last.color == style.color && last.size == style.size
                && last.underline == style.underline && last.bold == style.bold)
            {
                line[^1] = last with { text = last.text + sb.ToString() };
                sb.Clear();
                return;
            }
            int at = line.Count;
            string s = at < previous.Count && Same(previous[at].text, sb) ? previous[at].text : RunText(sb);
            sb.Clear();
            line.Add(new RichTextRun(s, style.color, style.size, style.underline, style.bold));
        }

        // A run that is a number alone (a counter with a styled suffix) takes the number's kept text.
        static string RunText(StringBuilder sb)
        {
            int n = sb.Length;
            if (n == 0 || n > 6 || (n > 1 && sb[0] == '0')) return sb.ToString();
            int value = 0;
            for (int i = 0; i < n; i++)
            {
                char c = sb[i];
                if (c < '0' || c > '9') return sb.ToString();
                value = value * 10 + (c - '0');
            }
            return NumberText.Of(value);
        }

        static bool Same(string old, StringBuilder sb)
        {
            if (old.Length != sb.Length) return false;
            for (int i = 0; i < old.Length; i++)
                if (old[i] != sb[i]) return false;
            return true;
        }

        // Plain text may still hold newlines (inside an unmatched tag's slice, say); they break the line all the same.
        void AppendPlain(string text, int start, int length)
        {
            for (int k = start; k < start + length; k++)
            {
                char c = text[k];
                if (c == '\r') continue;
                if (c == '\n')
                {
                    Flush();
                    NewLine();
                    continue;
                }
                sb.Append(c);
            }
        }
    }

    readonly record struct Style(Color color, float size, bool underline, bool bold);

    static Style Fold(List<Token> tokens, List<int> open, Color baseColor, float baseSize)
    {
        var s = new Style(baseColor, baseSize, false, false);
        foreach (var idx in open)
        {
            var t = tokens[idx];
            s = t.kind switch
            {
                TagKind.Color => s with { color = t.color.WithAlpha(t.color.a * baseColor.a) },
                TagKind.Size => s with { size = t.size },
                TagKind.Underline => s with { underline = true },
                _ => s with { bold = true },
            };
        }
        return s;
    }

    static void Tokenize(string text, List<Token> tokens)
    {
        int plainStart = 0;
        int i = 0;
        void EmitPlain(int end)
        {
            if (end > plainStart) tokens.Add(new Token { start = plainStart, length = end - plainStart });
        }
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                EmitPlain(i);
                tokens.Add(new Token { start = i, length = 1, isBreak = true });
                plainStart = ++i;
                continue;
            }
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > 0 && (nextOpen < 0 || nextOpen > close) && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    EmitPlain(i);
                    tag.start = i;
                    tag.length = close - i + 1;
                    tokens.Add(tag);
                    plainStart = i = close + 1;
                    continue;
                }
            }
            i++;
        }
        EmitPlain(text.Length);
    }

    static bool TryTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = new Token { isTag = true };
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase) || body.Equals("br/", StringComparison.OrdinalIgnoreCase)
            || body.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            tag.isTag = false;
            tag.isBreak = true;
            return true;
        }
        if (body.Length > 0 && body[0] == '/')
        {
            tag.isClose = true;
            return TryName(body[1..], out tag.kind);
        }
        int eq = body.IndexOf('=');
        if (eq < 0)
            return TryName(body, out tag.kind) && tag.kind is TagKind.Underline or TagKind.Bold;
        if (!TryName(body[..eq], out tag.kind)) return false;
        var value = body[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        switch (tag.kind)
        {
            case TagKind.Color:
                return TryColor(value, out tag.color);
            case TagKind.Size:
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.size)
                    && tag.size > 0 && float.IsFinite(tag.size);
            default:
                return false;
        }
    }

    static bool Named(ReadOnlySpan<char> value, string name) => value.Equals(name, StringComparison.OrdinalIgnoreCase);

    static bool TryName(ReadOnlySpan<char> name, out TagKind kind)
    {
        kind = default;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Underline;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else return false;
        return true;
    }

    static bool TryColor(ReadOnlySpan<char> value, out Color c)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out c);
        c = Named(value, "red") ? Color.red
            : Named(value, "green") ? Color.green
            : Named(value, "blue") ? Color.blue
            : Named(value, "white") ? Color.white
            : Named(value, "black") ? Color.black
            : Named(value, "yellow") ? Color.yellow
            : Color.clear;
        return c != Color.clear;
    }

    // Pairs each closing tag with the nearest still-open tag of its kind; whatever is left over stays plain text.
    static void Match(List<Token> tokens, List<int> stack)
    {
        stack.Clear();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.isTag) continue;
            if (!t.isClose) { stack.Add(i); continue; }
            for (int s = stack.Count - 1; s >= 0; s--)
            {
                var o = tokens[stack[s]];
                if (o.kind != t.kind) continue;
                o.matched = true;
                o.partner = i;
                tokens[stack[s]] = o;
                t.matched = true;
                t.partner = stack[s];
                tokens[i] = t;
                stack.RemoveAt(s);
                break;
            }
        }
    }
}
