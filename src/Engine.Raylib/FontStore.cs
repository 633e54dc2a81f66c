using System.Numerics;
using System.Runtime.InteropServices;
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
        CropUnusedRows(ref atlas, recs, codepoints.Length);
        if (CoverageSwizzle.Find()) ToCoverage(ref atlas);
        RL.ImageMipmaps(ref atlas);
        font.Texture = RL.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayscale) CoverageSwizzle.Apply(font.Texture.Id);
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>
    /// The atlas height that keeps every glyph: the power of two at or above the lowest glyph's bottom, never more
    /// than the atlas had. A power of two, as the atlas had: a glyph's texture coordinates (its pixel rows over the
    /// height) then come out exactly as before, and every mipmap level still halves the one above it.
    /// </summary>
    public static int CroppedHeight(int atlasHeight, float lowestGlyphBottom)
    {
        int needed = Math.Max(1, (int)MathF.Ceiling(lowestGlyphBottom));
        int height = 1;
        while (height < needed) height *= 2;
        return Math.Min(height, atlasHeight);
    }

    /// <summary>
    /// raylib sizes the atlas by a rough guess of the glyphs' area, a power of two each way; for our font the
    /// glyphs fill under half of its 1024×1024, and the blank rows below them would be kept (with their
    /// mipmaps) in the renderer's copy for the whole run. The glyphs keep their places, so their rectangles
    /// stay as they are.
    /// </summary>
    static unsafe void CropUnusedRows(ref Raylib_cs.Image atlas, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int height = CroppedHeight(atlas.Height, bottom);
        if (height < atlas.Height) RL.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>
    /// raylib's atlas is grey-alpha with every grey 255: white glyphs whose alpha is their coverage. One channel
    /// of coverage, read as white with that alpha, draws the same at half the bytes, here and in a software
    /// renderer's copy of the texture (with its mipmaps, 1.4 MB less for each).
    /// </summary>
    static unsafe void ToCoverage(ref Raylib_cs.Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        var dst = (byte*)RL.MemAlloc((uint)n);
        for (int i = 0; i < n; i++) dst[i] = src[i * 2 + 1];
        RL.MemFree(atlas.Data);
        atlas.Data = dst;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>The texture swizzle that reads a one-channel texture as white with that channel as alpha.</summary>
    static unsafe class CoverageSwizzle
    {
        const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, One = 1, Red = 0x1903;
        static delegate* unmanaged[Stdcall]<int, int, int, void> texParameteri;
        static bool looked;

        /// <summary>Whether glTexParameteri was found (call with the window's context current).</summary>
        public static bool Find()
        {
            if (looked) return texParameteri != null;
            looked = true;
            // raylib's GL loader keeps each entry point in an exported pointer, filled for the live context.
            if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot))
                texParameteri = *(delegate* unmanaged[Stdcall]<int, int, int, void>*)slot;
            return texParameteri != null;
        }

        public static void Apply(uint textureId)
        {
            Rlgl.EnableTexture(textureId);
            texParameteri(Texture2D, SwizzleR, One);
            texParameteri(Texture2D, SwizzleR + 1, One);
            texParameteri(Texture2D, SwizzleR + 2, One);
            texParameteri(Texture2D, SwizzleR + 3, Red);
            Rlgl.DisableTexture();
        }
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

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return new Vector2(0, Math.Max(fontSize, 0));
        // Raylib reads a zero-ended UTF-8 string: a word fits the stack; anything long takes the string path.
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > 512) return Measure(text.ToString(), fontSize);
        Span<byte> utf8 = stackalloc byte[most];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize));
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
