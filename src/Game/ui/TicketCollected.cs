using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// The flying ticket: an icon that flies to the play screen's ticket counter and then runs what the payer asked
/// for (usually counting the counter up). Positions are screen pixels, the UI's world space; a point on the
/// board goes through the camera first (<see cref="ScreenPoint"/>).
/// </summary>
public partial class TicketCollected : Behaviour
{
    public const float flySeconds = 1f;

    /// <summary>The flying icon, anchored at the canvas's lower-left corner.</summary>
    public RectTransform icon = null!;
    /// <summary>The flight under way (the latest one when several overlap).</summary>
    public Tween? tweener;

    /// <summary>Where a transform shows on screen: a UI rectangle's centre, or a board point through the main camera.</summary>
    public static Vector3 ScreenPoint(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null) return rt.GetWorldCenterOnScreen();
        var cam = Camera.main;
        return cam != null ? cam.WorldToScreenPoint(t.position) : Vector3.Zero;
    }

    public void Initialized(Vector3 pos, Action callback)
    {
        var target = Mng.ins.ui.uiplay.iconTicket;
        var from = ToCanvas(pos);
        var to = ToCanvas(ScreenPoint(target));
        icon.anchoredPosition = new Vector2(from.X, from.Y);
        gameObject.SetActive(true);
        tweener = Tweens.Value(from, to, flySeconds, p => icon.anchoredPosition = new Vector2(p.X, p.Y))
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                callback();
                gameObject.SetActive(false);
            });
    }

    Vector3 ToCanvas(Vector3 screen)
    {
        float k = 1f;
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) { k = c.scaleFactor; break; }
        }
        return k > 0 ? new Vector3(screen.X / k, screen.Y / k, 0) : screen;
    }

    protected override void OnDestroy() => tweener?.Kill();
}
