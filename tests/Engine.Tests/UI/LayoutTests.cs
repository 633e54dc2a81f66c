/*
 * Checks how anchors, offsets, scale and canvas order turn into screen rectangles and draw order.
 * Tests build a small hierarchy with UiFixture, then compare GetScreenRect and the draw list with
 * rectangles worked out by hand. Layout is in canvas units and the canvas scale factor turns it
 * into pixels, so the expected values carry that factor.
 */
using System.Numerics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public class LayoutTests
{
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    static void Near(RectF e, RectF a)
    {
        Near(e.x, a.x); Near(e.y, a.y); Near(e.width, a.width); Near(e.height, a.height);
    }

    // Reference 1080x1920. The scale comes from a log blend of the width and height ratios.
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]      // same shape, half size
    [InlineData(1080, 1080, 0f, 1f)]      // follows the width
    [InlineData(1080, 1080, 1f, 0.5625f)] // follows the height
    [InlineData(2160, 960, 0.5f, 1f)]     // twice as wide, half as tall: the blend cancels out
    public void Stretch_and_corner_anchors_follow_the_window(int sw, int sh, float match, float k)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, sw, sh, match);
        // For the 2160x960 row the ratios are 2 and 0.5; their logarithms cancel at an even blend,
        // giving 1, where a plain average would give 1.25.
        Near(k, canvas.scaleFactor);

        var panel = UiFixture.Rect(canvas.transform, "Panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.offsetMin = new(10, 20);
        // Negative offsets pull the top-right corner inwards, so the panel loses 10 + 30 units of
        // width and 20 + 40 of height.
        panel.offsetMax = new(-30, -40);
        var badge = UiFixture.Rect(panel.transform, "Badge", Vector2.One, Vector2.One, Vector2.One, new(-50, -60), new(200, 100));
        var fill = UiFixture.Rect(badge.transform, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();

        Near(new RectF(10 * k, 20 * k, sw - 40 * k, sh - 60 * k), panel.GetScreenRect());
        // The badge hangs by its top-right corner, 50 and 60 units inside the panel's. Its left
        // edge is thus 50 + 200 units from the panel's right, and its bottom 60 + 100 below the
        // panel's top.
        var badgeRect = new RectF(sw - 30 * k - 250 * k, sh - 40 * k - 160 * k, 200 * k, 100 * k);
        Near(badgeRect, badge.GetScreenRect());
        // The local rect stays in canvas units, whatever the window scale.
        Near(200, badge.rect.width);

        var items = UiFixture.Draw(world).items;
        Assert.Single(items);
        Near(badgeRect, items[0].rect);

        // Scale turns about the pivot (the badge's top-right corner stays put) and carries to the children.
        badge.transform.localScale = new Vector3(2, 0.5f, 1);
        badge.transform.localEulerAngles = new Vector3(0, 0, 30);
        var scaled = new RectF(badgeRect.xMax - 400 * k, badgeRect.yMax - 50 * k, 400 * k, 50 * k);
        items = UiFixture.Draw(world).items;
        // While rotated, the item keeps its unrotated size and carries the angle separately, so
        // only size and angle are compared until the rotation is cleared.
        Near(scaled.width, items[0].rect.width);
        Near(scaled.height, items[0].rect.height);
        Near(30, items[0].rotation);
        badge.transform.localEulerAngles = Vector3.Zero;
        Near(scaled, UiFixture.Draw(world).items[0].rect);
        Near(scaled, fill.GetScreenRect());
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways()
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        Assert.Equal(new Vector2(200, 400), UiSystem.ScreenToCanvas(canvas, new Vector2(100, 200)));
        Assert.Equal(new Vector2(100, 200), UiSystem.CanvasToScreen(canvas, new Vector2(200, 400)));
    }

    [Fact]
    public void Hierarchy_order_and_canvas_order_decide_what_draws_on_top()
    {
        using var world = new World();
        var front = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 5);
        var back = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 0);
        var tie = UiFixture.NewCanvas(world, 540, 960, sortingOrder: 5);
        UiFixture.Box(front.transform, "front", Vector2.Zero, 10, Color.red);
        UiFixture.Box(tie.transform, "tie", Vector2.Zero, 10, Color.yellow);
        var a = UiFixture.Box(back.transform, "a", Vector2.Zero, 10, Color.green);
        UiFixture.Box(back.transform, "b", Vector2.Zero, 10, Color.blue);
        a.transform.SetAsLastSibling();

        var colours = UiFixture.Draw(world).items.Select(i => i.color).ToArray();
        // Items run from back to front. The canvas of order 0 comes first, with b before a since a
        // was moved last; the two canvases of order 5 follow in the order they were made.
        Assert.Equal([Color.blue, Color.green, Color.red, Color.yellow], colours);
    }
}
