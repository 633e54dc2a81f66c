/*
 * Checks that the ways a Camera maps between world and screen agree with each other, and which
 * cameras are listed, chosen as main and allowed to draw an object. MakeCamera sets up
 * orthographic and perspective cameras in the current World, whose screen size the tests fix at
 * 540 × 960 where pixels matter. The mapping tests take one world point through the screen point,
 * the ray and the view-projection matrix and compare the results. The listing test changes depth,
 * tag and active state step by step, so its assertions depend on their order.
 */
using System.Numerics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both the orthographic size and the field of view; the projection mode decides which one
    /// counts. A World has to exist first.
    /// </summary>
    static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, string name = "cam")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>(c => { c.orthographic = ortho; c.orthographicSize = 5f; c.fieldOfView = 60f; });
    }

    static string Names() => string.Join(",", Camera.allCameras.Select(x => x.name));

    /// <summary>
    /// Compares by distance, since the projections and rotations leave small rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Holds cameras looking straight down, where forward is parallel to the world's up axis, and
    /// tilted ones with yaw and roll, where a wrong order of rotations would show.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> Views => new()
    {
        { true, new(0, 10, 0), new(90, 0, 0), new(2.5f, -8.39f, -3f) },
        { false, new(0, 10, 0), new(90, 0, 0), new(2.5f, -8.39f, -3f) },
        { false, new(0, 10, 0), new(90, 0, 0), new(-1f, 2.9f, 4f) },
        { false, new(3, 6, -9), new(35, 20, 10), new(1f, 0.5f, 2f) },
        { true, new(-2, 4, 1), new(60, 200, 0), new(0.3f, -1f, -2f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Screen_points_ray_and_view_projection_agree_with_the_world(bool ortho, Vector3 pos, Vector3 euler, Vector3 world)
    {
        using var w = new World();
        w.screenWidth = 540; w.screenHeight = 960;
        var cam = MakeCamera(ortho, pos, euler);

        var screen = cam.WorldToScreenPoint(world);
        // Z is the distance along the camera's forward axis, not the straight line to the point.
        // From height 10 looking down, a point at y = −8.39 has Z = 18.39, and ScreenToWorldPoint
        // needs that value to find the point again.
        Assert.Equal(Vector3.Dot(world - pos, cam.transform.forward), screen.Z, 3);
        Near(world, cam.ScreenToWorldPoint(screen));

        // The ray through the point's pixel passes through the point.
        var ray = cam.ScreenPointToRay(screen);
        Assert.Equal(1f, ray.direction.Length(), 4);
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Near(world, ray.GetPoint(along));
        // The ray starts on the near plane and not at the camera, so distances along it are
        // shorter than those from the camera.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - pos, cam.transform.forward), 3);

        // The backend's matrix puts the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.GetViewProjection());
        // Dividing by W gives coordinates from −1 to 1, which are then mapped to pixels: 0 becomes
        // 270 across and 480 up.
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * 540f, 2);
        Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * 960f, 2);
        // Depth: −1 on the near plane, +1 on the far plane.
        var nearClip = Vector4.Transform(new Vector4(pos + cam.transform.forward * cam.nearClipPlane, 1f), cam.GetViewProjection());
        var farClip = Vector4.Transform(new Vector4(pos + cam.transform.forward * cam.farClipPlane, 1f), cam.GetViewProjection());
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Top_down_camera_puts_plus_z_up_and_plus_x_right_and_the_centre_ray_hits_below(bool ortho)
    {
        using var w = new World();
        w.screenWidth = 540; w.screenHeight = 960;
        var cam = MakeCamera(ortho, new Vector3(0, 10, 0), new Vector3(90, 0, 0));

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Near(new Vector3(270, 480, 10), centre);
        // One unit at distance 10: 480 px per half height (5 for the orthographic size, 10·tan 30° in perspective).
        float pxPerUnit = 480f / (ortho ? 5f : 10f * MathF.Tan(MathF.PI / 6f));
        Near(new Vector3(270, 480 + pxPerUnit, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(270 + pxPerUnit, 480, 10), cam.WorldToScreenPoint(new Vector3(1, 0, 0)));

        var ray = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        Near(new Vector3(0, -1, 0), ray.direction, 1e-5f);
        Near(new Vector3(0, 10 - cam.nearClipPlane, 0), ray.origin);
        // The ray begins nearClipPlane below the camera, so 10 − nearClipPlane brings it to y = 0
        // and another 8.39 to the expected point.
        Near(new Vector3(0, -8.39f, 0), ray.GetPoint(10 - cam.nearClipPlane + 8.39f));
    }

    [Fact]
    public void All_cameras_are_the_drawing_ones_by_depth_then_wake_order_and_main_prefers_the_tag()
    {
        using var w = new World();
        var a = MakeCamera(true, Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(true, Vector3.Zero, Vector3.Zero, "b");
        var c = MakeCamera(true, Vector3.Zero, Vector3.Zero, "c");
        var off = MakeCamera(true, Vector3.Zero, Vector3.Zero, "off");
        var hidden = MakeCamera(true, Vector3.Zero, Vector3.Zero, "hidden");
        // b comes first with the lowest depth; a and c tie at 1 and keep the order in which they
        // woke. Neither a disabled camera nor one on an inactive object is listed.
        a.depth = 1; b.depth = -1; c.depth = 1;
        off.enabled = false;
        hidden.gameObject.SetActive(false);

        Assert.Equal("b,a,c", Names());
        // No camera has the tag yet, so main is the first in the list. Once c has it, c wins
        // although it is drawn last.
        Assert.Same(b, Camera.main);
        c.tag = "MainCamera";
        Assert.Same(c, Camera.main);

        // A camera added while its object was inactive joins when the object comes on.
        var late = new GameObject("late");
        late.SetActive(false);
        var lateCam = late.AddComponent<Camera>();
        Assert.DoesNotContain(lateCam, Camera.allCameras);
        late.SetActive(true);
        // late keeps its default depth, which sorts between −1 and 1.
        Assert.Equal("b,late,a,c", Names());

        Behaviour.Destroy(c.gameObject);
        // The destroyed camera is checked after a step, by which time it has left the list, and
        // main falls back to the first one.
        w.Step(0.016f);
        Assert.Equal("b,late,a", Names());
        Assert.Same(b, Camera.main);

        var layered = new GameObject("on 3") { layer = 3 };
        var plain = new GameObject("on 0");
        // The mask has one bit per layer: 1 << 3 admits layer 3 and leaves out layer 0.
        a.cullingMask = 1 << 3;
        Assert.True(a.Draws(layered));
        Assert.False(a.Draws(plain));
    }
}
