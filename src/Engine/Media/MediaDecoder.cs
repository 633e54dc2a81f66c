using Curbside.Engine.Audio;
using Curbside.Engine.Rendering;
using NLayer;
using StbImageSharp;

namespace Curbside.Engine.Media;

/// <summary>
/// Turns downloaded bytes into what the engine draws and plays: still pictures (PNG, JPEG, GIF's first frame)
/// through StbImageSharp, animated GIFs through our own <see cref="GifDecoder"/> (StbImageSharp leaves the frames
/// of optimised GIFs wrong where they take back what the frame before drew), MPEG audio through NLayer. Every call checks the size before it
/// decodes and answers a reason instead of throwing, since the bytes are remote input. Safe on any thread.
/// </summary>
public static class MediaDecoder
{
    /// <summary>A still picture as an RGBA texture, or null and why.</summary>
    public static Texture2D? DecodePicture(byte[] bytes, string name, out string? problem, MediaLimits? limits = null)
    {
        limits ??= MediaLimits.standard;
        if (!CheckSize(bytes, 1, limits, out problem)) return null;
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0)
            {
                problem = "the picture has no pixels";
                return null;
            }
            return Texture2D.FromPixels(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "unable to decode: " + e.Message;
            return null;
        }
    }

    /// <summary>Every frame of an animated GIF with its delay, or null and why. Frames past the cap are left out.</summary>
    public static GifFrames? DecodeGif(byte[] bytes, string name, out string? problem, MediaLimits? limits = null)
    {
        limits ??= MediaLimits.standard;
        if (bytes.Length < 6 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F')
        {
            problem = "unable to decode: not a GIF";
            return null;
        }
        if (!CheckSize(bytes, 1, limits, out problem)) return null;
        var textures = new List<Texture2D>();
        var delays = new List<float>();
        int width, height;
        try
        {
            (width, height, var frames) = GifDecoder.Decode(bytes, limits, out var broken, out bool capped);
            if (capped) Log.Info($"Media: {name} has more frames than the cap of {limits.maxFrames} (or {limits.maxDecodedBytes >> 20} MB); the rest are left out.");
            // A file cut short still shows the frames that came through whole.
            if (broken != null) Log.Info($"Media: {name} breaks off after {frames.Count} frames ({broken}); showing those.");
            foreach (var frame in frames)
            {
                textures.Add(Texture2D.FromPixels(width, height, frame.rgba, $"{name}#{textures.Count}"));
                delays.Add(GifFrames.DelayOf(frame.delayMs));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "unable to decode: " + e.Message;
            return null;
        }
        if (textures.Count == 0)
        {
            problem = "unable to decode: the GIF has no frames";
            return null;
        }
        problem = null;
        return new GifFrames(width, height, textures.ToArray(), delays.ToArray());
    }

    static bool CheckSize(byte[] bytes, int frames, MediaLimits limits, out string? problem)
    {
        problem = null;
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "unable to decode: " + e.Message;
            return false;
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            problem = "unable to decode: not a picture this game reads";
            return false;
        }
        if (i.Width > limits.maxSide || i.Height > limits.maxSide || (long)i.Width * i.Height * 4 * frames > limits.maxDecodedBytes)
        {
            problem = $"the picture is {i.Width}x{i.Height}, over the cap of {limits.maxSide} a side";
            return false;
        }
        return true;
    }

    /// <summary>MPEG audio (layers 1 to 3) as a mono clip, or null and why. Sound past the cap is left out.</summary>
    public static AudioClip? DecodeMpeg(byte[] bytes, string name, out string? problem, MediaLimits? limits = null)
    {
        limits ??= MediaLimits.standard;
        problem = null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var mpeg = new MpegFile(stream);
            int rate = mpeg.SampleRate, channels = mpeg.Channels;
            if (rate <= 0 || channels <= 0)
            {
                problem = "unable to decode: no MPEG audio frames";
                return null;
            }
            int maxFrames = (int)Math.Min(int.MaxValue / channels, (long)(limits.maxAudioSeconds * rate));
            var mono = new List<float>(Math.Min(maxFrames, rate * 4));
            var buffer = new float[4096 * channels];
            while (mono.Count < maxFrames)
            {
                int n = mpeg.ReadSamples(buffer, 0, buffer.Length);
                if (n <= 0) break;
                for (int i = 0; i + channels <= n && mono.Count < maxFrames; i += channels)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++) sum += buffer[i + c];
                    mono.Add(Math.Clamp(sum / channels, -1f, 1f));
                }
            }
            if (mono.Count == 0)
            {
                problem = "unable to decode: no MPEG audio frames";
                return null;
            }
            return new AudioClip(name, mono.ToArray(), rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "unable to decode: " + e.Message;
            return null;
        }
    }
}
