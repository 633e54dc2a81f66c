using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Raylib;

namespace Curbside.App.Tests;

/// <summary>
/// The size on screen the renderer orders solid kinds by (small first, so big planes behind them are shaded less),
/// and the test by which it leaves out what another solid wholly encloses.
/// </summary>
public class SceneOrderTests
{
    [Fact]
    public void A_box_is_measured_by_its_longest_side_on_screen()
    {
        // A flat view 10 units high in a 540x960 window: 96 pixels a unit, whichever way the box is turned.
        var flat = Matrix4x4.CreateOrthographic(5.625f, 10f, 0.1f, 100f);
        var box = new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 2f));
        var farAway = Matrix4x4.CreateTranslation(0, 0, -50f) * flat;
        Assert.Equal(96f, SceneRenderer.PixelsAcross(box, farAway, 540, 960), 2);
        var turned = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -50f) * flat;
        Assert.Equal(192f, SceneRenderer.PixelsAcross(box, turned, 540, 960), 2);

        // With perspective the same box is smaller further off, and one at or behind the eye counts as endless.
        var lens = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 540f / 960f, 0.1f, 100f);
        float near = SceneRenderer.PixelsAcross(box, Matrix4x4.CreateTranslation(0, 0, -5f) * lens, 540, 960);
        float far = SceneRenderer.PixelsAcross(box, Matrix4x4.CreateTranslation(0, 0, -20f) * lens, 540, 960);
        // 1 unit high at 5 units under a 90° lens: a tenth of the view's height.
        Assert.Equal(96f, near, 1);
        Assert.Equal(near / 4f, far, 1);
        Assert.Equal(float.PositiveInfinity, SceneRenderer.PixelsAcross(box, Matrix4x4.CreateTranslation(0, 0, 5f) * lens, 540, 960));
    }

    [Fact]
    public void Only_a_box_wholly_inside_the_enclosed_box_counts_as_hidden_wherever_the_two_stand()
    {
        // A house's inside 1 x 0.4 x 1.2, turned half round and standing at x = 3; a bus 0.32 x 0.3 x 0.54.
        var hull = Bounds.FromMinMax(new Vector3(-0.48f, 0f, -0.58f), new Vector3(0.48f, 0.38f, 0.58f));
        var house = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(3f, 0f, -2.5f);
        Assert.True(Matrix4x4.Invert(house, out var toHouse));
        var bus = Bounds.FromMinMax(new Vector3(-0.16f, 0.001f, -0.27f), new Vector3(0.16f, 0.3f, 0.27f));
        bool At(float x, float z, float scale = 1f) =>
            SceneRenderer.Inside(bus, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, 0f, z), toHouse, hull);

        Assert.True(At(3f, -2.5f));
        Assert.True(At(3.3f, -2.5f));
        // Poking out of a side by a hair, beyond the back, standing at the other end of the belt, grown too big.
        Assert.False(At(3.33f, -2.5f));
        Assert.False(At(3f, -2.5f + 0.32f));
        Assert.False(At(-3f, -2.5f));
        Assert.False(At(3f, -2.5f, 1.3f));
    }
}
