using System.Numerics;
using Curbside.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>The one shipped font, rasterised once at a large size and scaled down; also measures text for the UI.</summary>
public sealed class FontStore : ITextMeasurer, IDisposable
{
    Font font;
    bool loaded;
    float spacingPerPixel;

    public Font raylibFont => font;
    public bool isFallback => !loaded;

    /// <summary>Loads the font file; falls back to raylib's built-in font with a log line when it cannot.</summary>
    public void Load(string path, int atlasSize)
    {
        if (File.Exists(path))
        {
            font = LoadWithMipmaps(path, atlasSize, Codepoints());
            loaded = font.GlyphCount > 0 && font.Texture.Id != 0;
        }
        if (loaded)
        {
            // Mipmapped bilinear keeps small text smooth when the big atlas is drawn small.
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            spacingPerPixel = 0f;
        }
        else
        {
            Log.Error($"Font {path} could not be loaded; using the built-in font.");
            font = RL.GetFontDefault();
            spacingPerPixel = 0.1f;
        }
    }

    const int glyphPadding = 4;

    /// <summary>
    /// raylib's font load, with the atlas's mipmaps made on the CPU before it is uploaded: a software renderer
    /// takes a tenth of a second or more for its first mipmap generation on the GPU.
    /// </summary>
    static unsafe Font LoadWithMipmaps(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font {path} could not be read: {e.Message}");
            return default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = glyphPadding };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            font.Glyphs = RL.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, glyphPadding, 0);
        font.Recs = recs;
        // Drawing and measuring read only the atlas, the rectangles and the advances: the glyphs' own bitmaps
        // (which raylib would keep as cuts of the atlas) would be half a megabyte nobody reads.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        RL.ImageMipmaps(ref atlas);
        font.Texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        return font;
    }

    static readonly int[] marks = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715 };

    /// <summary>Printable ASCII, Latin-1 and the few typographic marks our texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(marks);
        return list.ToArray();
    }

    public float Spacing(float fontSize) => fontSize * spacingPerPixel;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(fontSize, 0));
        return RL.MeasureTextEx(font, text, fontSize, Spacing(fontSize));
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        RL.DrawTextEx(font, text, topLeft, fontSize, Spacing(fontSize), color);
    }

    public void Dispose()
    {
        if (loaded) RL.UnloadFont(font);
        loaded = false;
    }
}
