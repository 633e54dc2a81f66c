using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Raylib;

namespace Curbside.App.Tests;

/// <summary>The size on screen the renderer orders solid kinds by (small first, so big planes behind them are shaded less).</summary>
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
}
