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
        var lines = new List<List<RichTextRun>> { new() };
        if (string.IsNullOrEmpty(text)) return lines;

        var tokens = Tokenize(text);
        Match(tokens);

        // Open style entries, innermost last; each remembers the token that opened it.
        var open = new List<int>();
        var sb = new StringBuilder();
        var style = new Style(baseColor, baseSize, false, false);

        void Flush()
        {
            if (sb.Length == 0) return;
            var line = lines[^1];
            var s = sb.ToString();
            sb.Clear();
            if (line.Count > 0 && line[^1] is var last && last.color == style.color && last.size == style.size
                && last.underline == style.underline && last.bold == style.bold)
                line[^1] = last with { text = last.text + s };
            else line.Add(new RichTextRun(s, style.color, style.size, style.underline, style.bold));
        }

        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.isBreak)
            {
                Flush();
                lines.Add(new List<RichTextRun>());
                continue;
            }
            if (!t.isTag || !t.matched)
            {
                AppendPlain(sb, text, t.start, t.length, lines, Flush);
                continue;
            }
            Flush();
            if (t.isClose) open.Remove(t.partner);
            else open.Add(i);
            style = Fold(tokens, open, baseColor, baseSize);
        }
        Flush();
        return lines;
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

    // Plain text may still hold newlines (inside an unmatched tag's slice, say); they break the line all the same.
    static void AppendPlain(StringBuilder sb, string text, int start, int length, List<List<RichTextRun>> lines, Action flush)
    {
        for (int k = start; k < start + length; k++)
        {
            char c = text[k];
            if (c == '\r') continue;
            if (c == '\n')
            {
                flush();
                lines.Add(new List<RichTextRun>());
                continue;
            }
            sb.Append(c);
        }
    }

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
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
        return tokens;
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
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out c);
        c = value.ToString().ToLowerInvariant() switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            _ => Color.clear,
        };
        return c != Color.clear;
    }

    // Pairs each closing tag with the nearest still-open tag of its kind; whatever is left over stays plain text.
    static void Match(List<Token> tokens)
    {
        var stack = new List<int>();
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
