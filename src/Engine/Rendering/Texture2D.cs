namespace Curbside.Engine.Rendering;

/// <summary>
/// An image: either a file to load (the backend loads it) or pixels made in code (RGBA, rows from the top).
/// <see cref="version"/> changes when the pixels change so the backend re-uploads.
/// </summary>
public sealed class Texture2D
{
    public string? path;
    public byte[]? pixels;
    public int width;
    public int height;
    public int version;
    public string name = "texture";
    /// <summary>The frames of one animation this texture belongs to; the backend uploads them together, once.</summary>
    public Texture2D[]? frameSet;

    public static Texture2D FromFile(string path) => new() { path = path, name = Path.GetFileName(path) };

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "texture")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        return new Texture2D { width = width, height = height, pixels = rgba, name = name };
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        pixels = rgba;
        version++;
    }
}
