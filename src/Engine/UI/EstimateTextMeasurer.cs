using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>Headless stand-in for a font: every character is 0.55 of the size wide and one size tall.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public static readonly EstimateTextMeasurer instance = new();

    public Vector2 Measure(string text, float fontSize) => Measure(text.AsSpan(), fontSize);
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * CharWidth * fontSize, fontSize);
}
