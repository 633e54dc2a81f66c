using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Tests.Art;

/// <summary>
/// Pictures painted on demand share one canvas on the painting thread: a picture painted after another, larger
/// and opaque one must come out exactly as it does on a fresh canvas, with nothing of the earlier one showing.
/// </summary>
public class PaintCanvasTests
{
    // A small picture with transparent corners, so anything left on the canvas would show there.
    static Sprite Small(string kind) => kind == "raster"
        ? PixelRaster.Deferred(24, 16, "small", 100f, r => r.Circle(new Vector2(12, 8), 6f, new Color(0.2f, 0.6f, 0.9f, 0.8f)))
        : DesignRaster.Deferred(20, "small", r => r.Paint(DesignRaster.Circle(50, 50, 30), new Color(0.9f, 0.4f, 0.1f, 0.7f)));

    // A large, fully opaque picture painted first.
    static Sprite Large(string kind) => kind == "raster"
        ? PixelRaster.Deferred(96, 64, "large", 100f, r => r.RoundRect(new Vector2(48, 32), new Vector2(60, 40), 2f, new Color(1f, 0f, 0f)), new Color(0f, 1f, 0f))
        : DesignRaster.Deferred(80, "large", r => r.Paint(_ => -1f, new Color(1f, 0f, 0f)));

    static byte[] PaintOnFreshThread(Func<byte[]> paint)
    {
        byte[]? result = null;
        var t = new Thread(() => result = paint());
        t.Start();
        t.Join();
        return result!;
    }

    [Theory]
    [InlineData("raster", "raster")]
    [InlineData("icon", "icon")]
    [InlineData("raster", "icon")]
    [InlineData("icon", "raster")]
    public void A_picture_painted_after_a_larger_one_matches_one_painted_first(string first, string then)
    {
        var fresh = PaintOnFreshThread(() => Small(then).texture.pixels!);
        var (large, reused) = (Array.Empty<byte>(), Array.Empty<byte>());
        PaintOnFreshThread(() =>
        {
            large = Large(first).texture.pixels!;
            reused = Small(then).texture.pixels!;
            return reused;
        });
        Assert.Contains(large, b => b == 255);   // the first picture did cover its canvas
        Assert.Contains(fresh, b => b == 0);     // and the second has transparent pixels that would show it
        Assert.Equal(fresh, reused);
    }
}

[CollectionDefinition(nameof(PaintCanvasKeepingTests), DisableParallelization = true)]
public class PaintCanvasKeepingCollection { }

/// <summary>Alone: any other test that paints takes and gives the same canvas.</summary>
[Collection(nameof(PaintCanvasKeepingTests))]
public class PaintCanvasKeepingTests
{
    // Out of line, so no local of the test keeps the canvas reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference UseAndGiveBack()
    {
        var first = PaintCanvas.Take(1000);
        first[3] = 1f;
        PaintCanvas.Give(first);
        var again = PaintCanvas.Take(500);
        Assert.Same(first, again);
        Assert.Equal(0f, again[3]);
        PaintCanvas.Give(again);
        return new WeakReference(again);
    }

    [Fact]
    public void The_kept_canvas_is_reused_between_paints_and_let_go_by_a_full_collection()
    {
        var weak = UseAndGiveBack();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Assert.False(weak.IsAlive, "the spare canvas outlived a full collection");
        Assert.Equal(700, PaintCanvas.Take(700).Length);
    }
}
