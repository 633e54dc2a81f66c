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
    /// <summary>Screen-up units the view reaches below and above the board's own framing.</summary>
    float extraBelow, appliedExtra, extraAbove, appliedAbove;

    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float a = w / h;
        if (a == aspect && extraBelow == appliedExtra && extraAbove == appliedAbove) return;
        aspect = a;
        appliedExtra = extraBelow;
        appliedAbove = extraAbove;
        foreach (var c in cameras)
            if (c != null) BoardArt.Frame(c, a, extraBelow, extraAbove);
    }

    /// <summary>
    /// Widens the view, after <paramref name="delay"/> seconds and over <paramref name="seconds"/> (in step with
    /// the set-up's camera move), just enough that once <paramref name="cam"/> stands at world z
    /// <paramref name="cameraZ"/> the ground point <paramref name="lowest"/> shows clear of everything in
    /// <paramref name="bar"/> and every point of <paramref name="highest"/> (the queue and the station's sign) stays
    /// under the top of the window. Downward first, as the lot needs; upward as far as the top needs. Nothing
    /// changes when all of it shows already.
    /// </summary>
    public static void KeepClear(Camera cam, RectTransform bar, Vector3 lowest, IReadOnlyList<Vector3> highest, float cameraZ, float delay, float seconds)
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
        float vLow = (cam.WorldToScreenPoint(lowest).Y - r.y) / r.height;
        float vHigh = float.MinValue;
        foreach (var p in highest) vHigh = MathF.Max(vHigh, (cam.WorldToScreenPoint(p).Y - r.y) / r.height);
        cam.transform.position = at;
        float span = 2f * cam.orthographicSize;
        // Where the points must show, as shares of the view's height from its bottom: the lowest over the bar
        // with the set-up's own margin, the highest a few pixels under the top.
        float kLow = (top - r.y) / r.height + margin * BoardArt.sinPitch / span;
        float kHigh = 1f - topPixels / r.height;
        if (highest.Count == 0) vHigh = 0f;
        var (below, above) = Widen(span, vLow, kLow, vHigh, kHigh);
        if (below <= 0f && above <= 0f) return;
        // One tween for both ends: the set-up reserves room for the tweens it starts, and play makes none.
        Tweens.Value(0f, 1f, seconds, e =>
        {
            framing.extraBelow = below * e;
            framing.extraAbove = above * e;
        }).SetDelay(delay).SetEase(Ease.Linear).SetTarget(framing);
    }

    /// <summary>
    /// How far (in view units) to move the view's bottom down and its top up so that a point at share
    /// <paramref name="vLow"/> of the height shows at <paramref name="kLow"/> or higher and one at
    /// <paramref name="vHigh"/> at <paramref name="kHigh"/> or lower. A point d units above the old bottom
    /// shows at share (d + below) / (span + below + above).
    /// </summary>
    public static (float below, float above) Widen(float span, float vLow, float kLow, float vHigh, float kHigh)
    {
        bool lowOk = vLow >= kLow, highOk = vHigh <= kHigh;
        if (lowOk && highOk) return (0f, 0f);
        // A target out of reach (the bar over most of the window) is left alone, as before.
        if (kLow >= 0.95f || kHigh <= kLow + 0.05f) return (0f, 0f);
        float below = lowOk ? 0f : span * (kLow - vLow) / (1f - kLow);
        float above = 0f;
        if ((vHigh * span + below) / (span + below) > kHigh)
        {
            above = (vHigh * span + below) / kHigh - span - below;
            if (below > 0f || (vLow * span) / (span + above) < kLow)
            {
                // Both ends move: solve the two together.
                float total = (vHigh - vLow) * span / (kHigh - kLow);
                below = kLow * total - vLow * span;
                above = total - span - below;
                if (below < 0f) (below, above) = (0f, vHigh * span / kHigh - span);
                else if (above < 0f) (below, above) = (span * (kLow - vLow) / (1f - kLow), 0f);
            }
        }
        return (below, above);
    }

    /// <summary>Window pixels the highest point keeps under the top edge.</summary>
    const float topPixels = 4f;

    /// <summary>Ground units a bus keeps above the bar (the set-up's camera move keeps the same).</summary>
    const float margin = 0.1f;
}
