using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>
/// A UI rectangle placed inside its parent's rectangle (or the canvas): anchors are fractions of the parent,
/// <see cref="sizeDelta"/> is what the rectangle adds to the anchors' span, <see cref="anchoredPosition"/> moves the
/// pivot away from its anchored spot. The object's <c>transform.localScale</c> (x, y) scales it about the pivot and
/// <c>localEulerAngles.z</c> turns it; <c>localPosition</c> plays no part in UI layout. All values are canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in canvas units relative to the pivot (x, y is the corner below-left of the pivot).</summary>
    public RectF rect
    {
        get
        {
            Resolve(transform, out var r, out _);
            return new RectF(-pivot.X * r.width, -pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Where the rectangle is on screen, in pixels (bottom-left origin), with scales applied, before rotation.</summary>
    public RectF GetScreenRect()
    {
        Resolve(transform, out var r, out var xf);
        return ScreenRect(r, xf);
    }

    /// <summary>The rectangle's centre in screen pixels (z = 0).</summary>
    public Vector3 GetWorldCenterOnScreen()
    {
        Resolve(transform, out var r, out var xf);
        var c = xf.Apply(r.center);
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>A screen point in this rectangle's canvas units, relative to its pivot; false if it has no area.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        Resolve(transform, out var r, out var xf);
        if (!xf.TryInverse(screen, out var p)) { local = default; return false; }
        local = p - new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle, rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Resolve(transform, out var r, out var xf);
        return xf.TryInverse(screen, out var p) && r.Contains(p);
    }

    // ---- layout ----

    internal float localAngle
    {
        get
        {
            var q = transform.localRotation;
            return q == Quaternion.Identity ? 0f : transform.localEulerAngles.Z;
        }
    }

    /// <summary>Places this rectangle in its parent's rectangle; <paramref name="xf"/> maps the result to the screen.</summary>
    internal void Place(in RectF parent, in UiXform parentXf, out RectF r, out UiXform xf)
    {
        var aMin = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = aMax - aMin + sizeDelta;
        var pivotAt = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotAt - size * pivot;
        r = new RectF(min.X, min.Y, size.X, size.Y);
        var ls = transform.localScale;
        xf = parentXf.Then(pivotAt, new Vector2(ls.X, ls.Y), localAngle);
    }

    internal static RectF ScreenRect(in RectF r, in UiXform xf)
    {
        var c = xf.Apply(r.center);
        float w = r.width * MathF.Abs(xf.scale.X), h = r.height * MathF.Abs(xf.scale.Y);
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>
    /// Layout of any node, found by walking up to its canvas. Objects without a rectangle take their parent's;
    /// outside any canvas the parent is the whole screen at one pixel per unit.
    /// </summary>
    internal static void Resolve(Transform t, out RectF r, out UiXform xf)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && IsRootCanvas(t))
        {
            r = canvas.canvasRect;
            xf = UiXform.Uniform(canvas.scaleFactor);
            return;
        }
        if (t.parent != null) Resolve(t.parent, out r, out xf);
        else
        {
            var w = World.Current;
            r = new RectF(0, 0, w?.screenWidth ?? 0, w?.screenHeight ?? 0);
            xf = UiXform.Uniform(1f);
        }
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var (pr, pxf) = (r, xf);
        rt.Place(pr, pxf, out r, out xf);
    }

    /// <summary>A canvas with no canvas above it lays out from the window; a nested one is an ordinary node.</summary>
    internal static bool IsRootCanvas(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }
}
