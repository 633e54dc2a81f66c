/*
 * Checks what an Image hands to the renderer. Each test puts one image on a canvas in a 540x960
 * window, sets its properties, then has UiFixture.Draw build the draw list and inspects its only
 * item. The window is half the 1080x1920 reference, so sizes in canvas units come out halved in
 * pixels.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests.UI;

public class ImageTests
{
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.3f, UiFillMethod.Horizontal, 0.3f)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 1f, UiFillMethod.Vertical, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 1.5f, UiFillMethod.Radial360, 1f)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0f, UiFillMethod.Radial360, 0f)]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 1f, UiFillMethod.None, 1f)]
    public void Fill_reaches_the_draw_item(ImageType type, FillMethod method, float amount, UiFillMethod drawn, float drawnAmount)
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        var img = UiFixture.Box(canvas.transform, "bar", Vector2.Zero, 100, Color.green);
        img.type = type;
        img.fillMethod = method;
        // An amount of 1.5 must arrive as 1, while a simple image must arrive with no fill method
        // even though one is set on it.
        img.fillAmount = amount;

        var item = Assert.Single(UiFixture.Draw(world).items);
        Assert.Equal(drawn, item.fillMethod);
        Assert.Equal(drawnAmount, item.fillAmount, 4);
    }

    [Fact]
    public void Sprite_sets_texture_uv_native_size_and_corner_radius_scales_with_the_canvas()
    {
        using var world = new World();
        var canvas = UiFixture.NewCanvas(world, 540, 960);
        var tex = Texture2D.FromPixels(64, 32, new byte[64 * 32 * 4]);
        var img = UiFixture.Box(canvas.transform, "icon", Vector2.Zero, 10, Color.white);
        img.sprite = new Sprite(tex, new RectF(16, 0, 32, 16));
        img.cornerRadius = 8;
        // Needs the sprite set first, as it replaces the box size of 10 with the sprite's 32x16.
        img.SetNativeSize();

        var item = Assert.Single(UiFixture.Draw(world).items);
        Assert.Same(tex, item.texture);
        // The uv is the sprite's rect over the texture size: 16/64, 0/32, 32/64, 16/32.
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 0.5f), item.uv);
        Assert.Equal(new RectF(270 - 8, 480 - 4, 16, 8), item.rect);
        Assert.Equal(4f, item.cornerRadius);
    }
}
