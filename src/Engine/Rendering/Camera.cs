using System.Numerics;
using Curbside.Engine.Collision;
using Curbside.Engine.UI;

namespace Curbside.Engine.Rendering;

/// <summary>
/// A view into the world. It looks along its transform's forward (+z) with the transform's up as screen-up
/// and the transform's right as screen-right; scale is ignored.
/// <para>
/// Screen points are pixels with the origin at the bottom-left of the window, y up, and z the distance in
/// front of the camera along its forward. A camera at (0, 10, 0) turned by Euler (90, 0, 0) looks down −y;
/// screen-right is +x and screen-up is +z, so the board reads the way it is laid out in world x and z.
/// </para>
/// <para>
/// Matrices follow System.Numerics (row vectors: <c>clip = new Vector4(p, 1) * m</c>); transpose them for an
/// API that multiplies column vectors (raylib's rlgl). Camera space has x right, y up, z forward, which is
/// the mirror image of OpenGL's eye space, so <see cref="GetViewProjection"/> should be used as is rather
/// than rebuilding a right-handed look-at from position and target (that would swap screen left and right).
/// Clip space is OpenGL's: after the divide by w, x and y run −1..1 across the camera's pixel rect and z runs
/// −1 at the near plane to 1 at the far plane. Outward faces (see <see cref="Mesh"/>) appear clockwise on screen.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float depth;
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>The part of the window drawn into, 0..1 from the bottom-left.</summary>
    public RectF rect = new(0, 0, 1, 1);
    /// <summary>
    /// Where the view's centre lies in camera space (x right, y up, world units), when orthographic: a tilted
    /// camera can keep its position and still look at what it frames.
    /// </summary>
    public Vector2 lensShift;
    /// <summary>
    /// Extra screen-up offset (world units) of whatever stands at a world height, or none. A board that keeps
    /// objects at fixed heights only to order their drawing uses it to put each height's layer where it wants
    /// it on screen; renderers shift each object by its own pivot's height, and screen points follow.
    /// </summary>
    public Func<float, float>? heightShift;

    /// <summary>The screen-up offset of an object whose pivot stands at world height <paramref name="y"/>.</summary>
    public float HeightShift(float y) => heightShift?.Invoke(y) ?? 0f;

    internal int order;

    /// <summary>The first drawing camera tagged "MainCamera", else the first drawing camera, else null.</summary>
    public static Camera? main => World.Current?.rendering.MainCamera();

    /// <summary>Enabled cameras on active objects, by depth, then by the order they woke.</summary>
    public static Camera[] allCameras => World.Current?.rendering.SortedCameras() ?? [];

    public static int allCamerasCount => allCameras.Length;

    // Also on first activation: the world does not wake a component added to an inactive object.
    internal override void OnAttachedAwake() => RenderWorld.Current.AddCamera(this);
    internal override void OnHierarchyActiveChanged(bool active) { if (active) RenderWorld.Current.AddCamera(this); }
    internal override void OnDestroyedInternal() => World.Current?.rendering.RemoveCamera(this);

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>True when this camera draws <paramref name="go"/> (by its layer).</summary>
    public bool Draws(GameObject go) => DrawsLayer(go.layer);

    // ---------------- viewport ----------------

    static (int w, int h) ScreenSize()
    {
        var w = World.Current;
        return w == null ? (540, 960) : (Math.Max(1, w.screenWidth), Math.Max(1, w.screenHeight));
    }

    /// <summary>The rect in window pixels (origin bottom-left).</summary>
    public RectF pixelRect
    {
        get
        {
            var (w, h) = ScreenSize();
            return new RectF(rect.x * w, rect.y * h, Math.Max(1f, rect.width * w), Math.Max(1f, rect.height * h));
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height of the pixel rect.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.width / r.height;
        }
    }

    /// <summary>Half the view height at distance 1 (perspective) or in world units (orthographic).</summary>
    float HalfHeight(float distance) =>
        orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * distance;

    // ---------------- matrices ----------------

    /// <summary>World to camera space: x right, y up, z = distance along forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(transform.rotation);
            return Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.Transpose(rot);
        }
    }

    public Matrix4x4 cameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to OpenGL clip space (see the class notes).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            float depthRange = Math.Max(1e-6f, f - n);
            float halfH = HalfHeight(1f);
            float halfW = halfH * aspect;
            var m = new Matrix4x4();
            m.M11 = 1f / halfW;
            m.M22 = 1f / halfH;
            if (orthographic)
            {
                m.M41 = -lensShift.X / halfW;
                m.M42 = -lensShift.Y / halfH;
                m.M33 = 2f / depthRange;
                m.M43 = -(f + n) / depthRange;
                m.M44 = 1f;
            }
            else
            {
                m.M33 = (f + n) / depthRange;
                m.M34 = 1f;
                m.M43 = -2f * f * n / depthRange;
            }
            return m;
        }
    }

    /// <summary>World to clip space in one matrix: <c>worldToCameraMatrix * projectionMatrix</c>.</summary>
    public Matrix4x4 GetViewProjection() => worldToCameraMatrix * projectionMatrix;

    // ---------------- points and rays ----------------

    /// <summary>A world point to screen pixels (origin bottom-left); z is its distance along the camera's forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        if (orthographic) c -= new Vector3(lensShift, 0f);
        c.Y += HeightShift(world.Y);
        float halfH = HalfHeight(orthographic ? 1f : c.Z);
        float halfW = halfH * aspect;
        // A point on the camera plane of a perspective camera has no screen position; keep it finite.
        if (MathF.Abs(halfH) < 1e-12f) halfH = halfW = 1e-12f;
        var r = pixelRect;
        float sx = r.x + (c.X / halfW + 1f) * 0.5f * r.width;
        float sy = r.y + (c.Y / halfH + 1f) * 0.5f * r.height;
        return new Vector3(sx, sy, c.Z);
    }

    /// <summary>A screen point (pixels, z = distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = ScreenToCamera(screen, screen.Z);
        return Vector3.Transform(c, cameraToWorldMatrix);
    }

    Vector3 ScreenToCamera(Vector3 screen, float distance)
    {
        var r = pixelRect;
        float nx = (screen.X - r.x) / r.width * 2f - 1f;
        float ny = (screen.Y - r.y) / r.height * 2f - 1f;
        float halfH = HalfHeight(distance);
        var shift = orthographic ? lensShift : Vector2.Zero;
        return new Vector3(nx * halfH * aspect + shift.X, ny * halfH + shift.Y, distance);
    }

    /// <summary>
    /// The ray from the camera through a screen point, starting on the near plane. An orthographic camera's
    /// rays all run along its forward.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var dir = orthographic ? transform.forward : origin - transform.position;
        if (dir.LengthSquared() < 1e-12f) dir = transform.forward;
        return new Ray(origin, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>A world point to the camera's rect in 0..1 (bottom-left origin); z is the distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = pixelRect;
        return new Vector3((s.X - r.x) / r.width, (s.Y - r.y) / r.height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return ScreenToWorldPoint(new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z));
    }
}
