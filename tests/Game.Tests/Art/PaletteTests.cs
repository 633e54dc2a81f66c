/*
 * Measures the bus palette for how well its colours can be told apart, with normal vision and with
 * two simulated colour-vision deficiencies. Each colour is made linear, optionally passed through
 * a deficiency matrix by Simulate, converted by OkLab and compared by straight-line distance. The
 * same measure keeps the bus colours away from the grey of masked buses.
 */
using Curbside.Engine;

namespace Curbside.Game.Tests.Art;

public class PaletteTests
{
    // Distances in the OKLab space, where about 0.02 is just noticeable. Colour-vision deficiencies are
    // simulated with the full-strength matrices of Machado, Oliveira and Fernandes (2009).
    static readonly float[,] deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    /// <summary>
    /// Each row of both matrices sums to about 1, so white and greys pass through unchanged.
    /// </summary>
    static readonly float[,] protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };

    [Theory]
    [InlineData("normal vision", 0.15f)]
    [InlineData("deuteranopia", 0.08f)]
    [InlineData("protanopia", 0.08f)]
    public void Bus_colours_stay_apart(string view, float margin)
    {
        // Any other string gives null and is measured as normal vision, so a new view needs its
        // own branch here.
        var m = view == "deuteranopia" ? deutan : view == "protanopia" ? protan : null;
        var seen = Palette.colorBus.Select(c => OkLab(m == null ? c : Simulate(c, m))).ToArray();
        Assert.Equal(8, seen.Length);
        // Starting j at i + 1 compares each pair once: 28 pairs for 8 colours.
        for (int i = 0; i < seen.Length; i++)
            for (int j = i + 1; j < seen.Length; j++)
            {
                float d = Distance(seen[i], seen[j]);
                Assert.True(d >= margin, $"{Palette.names[i]} and {Palette.names[j]} are only {d:0.000} apart under {view}");
            }
    }

    [Fact]
    public void Passengers_wear_their_bus_colour_and_no_colour_passes_for_the_mask()
    {
        // Compared element by element, so the order must match as well as the colours.
        Assert.Equal(Palette.colorBus, Palette.colorHumans);
        var grey = OkLab(Palette.colorMask);
        foreach (var c in Palette.colorBus)
            Assert.True(Distance(OkLab(c), grey) >= 0.2f, $"{c} is too close to the masked grey");
    }

    /// <summary>
    /// Undoes the sRGB curve, since the matrices here and in OkLab work on linear light; 0.5
    /// becomes about 0.214.
    /// </summary>
    static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The clamp matters because a simulated channel can leave the range: yellow (1, 1, 0) gives a
    /// protan red of about 1.205, which is cut to 1.
    /// </summary>
    static float Unlin(float c) { c = Math.Clamp(c, 0f, 1f); return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f; }

    static Color Simulate(Color c, float[,] m)
    {
        float r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        float Row(int i) => Unlin(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b);
        return new Color(Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// The cube roots come between the two matrix steps. White gives l = m = s = 1, hence L of
    /// about 1 with a and b about 0.
    /// </summary>
    static (float L, float a, float b) OkLab(Color c)
    {
        float r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return (0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
                1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
                0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    static float Distance((float L, float a, float b) x, (float L, float a, float b) y) =>
        MathF.Sqrt((x.L - y.L) * (x.L - y.L) + (x.a - y.a) * (x.a - y.a) + (x.b - y.b) * (x.b - y.b));
}
