using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units: the reference resolution scaled to
/// the window, blending the width and height ratios by <see cref="matchWidthOrHeight"/> (0 follows the width,
/// 1 the height) on a log scale, so a window twice as wide and half as tall keeps the scale at 1 with a 0.5 match.
/// Canvases draw in <see cref="sortingOrder"/>, ties in creation order. A canvas inside another canvas is just part
/// of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    static int nextOrder;
    internal readonly int creationOrder = Interlocked.Increment(ref nextOrder);
    UiSystem? system;

    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;
    public int sortingOrder;
    /// <summary>
    /// A modal screen (the consent form, a full-screen ad): while it is up the keys are its own and nothing
    /// under it reads them. Taps are held by its backdrop, as on any screen.
    /// </summary>
    public bool modal;

    /// <summary>Screen pixels per canvas unit for the current window size.</summary>
    public float scaleFactor
    {
        get
        {
            var w = World.Current;
            return ScaleFor(w?.screenWidth ?? 0, w?.screenHeight ?? 0);
        }
    }

    internal float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The canvas's own rectangle in canvas units: the whole window.</summary>
    public RectF canvasRect
    {
        get
        {
            var w = World.Current;
            float k = scaleFactor;
            return new RectF(0, 0, (w?.screenWidth ?? 0) / k, (w?.screenHeight ?? 0) / k);
        }
    }

    internal override void OnAttachedAwake() => Register();

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Register();
    }

    internal override void OnDestroyedInternal()
    {
        system?.Unregister(this);
        system = null;
    }

    void Register()
    {
        if (system != null) return;
        system = World.Current?.ui;
        system?.Register(this);
    }
}
