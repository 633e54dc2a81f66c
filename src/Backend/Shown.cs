using System.Globalization;
using System.Text;

namespace Curbside.Backend;

/// <summary>
/// Text that arrived from outside (event names, request lines), made safe to print: control characters, escape
/// sequences, direction overrides and lone surrogates are written as \uXXXX escapes, and a long text is cut, so a
/// name can neither forge a console line, drive the terminal, nor pad a report to its own width.
/// </summary>
public static class Shown
{
    public const int MaxLength = 60;

    public static string Text(string s, int max = MaxLength)
    {
        var b = new StringBuilder(Math.Min(s.Length, max) + 8);
        int shown = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (shown >= max)
            {
                b.Append('…');
                break;
            }
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                b.Append(c).Append(s[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || IsFormatting(c) || c == '\\')
            {
                if (c == '\\') b.Append(@"\\");
                else b.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else b.Append(c);
            shown++;
        }
        return b.ToString();
    }

    // Direction overrides and isolates reorder what follows them on the terminal; zero-width marks hide text.
    static bool IsFormatting(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format
        || c is '\u2028' or '\u2029';
}
