using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Keeps the whole reference canvas inside the window however it is resized: a window wider than the
/// reference matches its height, a narrower one its width, so no dialog is ever cut off at an edge.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public Canvas canvas = null!;

    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        if (canvas == null) return;
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        var r = canvas.referenceResolution;
        canvas.matchWidthOrHeight = w / h > r.X / r.Y ? 1f : 0f;
    }
}
