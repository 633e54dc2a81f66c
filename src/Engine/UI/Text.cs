using System.Numerics;

namespace Curbside.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text laid out inside its rectangle: word-wrapped to the width, aligned nine ways, with rich-text markup.
/// Sizes are canvas units. The layout is kept until the text, its style or the rectangle's width changes,
/// so a still screen costs no allocation per frame.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Line height as a multiple of the tallest size on the line, before <see cref="lineSpacing"/>.</summary>
    internal const float LineHeight = 1.2f;

    public string text
    {
        get => value_;
        set
        {
            value_ = value;
            Ready(value);
        }
    }
    string value_ = "";
    public int fontSize = 14;
    public TextAlign alignment = TextAlign.UpperLeft;
    public bool richText = true;
    public bool wordWrap = true;
    public float lineSpacing = 1f;

    internal struct LaidRun
    {
        public string text;
        public Color color;
        public float size, x, y, width;   // pixels; x from the left edge, y: depth of the run's bottom below the block's top
        public bool underline, bold;
    }

    struct Piece
    {
        public int run, start, length;
        public float width, size;
        public bool space;
    }

    // Untagged runs are laid out in this impossible colour and take the text's colour when drawn, so tweening the
    // colour (a fade, a flash) does not redo the layout.
    static readonly Color BaseMark = new(-1, -1, -1, 1);

    internal readonly List<LaidRun> laid = new();
    internal float laidHeight;
    string? keyText;
    int keySize;
    TextAlign keyAlign;
    bool keyRich, keyWrap;
    float keySpacing = float.NaN, keyWidth, keyScale;
    ITextMeasurer? keyMeasurer;

    internal override void Emit(UiDrawList list, in RectF screenRect, in UiXform xf, Color tint, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(text)) return;
        float k = MathF.Abs(xf.scale.Y);
        EnsureLayout(screenRect.width, k, measurer);
        if (laid.Count == 0) return;

        int v = (int)alignment / 3;
        float top = v == 0 ? screenRect.yMax : v == 1 ? screenRect.y + (screenRect.height + laidHeight) / 2 : screenRect.y + laidHeight;
        var centre = screenRect.center;
        float cos = 1, sin = 0;
        if (xf.angle != 0)
        {
            cos = MathF.Cos(xf.angle * MathUtil.Deg2Rad);
            sin = MathF.Sin(xf.angle * MathUtil.Deg2Rad);
        }
        for (int i = 0; i < laid.Count; i++)
        {
            var run = laid[i];
            var c = (run.color.r < 0 ? color : run.color.WithAlpha(run.color.a * color.a)) * tint;
            if (c.a <= 0f) continue;
            var r = new RectF(screenRect.x + run.x, top - run.y, run.width, run.size);
            if (xf.angle != 0)
            {
                // Each run turns about its own centre in the backend, so swing the centres round the text's centre here.
                var d = r.center - centre;
                var rc = centre + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                r = new RectF(rc.X - r.width / 2, rc.Y - r.height / 2, r.width, r.height);
            }
            list.items.Add(new UiDrawItem
            {
                kind = UiDrawKind.Text,
                rect = r,
                color = c,
                uv = RectF.unit,
                text = run.text,
                fontSize = run.size,
                underline = run.underline,
                bold = run.bold,
                rotation = xf.angle,
                fillAmount = 1f,
            });
        }
    }

    void EnsureLayout(float width, float scale, ITextMeasurer measurer)
    {
        if (string.Equals(keyText, text, StringComparison.Ordinal) && keySize == fontSize && keyAlign == alignment
            && keyRich == richText && keyWrap == wordWrap && keySpacing == lineSpacing
            && keyMeasurer == measurer && keyScale == scale && (keyWidth == width || !wordWrap && (int)alignment % 3 == 0))
            return;
        keyText = text; keySize = fontSize; keyAlign = alignment; keyRich = richText; keyWrap = wordWrap;
        keySpacing = lineSpacing; keyMeasurer = measurer; keyScale = scale; keyWidth = width;
        Layout(width, scale, measurer);
    }

    // The texts that change during play (counters, countdowns) are mostly one plain line: they skip the parse
    // and the layout keeps its lists, so laying such a text out again makes nothing for a word alone.
    readonly List<Piece> pieces = new(), line = new();
    readonly List<RichTextRun> oneRun = new(1);
    readonly List<List<RichTextRun>> oneLine = new(1);

    // A text that is laid out again only because its scale or width changed (a popup growing in) keeps its parse
    // and the pieces cut from its runs: those depend on the text and its style alone.
    List<List<RichTextRun>>? parsed;
    string? parsedText;
    int parsedSize;
    bool parsedRich;
    readonly Dictionary<(int line, int run, int start, int length), string> cuts = new();

    // A text is mostly set while its screen is built; in a world that draws, its lists are sized for it then, so the
    // frame that first lays it out (the screen opening) adds to kept lists instead of growing them. A bound, not an
    // exact count: markup may cut a run more. A world that never draws lays nothing out and sizes nothing.
    void Ready(string? value)
    {
        if (string.IsNullOrEmpty(value) || World.Current?.ui.textMeasurer == null) return;
        int n = 1;
        for (int i = 1; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '<' || c == '\n' || (c == ' ' || c == '\t') != (value[i - 1] == ' ' || value[i - 1] == '\t')) n++;
        }
        if (pieces.Capacity < n) pieces.Capacity = n;
        if (line.Capacity < n) line.Capacity = n;
        if (laid.Capacity < n) laid.Capacity = n;
        // A text of one piece is never cut.
        if (n > 1) cuts.EnsureCapacity(n);
    }

    List<List<RichTextRun>> Lines()
    {
        if (!(parsedRich == richText && parsedSize == fontSize && string.Equals(parsedText, text, StringComparison.Ordinal)))
        {
            parsed = null;
            parsedText = text;
            parsedSize = fontSize;
            parsedRich = richText;
            cuts.Clear();
        }
        if (text.AsSpan().IndexOfAny('<', '\n', '\r') < 0)
        {
            // What either parse makes of such a text: one line, one run of the whole text in the base style.
            oneRun.Clear();
            oneRun.Add(new RichTextRun(text, BaseMark, fontSize, false, false));
            if (oneLine.Count == 0) oneLine.Add(oneRun);
            return oneLine;
        }
        return parsed ??= richText ? RichText.Parse(text, BaseMark, fontSize) : PlainLines();
    }

    /// <summary>The part of a run from <paramref name="start"/>, cut once while the text stays the same.</summary>
    string Cut(int lineIndex, int runIndex, string run, int start, int length)
    {
        if (start == 0 && length == run.Length) return run;
        var key = (lineIndex, runIndex, start, length);
        if (!cuts.TryGetValue(key, out var piece)) cuts[key] = piece = run.Substring(start, length);
        return piece;
    }

    void Layout(float width, float scale, ITextMeasurer measurer)
    {
        laid.Clear();
        var lines = Lines();
        float y = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var runs = lines[li];
            pieces.Clear();
            for (int r = 0; r < runs.Count; r++) Split(li, runs[r], r, scale, measurer, pieces);
            line.Clear();
            float x = 0;
            int i = 0;
            while (i < pieces.Count)
            {
                if (pieces[i].space) { line.Add(pieces[i]); x += pieces[i].width; i++; continue; }
                // A word may cross style changes ("<b>He</b>llo"); it wraps as one.
                int j = i;
                float w = 0;
                while (j < pieces.Count && !pieces[j].space) w += pieces[j++].width;
                if (wordWrap && x + w > width && HasWord(line))
                {
                    y = Commit(li, line, runs, y, width, scale);
                    line.Clear();
                    x = 0;
                }
                for (; i < j; i++) line.Add(pieces[i]);
                x += w;
            }
            y = Commit(li, line, runs, y, width, scale);
        }
        laidHeight = y;
    }

    List<List<RichTextRun>> PlainLines()
    {
        var result = new List<List<RichTextRun>>();
        foreach (var part in text.Split('\n'))
        {
            var s = part.TrimEnd('\r');
            var l = new List<RichTextRun>();
            if (s.Length > 0) l.Add(new RichTextRun(s, BaseMark, fontSize, false, false));
            result.Add(l);
        }
        return result;
    }

    static bool HasWord(List<Piece> line)
    {
        foreach (var p in line)
            if (!p.space) return true;
        return false;
    }

    void Split(int lineIndex, in RichTextRun run, int index, float scale, ITextMeasurer measurer, List<Piece> into)
    {
        var s = run.text;
        float px = run.size * scale;
        int i = 0;
        while (i < s.Length)
        {
            bool space = s[i] == ' ' || s[i] == '\t';
            int j = i + 1;
            while (j < s.Length && (s[j] == ' ' || s[j] == '\t') == space) j++;
            // Measured in place: a text that changes (a countdown of several words) cuts nothing out to measure.
            float w = (i == 0 && j == s.Length ? measurer.Measure(s, px) : measurer.Measure(s.AsSpan(i, j - i), px)).X;
            into.Add(new Piece { run = index, start = i, length = j - i, width = w, size = px, space = space });
            i = j;
        }
    }

    // Lays one visual line at depth y below the top; returns the depth of the next line.
    float Commit(int lineIndex, List<Piece> line, List<RichTextRun> runs, float y, float width, float scale)
    {
        int n = line.Count;
        while (n > 0 && line[n - 1].space) n--;
        float lineWidth = 0, tallest = 0;
        for (int i = 0; i < n; i++)
        {
            lineWidth += line[i].width;
            tallest = MathF.Max(tallest, line[i].size);
        }
        if (tallest <= 0) tallest = fontSize * scale;
        float lineHeight = tallest * LineHeight * lineSpacing;
        int h = (int)alignment % 3;
        float x = h == 0 ? 0 : h == 1 ? (width - lineWidth) / 2 : width - lineWidth;
        // Runs of different sizes share a bottom, so small text sits on the line rather than floating at its top.
        float bottom = y + lineHeight - (lineHeight - tallest) / 2;
        int i0 = 0;
        while (i0 < n)
        {
            var p = line[i0];
            int i1 = i0 + 1;
            float w = p.width;
            int end = p.start + p.length;
            while (i1 < n && line[i1].run == p.run && line[i1].start == end) { w += line[i1].width; end += line[i1].length; i1++; }
            var src = runs[p.run];
            laid.Add(new LaidRun
            {
                text = Cut(lineIndex, p.run, src.text, p.start, end - p.start),
                color = src.color,
                size = p.size,
                x = x,
                y = bottom,
                width = w,
                underline = src.underline,
                bold = src.bold,
            });
            x += w;
            i0 = i1;
        }
        return y + lineHeight;
    }
}
