/*
 * Checks how RichText.Parse turns marked-up text into lines of styled runs, and what it allocates
 * when it reads into lines kept from an earlier call. Show flattens the parsed lines into one
 * string, so an expected result fits in a single InlineData row. The same helper compares a read
 * into kept lines with a fresh read of the same text. The allocation checks depend on order: an
 * unmeasured read comes first, then the byte count is taken on both sides of the measured one.
 */
using System.Globalization;
using System.Text;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other; TextTests, which
/// also counts allocated bytes, is in this one.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public class RichTextTests
{
    // Lines joined by '|'; each run as [text] plus the style that differs from white at size 10.
    static string Show(List<List<RichTextRun>> lines)
    {
        var sb = new StringBuilder();
        for (int l = 0; l < lines.Count; l++)
        {
            // The bar goes before each line but the first, so an empty line shows as two bars in a
            // row: "[a]||[b]". No lines and one empty line both give "", so the empty-text row
            // can't tell them apart.
            if (l > 0) sb.Append('|');
            foreach (var r in lines[l])
            {
                sb.Append('[').Append(r.text).Append(']');
                // The order is fixed as colour, size, underline, bold, whatever the nesting of the
                // tags: <b><u>x gives {u,b}.
                var attrs = new List<string>();
                if (r.color != Color.white) attrs.Add("c=" + Hex(r.color));
                // The invariant culture keeps 2.3 from becoming "2,3" on a machine with a decimal
                // comma.
                if (r.size != 10f) attrs.Add("s=" + r.size.ToString(CultureInfo.InvariantCulture));
                if (r.underline) attrs.Add("u");
                if (r.bold) attrs.Add("b");
                if (attrs.Count > 0) sb.Append('{').Append(string.Join(",", attrs)).Append('}');
            }
        }
        return sb.ToString();
    }

    static string Hex(Color c)
    {
        // Rounds instead of cutting off, so that a channel read from hex, such as 80 (128/255),
        // comes back as the same two digits despite float error.
        static int B(float v) => (int)MathF.Round(v * 255);
        var s = $"{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}";
        return c.a < 1f ? s + $"{B(c.a):X2}" : s;
    }

    /// <summary>
    /// Tags may cross: in &lt;b&gt;&lt;u&gt;x&lt;/b&gt;y&lt;/u&gt; the &lt;/b&gt; ends bold and
    /// leaves underline on for y. A style also runs on over a line break, as in
    /// &lt;u&gt;a\nb&lt;/u&gt;. Tags that are unclosed, unknown or have a bad value stay in the
    /// text, in the same run as their surroundings.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("", "")]
    [InlineData("<color=#ff0000>red</color> x", "[red]{c=FF0000}[ x]")]
    [InlineData("<color=#00FF0080>a</color>", "[a]{c=00FF0080}")]
    [InlineData("<color=blue>a</color><color=black>b</color>", "[a]{c=0000FF}[b]{c=000000}")]
    [InlineData("<size=2.3>LEFT</size>", "[LEFT]{s=2.3}")]
    [InlineData("Open <u>ONE</u> parking space", "[Open ][ONE]{u}[ parking space]")]
    [InlineData("<b>x</b>y", "[x]{b}[y]")]
    [InlineData("<color=red>a<size=20>b</size>c</color>", "[a]{c=FF0000}[b]{c=FF0000,s=20}[c]{c=FF0000}")]
    [InlineData("<b><u>x</b>y</u>", "[x]{u,b}[y]{u}")]
    [InlineData("12\n<color=#A50174><size=2.3>LEFT</size></color>", "[12]|[LEFT]{c=A50174,s=2.3}")]
    [InlineData("<u>a\nb</u>", "[a]{u}|[b]{u}")]
    [InlineData("a\r\n\nb<br>c", "[a]||[b]|[c]")]
    [InlineData("<color=red>open", "[<color=red>open]")]
    [InlineData("a</u>b", "[a</u>b]")]
    [InlineData("<blink>x</blink>", "[<blink>x</blink>]")]
    [InlineData("<color=#zzzzzz>x</color>", "[<color=#zzzzzz>x</color>]")]
    [InlineData("<color=purple>x</color>", "[<color=purple>x</color>]")]
    [InlineData("<size=>x</size><size=-2>y</size>", "[<size=>x</size><size=-2>y</size>]")]
    [InlineData("a < b > c", "[a < b > c]")]
    [InlineData("<<u>a</u> x<u", "[<][a]{u}[ x<u]")]
    public void Parses_markup_and_shows_anything_malformed_as_typed(string text, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text, Color.white, 10f)));
    }

    [Fact]
    public void Tag_colours_keep_the_text_opacity()
    {
        // The six-digit colour supplies red, green and blue, while the alpha of 0.5 comes from the
        // base colour. The rows above use opaque white, where losing it would not show.
        var run = RichText.Parse("<color=#ff0000>a</color>", Color.white.WithAlpha(0.5f), 10f)[0][0];
        Assert.Equal(new Color(1, 0, 0, 0.5f), run.color);
    }

    [Fact]
    public void Reading_into_kept_lines_gives_what_a_fresh_read_gives_and_keeps_the_unchanged_runs()
    {
        // Whatever the lines held before (more lines, other runs), each text reads as it does afresh.
        string[] texts =
        [
            "15\n<color=#A50174><size=2.3>LEFT</size></color>", "a\nb\nc", "<b>x</b>y", "", "14 LEFT",
            "<u>a\nb</u>", "13\n<color=#A50174><size=2.3>LEFT</size></color>",
        ];
        var kept = new List<List<RichTextRun>>();
        foreach (var t in texts)
        {
            RichText.Parse(t, Color.white, 10f, kept);
            Assert.Equal(Show(RichText.Parse(t, Color.white, 10f)), Show(kept));
        }

        // A counter with a styled suffix: the number takes its kept text, so nothing is new.
        string left = kept[1][0].text;
        // Read outside the count, so that kept already has this two-line shape and the number
        // texts exist; the 11 below then has only its number to change.
        RichText.Parse("12\n<color=#A50174><size=2.3>LEFT</size></color>", Color.white, 10f, kept);
        long before = GC.GetAllocatedBytesForCurrentThread();
        RichText.Parse("11\n<color=#A50174><size=2.3>LEFT</size></color>", Color.white, 10f, kept);
        // The difference is taken before the assertions, whose own allocations would otherwise
        // count.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(left, kept[1][0].text);
        Assert.Same(NumberText.Of(11), kept[0][0].text);
        Assert.Equal(0, made);
        // A counter with a plain suffix is one run: the text itself.
        RichText.Parse("10 LEFT", Color.white, 10f, kept);
        string plain = "9 LEFT";
        before = GC.GetAllocatedBytesForCurrentThread();
        RichText.Parse(plain, Color.white, 10f, kept);
        made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The inner Single takes the only line, the outer one its only run. Same asks for the very
        // string passed in, so an equal copy would fail.
        Assert.Same(plain, Assert.Single(Assert.Single(kept)).text);
        Assert.Equal(0, made);
        // Only a plain number: leading zeros, signs and other digits-with-letters keep their own text.
        foreach (var t in new[] { "007", "-3", "12a", "1234567" })
            Assert.Equal(t, RichText.Parse(t + "<b>x</b>", Color.white, 10f)[0][0].text);
    }
}
