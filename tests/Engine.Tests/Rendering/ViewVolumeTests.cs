using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Rendering;

public class ViewVolumeTests
{
    // A box of half size 0.5 at a world position, seen by the board's kind of camera: orthographic, looking down
    // 38° below the horizon (half height 5: 2.8 across at 540x960), and by a perspective one from the same place.
    public static TheoryData<bool, Vector3, float, bool> Cases => new()
    {
        { true, new(0, 0, 7.8f), 0.5f, false },      // in the middle of the view
        { true, new(0, 0, 30f), 0.5f, true },        // far up the screen, past the top edge
        { true, new(0, 0, -20f), 0.5f, true },       // below the bottom edge
        { true, new(4f, 0, 7.8f), 0.5f, true },      // off the right edge
        { true, new(-4f, 0, 7.8f), 0.5f, true },     // off the left edge
        { true, new(3.2f, 0, 7.8f), 0.5f, false },   // straddling the right edge: part of it shows
        { true, new(0, 0, 7.8f), 40f, false },       // larger than the view, corners on every side
        { true, new(0, 300f, 7.8f), 0.5f, true },    // behind the camera, past the near plane
        { false, new(0, 0, 7.8f), 0.5f, false },
        { false, new(0, 20f, -15f), 0.5f, true },    // behind a perspective camera
        { false, new(12f, 0, 7.8f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_is_out_of_view_only_when_wholly_past_one_side(bool ortho, Vector3 at, float half, bool outside)
    {
        using var w = new World();
        w.screenWidth = 540; w.screenHeight = 960;
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.eulerAngles = new Vector3(38, 0, 0);
        var cam = go.AddComponent<Camera>(c => { c.orthographic = ortho; c.orthographicSize = 5f; c.fieldOfView = 60f; });

        // The box is given in its object's own frame: a turned and scaled object must be judged where it is.
        var model = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(at);
        var local = new Bounds(Vector3.Zero, new Vector3(half));
        Assert.Equal(outside, ViewVolume.Outside(local, model * cam.GetViewProjection()));

        // The answer agrees with the corners themselves: a box is inside when any corner is in view.
        bool anyCornerInView = false;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half) * 0.5f;
            var c = Vector4.Transform(Vector3.Transform(p, model), cam.GetViewProjection());
            anyCornerInView |= MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
        }
        if (anyCornerInView) Assert.False(outside);
    }
}
