using Curbside.Engine.Raylib;

namespace Curbside.App.Tests;

/// <summary>The font atlas is cut down to the rows its glyphs use, never through a glyph and never grown.</summary>
public class FontAtlasCropTests
{
    [Theory]
    // Our font at 64 px: glyphs end at row 485 of raylib's 1024.
    [InlineData(1024, 485f, 512)]
    // A glyph ending exactly on a power of two fits; a fraction of a row past it does not.
    [InlineData(1024, 512f, 512)]
    [InlineData(1024, 512.25f, 1024)]
    [InlineData(1024, 256.5f, 512)]
    // Glyphs reaching the bottom, or reported past it, keep the atlas as it was.
    [InlineData(1024, 1024f, 1024)]
    [InlineData(512, 900f, 512)]
    // A non-square atlas from raylib (width twice the height) is cut the same way.
    [InlineData(256, 100f, 128)]
    // No glyph at all still leaves a texture to upload.
    [InlineData(1024, 0f, 1)]
    public void Keeps_the_smallest_power_of_two_that_holds_every_glyph(int atlasHeight, float lowestBottom, int expected)
    {
        int height = FontStore.CroppedHeight(atlasHeight, lowestBottom);
        Assert.Equal(expected, height);
        Assert.True(height >= Math.Min(lowestBottom, atlasHeight), "a glyph would be cut");
    }
}
