using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Curbside.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Curbside.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures: loaded on first use, re-uploaded when their pixels change. The
/// pixels made in code are let go once uploaded; the GPU copy is the one kept.
/// </summary>
public sealed class TextureStore : IDisposable
{
    sealed class Entry
    {
        public RlTexture texture;
        public int version;
        public bool failed;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Uploads so far. An upload binds and unbinds GL textures, so whoever caches bindings must look.</summary>
    public int uploadCount { get; private set; }

    /// <summary>The uploaded texture, or null when it has no pixels or its file cannot be read (logged once).</summary>
    public RlTexture? Get(EngineTexture t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            // An animation's frames go up together the first time one is drawn, not one by one as it plays.
            if (t.frameSet != null)
                foreach (var f in t.frameSet)
                    if (f != t && !entries.ContainsKey(f)) Upload(f, entries[f] = new Entry());
            e = new Entry();
            entries[t] = e;
            Upload(t, e);
        }
        else if (e.version != t.version && !(e.failed && t.pixels == null))
        {
            Upload(t, e);
        }
        return e.failed ? null : e.texture;
    }

    unsafe void Upload(EngineTexture t, Entry e)
    {
        e.version = t.version;
        uploadCount++;
        if (t.pixels != null && t.width > 0 && t.height > 0 && t.pixels.Length == t.width * t.height * 4)
        {
            if (!e.failed && e.texture.Id != 0 && e.texture.Width == t.width && e.texture.Height == t.height)
            {
                RL.UpdateTexture(e.texture, t.pixels);
                RL.GenTextureMipmaps(ref e.texture);
                t.pixels = null;
                return;
            }
            Unload(e);
            fixed (byte* p = t.pixels)
            {
                var image = new Image
                {
                    Data = p, Width = t.width, Height = t.height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // Mipmaps made on the CPU and uploaded with the image (raylib's own copy: the pixels here are ours).
                var copy = RL.ImageCopy(image);
                RL.ImageMipmaps(ref copy);
                e.texture = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
            }
        }
        else if (t.path != null)
        {
            Unload(e);
            if (!File.Exists(t.path))
            {
                Log.Error($"Texture {t.path} is missing; drawing without it.");
                e.failed = true;
                return;
            }
            var image = RL.LoadImage(t.path);
            if (image.Width == 0 || image.Height == 0)
            {
                Log.Error($"Texture {t.path} could not be decoded; drawing without it.");
                e.failed = true;
                return;
            }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageMipmaps(ref image);
            e.texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            t.width = e.texture.Width;
            t.height = e.texture.Height;
        }
        else
        {
            e.failed = true;
            return;
        }
        if (e.texture.Id == 0)
        {
            Log.Error($"Texture {t.name} could not be uploaded.");
            e.failed = true;
            return;
        }
        e.failed = false;
        // Once the GPU has them nothing reads our pixels again (a change comes with new ones), and painted
        // textures, a GIF's frames and the font's atlas would otherwise stay resident twice for the whole run.
        t.pixels = null;
        // The first mipmap generation on the GPU costs a software renderer a tenth of a second or more (it
        // compiles a program for it), so new textures bring their mipmaps made on the CPU; this is only for a
        // texture that came without.
        if (e.texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref e.texture);
        RL.SetTextureFilter(e.texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(e.texture, TextureWrap.Repeat);
    }

    static void Unload(Entry e)
    {
        if (e.texture.Id != 0) RL.UnloadTexture(e.texture);
        e.texture = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
