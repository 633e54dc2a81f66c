using System.Text;

namespace Curbside.Backend.Storage;

/// <summary>
/// Text as both engines can keep it: PostgreSQL refuses NUL in text and strict UTF-8 refuses a lone surrogate,
/// and one such event must not fail the batch it shares with others. Each becomes U+FFFD, in both engines alike.
/// </summary>
internal static class StoredText
{
    public static string Clean(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') break;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) break;
        }
        if (i == s.Length) return s;
        var b = new StringBuilder(s.Length);
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (char.IsHighSurrogate(c) && k + 1 < s.Length && char.IsLowSurrogate(s[k + 1])) { b.Append(c).Append(s[++k]); continue; }
            b.Append(c == '\0' || char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return b.ToString();
    }

    public static object Nullable(string? s) => s == null ? DBNull.Value : Clean(s);
}
