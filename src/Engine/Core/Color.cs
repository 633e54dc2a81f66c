/*
 * Holds a colour as four floats and builds it from hex text or bytes, blends it, tints it or turns
 * it into a vector. Both hex overloads end in the span one, which unpacks a single RRGGBBAA
 * integer. Channels are not clamped, so a product can leave 0..1.
 */
using System.Numerics;

namespace Curbside.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two colours: a t of 1.5 gives the same result as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (also without the '#').</summary>
    public static bool TryParseHex(string hex, out Color c) => TryParseHex(hex.AsSpan(), out c);

    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color c)
    {
        // A failed parse leaves white in c, so only the return value tells it from a parsed white.
        c = white;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits carry no alpha, so FF8000 becomes FF8000FF, which is opaque.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Alpha is scaled too: opaque white times 0.5 is half transparent.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}
