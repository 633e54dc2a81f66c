using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// Keeps the board's cameras framed for the window's shape: it may change at any time (a resized window,
/// full screen), and the first frame's set-up already reads the view, so it fits on waking too.
/// </summary>
public sealed class BoardFraming : Behaviour
{
    public Camera[] cameras = [];
    float aspect = -1f;

    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float a = w / h;
        if (a == aspect) return;
        aspect = a;
        foreach (var c in cameras)
            if (c != null) BoardArt.Frame(c, a);
    }
}
