/*
 * Feeds fixture files and hand-built bytes to MediaDecoder and checks the pixels, timings, samples
 * and reasons for refusal that come back. The decoder answers null with a problem text when it
 * refuses input, and a null problem when it succeeds. Composed GIFs are compared pixel by pixel
 * with functions that compute the expected picture. Limits are passed in as changed copies of
 * MediaLimits.standard.
 */
using Curbside.Engine.Media;

namespace Curbside.Engine.Tests.Media;

public sealed class MediaDecoderTests
{
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "fixtures", name));

    // GIF89a, a logical screen of w×h with no colour table, then whatever follows.
    static byte[] GifHeader(int w, int h, params byte[] rest) =>
        [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 0, 0, .. rest];

    [Fact]
    public void A_gif_keeps_each_frames_delay_and_a_zero_delay_plays_at_ten_a_second()
    {
        var gif = MediaDecoder.DecodeGif(Fixture("timing.gif"), "timing", out var problem);
        Assert.Null(problem);
        Assert.NotNull(gif);
        Assert.Equal(3, gif.frameCount);
        Assert.Equal((8, 6), (gif.width, gif.height));
        // The delays add up to 0.14 + 0.06 + 0.1 = 0.3 s. The last frame runs from 0.2 to 0.3 s,
        // and lastFrameTime lies halfway through it, at 0.25 s.
        Assert.Equal([0.14f, 0.06f, 0.1f], gif.delays);
        Assert.Equal(0.3f, gif.duration, 4);
        Assert.Equal(0.25f, gif.lastFrameTime, 4);
        // Frames are their own pixels (red, green, blue), and go up to the backend as one set.
        Assert.Equal([255, 0, 0, 255], gif.textures[0].pixels![..4]);
        Assert.Equal([0, 0, 255, 255], gif.textures[2].pixels![..4]);
        Assert.All(gif.textures, t => Assert.Same(gif.textures, t.frameSet));
    }

    /// <summary>
    /// Four bytes a pixel in the order red, green, blue, alpha, as the textures hold them.
    /// </summary>
    static readonly byte[] red = [255, 0, 0, 255], blue = [0, 0, 255, 255], green = [0, 255, 0, 255], white = [255, 255, 255, 255], clear = [0, 0, 0, 0];
    /// <summary>
    /// Both corners belong to the rectangle: 2,2 to 5,5 covers 4 × 4 pixels.
    /// </summary>
    static bool In(int x, int y, int x0, int y0, int x1, int y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>What each frame must show, whole, however little of it the file draws (make-composed-gifs.sh).</summary>
    static byte[] Moving(int f, int x, int y) =>
        f == 2 && y >= 8 ? green
        : In(x, y, f == 0 ? 1 : 5, f == 0 ? 1 : 3, f == 0 ? 4 : 8, f == 0 ? 4 : 6) ? blue : red;

    /// <summary>
    /// Each row pairs a file with a function of frame, x and y that gives the expected colour. In
    /// disposal.gif pixel (7,6) is red in frame 1, green in frame 2 and red again in frame 3, while
    /// (3,3) turns from blue to clear after frame 1.
    /// </summary>
    public static TheoryData<string, Func<int, int, int, byte[]>> Composed => new()
    {
        // Frames 2 and 3 are cut down to what changes, with the unchanged pixels left transparent.
        { "optimized.gif", Moving },
        { "interlaced.gif", Moving },
        // Disposal: frame 1's square is cleared after it shows, frame 2's square is taken back after it shows.
        { "disposal.gif", (f, x, y) =>
            f == 1 && In(x, y, 2, 2, 5, 5) ? blue
            : f >= 2 && In(x, y, 2, 2, 5, 5) ? clear
            : f == 2 && In(x, y, 6, 5, 8, 7) ? green
            : f == 3 && In(x, y, 0, 0, 1, 1) ? white
            : red },
    };

    [Theory]
    [MemberData(nameof(Composed))]
    public void Frames_that_draw_only_what_changes_are_composed_into_whole_pictures(string file, Func<int, int, int, byte[]> expected)
    {
        var gif = MediaDecoder.DecodeGif(Fixture(file), file, out var problem);
        Assert.Null(problem);
        Assert.Equal((12, 10), (gif!.width, gif.height));
        Assert.Equal(file == "disposal.gif" ? 4 : 3, gif.frameCount);
        // Gathers mismatches instead of stopping at the first, so a failure shows the pattern of
        // wrong pixels; the message lists ten at most.
        var wrong = new List<string>();
        for (int f = 0; f < gif.frameCount; f++)
        {
            var px = gif.textures[f].pixels!;
            for (int y = 0; y < 10; y++)
                for (int x = 0; x < 12; x++)
                {
                    var want = expected(f, x, y);
                    // Rows are 12 pixels wide and stored top to bottom without padding: pixel
                    // (5,3) is number 41 and starts at byte 164.
                    var got = px.AsSpan((y * 12 + x) * 4, 4).ToArray();
                    // A transparent pixel's colour does not show.
                    if (want[3] == 0 ? got[3] != 0 : !got.SequenceEqual(want)) wrong.Add($"frame {f} ({x},{y}): {string.Join(",", got)}, not {string.Join(",", want)}");
                }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels wrong:\n" + string.Join("\n", wrong.Take(10)));
    }

    [Fact]
    public void Damaged_or_oversized_pictures_are_refused_with_a_reason_and_never_throw()
    {
        // 0x3B is the byte that ends a GIF, so a header followed by it is a complete file without
        // a picture. The header-only case breaks off before that byte.
        var cases = new (string what, byte[] bytes)[]
        {
            ("not a gif", "hello, world"u8.ToArray()),
            ("no frames", GifHeader(8, 8, 0x3B)),
            ("too large", GifHeader(5000, 5000, 0x3B)),
            ("header only", GifHeader(8, 8)),
            ("empty", []),
        };
        foreach (var (what, bytes) in cases)
        {
            Assert.Null(MediaDecoder.DecodeGif(bytes, what, out var problem));
            Assert.False(string.IsNullOrEmpty(problem), what);
        }
        Assert.Contains("over the cap", Problem(GifHeader(5000, 5000, 0x3B)));
        Assert.Contains("no frames", Problem(GifHeader(8, 8, 0x3B)));

        // Noise after the header: either refused or the frames that came through whole, never an exception.
        var noisy = Fixture("timing.gif");
        // The first 20 bytes stay, so the decoder gets past the signature and screen size. The
        // rest follows a fixed formula and is the same on each run; byte 20 becomes 3037 mod 256 =
        // 221.
        for (int i = 20; i < noisy.Length; i++) noisy[i] = (byte)(i * 151 + 17);
        var partial = MediaDecoder.DecodeGif(noisy, "noisy", out var why);
        Assert.True(partial == null ? why!.StartsWith("unable to decode", StringComparison.Ordinal) : partial.frameCount >= 1);

        Assert.Null(MediaDecoder.DecodePicture("not a png"u8.ToArray(), "x", out var pictureProblem));
        Assert.NotNull(pictureProblem);
        // Zero bytes hold none of the set bits that mark the start of an MPEG frame, so there is
        // nothing to decode.
        Assert.Null(MediaDecoder.DecodeMpeg(new byte[4000], "silence", out var audioProblem));
        Assert.NotNull(audioProblem);

        static string Problem(byte[] b)
        {
            MediaDecoder.DecodeGif(b, "x", out var p);
            return p!;
        }
    }

    [Fact]
    public void Frames_past_the_cap_are_left_out()
    {
        // The with expression makes a changed copy, so the shared standard limits stay as they are
        // for other tests. Two frames leave 0.14 + 0.06 = 0.2 s.
        var limits = MediaLimits.standard with { maxFrames = 2 };
        var gif = MediaDecoder.DecodeGif(Fixture("timing.gif"), "timing", out _, limits);
        Assert.Equal(2, gif!.frameCount);
        Assert.Equal(0.2f, gif.duration, 4);
    }

    [Fact]
    public void Pictures_and_mpeg_audio_decode_into_the_engines_types()
    {
        var png = MediaDecoder.DecodePicture(Fixture("wide.png"), "wide", out var problem);
        Assert.Null(problem);
        Assert.Equal((20, 10), (png!.width, png.height));
        Assert.Equal(20 * 10 * 4, png.pixels!.Length);

        var clip = MediaDecoder.DecodeMpeg(Fixture("tone.mp3"), "tone", out problem);
        Assert.Null(problem);
        Assert.Equal(22050, clip!.sampleRate);
        // MPEG audio is coded in whole frames, so the length is checked as a range and not as an
        // exact figure.
        Assert.InRange(clip.length, 0.45f, 0.65f);
        // A clip of the right length could still be silent; a loud sample shows that sound was
        // decoded.
        Assert.Contains(clip.samples, s => s > 0.3f);

        // Audio over the limit is cut short and still returned, unlike an oversized GIF, which is
        // refused.
        var shortClip = MediaDecoder.DecodeMpeg(Fixture("tone.mp3"), "tone", out _, MediaLimits.standard with { maxAudioSeconds = 0.1f });
        Assert.InRange(shortClip!.length, 0.09f, 0.11f);
    }
}
