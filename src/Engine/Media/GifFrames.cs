using Curbside.Engine.Rendering;

namespace Curbside.Engine.Media;

/// <summary>
/// A decoded animated picture: one texture and sprite per frame, made once, and each frame's time on screen.
/// The textures share one array as their <see cref="Texture2D.frameSet"/>, so the backend uploads the whole set
/// together the first time any of them is drawn.
/// </summary>
public sealed class GifFrames
{
    /// <summary>GIFs that ask for no delay (or next to none) are shown at ten frames a second, as browsers do.</summary>
    public const float DefaultDelay = 0.1f;
    const float ShortestDelay = 0.02f;

    public readonly int width;
    public readonly int height;
    public readonly Texture2D[] textures;
    public readonly Sprite[] sprites;
    /// <summary>Seconds each frame stays on screen.</summary>
    public readonly float[] delays;
    /// <summary>Seconds of one pass through every frame; 0 with no frames.</summary>
    public readonly float duration;

    public GifFrames(int width, int height, Texture2D[] textures, float[] delays)
    {
        if (textures.Length != delays.Length) throw new ArgumentException("One delay per frame.", nameof(delays));
        this.width = width;
        this.height = height;
        this.textures = textures;
        this.delays = delays;
        sprites = new Sprite[textures.Length];
        float total = 0f;
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i].frameSet = textures;
            sprites[i] = Sprite.Whole(textures[i]);
            total += delays[i];
        }
        duration = total;
    }

    public int frameCount => textures.Length;

    /// <summary>Seconds from the first frame to the middle of the last, by the file's own delays; 0 with no frames.</summary>
    public float lastFrameTime => textures.Length == 0 ? 0f : duration - delays[^1] / 2f;

    /// <summary>The delay a file's frame asks for, in milliseconds, as shown.</summary>
    public static float DelayOf(int milliseconds) => milliseconds < ShortestDelay * 1000f ? DefaultDelay : milliseconds / 1000f;
}
