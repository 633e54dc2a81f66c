using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Keeps the board's cameras framed for the window's shape: it may change at any time (a resized window,
/// full screen), and the first frame's set-up already reads the view, so it fits on waking too. A level whose
/// lowest buses the set-up's camera move cannot lift clear of the bottom bar (the move is capped, and the
/// booster badges stand up out of the bar) widens the view downward by what is still covered
/// (<see cref="KeepClear"/>), so those buses can be seen and tapped.
/// </summary>
public sealed class BoardFraming : Behaviour
{
    public Camera[] cameras = [];
    float aspect = -1f;
    /// <summary>Screen-up units the view reaches below the board's own framing.</summary>
    float extraBelow, appliedExtra;

    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float a = w / h;
        if (a == aspect && extraBelow == appliedExtra) return;
        aspect = a;
        appliedExtra = extraBelow;
        foreach (var c in cameras)
            if (c != null) BoardArt.Frame(c, a, extraBelow);
    }

    /// <summary>
    /// Widens the view downward, after <paramref name="delay"/> seconds and over <paramref name="seconds"/>
    /// (in step with the set-up's camera move), just enough that the ground point <paramref name="lowest"/>
    /// shows clear of everything in <paramref name="bar"/> once <paramref name="cam"/> stands at world z
    /// <paramref name="cameraZ"/>. Nothing changes when it already does.
    /// </summary>
    public static void KeepClear(Camera cam, RectTransform bar, Vector3 lowest, float cameraZ, float delay, float seconds)
    {
        var framing = cam.GetComponent<BoardFraming>();
        if (framing == null) return;
        var r = cam.pixelRect;
        if (r.height <= 0f) return;
        // The highest top of the bar and what stands up out of it (the booster count badges), in window pixels.
        float top = float.MinValue;
        foreach (var t in bar.GetComponentsInChildren<RectTransform>(true))
        {
            var s = t.GetScreenRect();
            top = MathF.Max(top, s.y + s.height);
        }
        var at = cam.transform.position;
        cam.transform.position = at with { Z = cameraZ };
        float v = (cam.WorldToScreenPoint(lowest).Y - r.y) / r.height;
        cam.transform.position = at;
        float span = 2f * cam.orthographicSize;
        // Where the point must show, as a share of the view's height from its bottom, with the set-up's own margin.
        float k = (top - r.y) / r.height + margin * BoardArt.sinPitch / span;
        if (v >= k || k >= 0.95f) return;
        // Keeping the top where it is, a bottom moved down by x puts the point at (v·span + x) / (span + x).
        float x = span * (k - v) / (1f - k);
        Tweens.Value(0f, x, seconds, e => framing.extraBelow = e).SetDelay(delay).SetEase(Ease.Linear).SetTarget(framing);
    }

    /// <summary>Ground units a bus keeps above the bar (the set-up's camera move keeps the same).</summary>
    const float margin = 0.1f;
}
