using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Keeps the booster buttons of the bottom bar evenly spread round its middle: once the VIP button is gone
/// for the level, the other two close up instead of leaving a hole.
/// </summary>
public sealed class BoosterRow : Behaviour
{
    public RectTransform[] buttons = [];
    public float pitch = 250f;
    int laidOut = -1;

    protected override void LateUpdate()
    {
        int shown = 0;
        foreach (var b in buttons) if (b != null && b.gameObject.activeSelf) shown++;
        if (shown == laidOut) return;
        laidOut = shown;
        float x = -(shown - 1) * pitch * 0.5f;
        foreach (var b in buttons)
        {
            if (b == null || !b.gameObject.activeSelf) continue;
            b.anchoredPosition = new Vector2(x, b.anchoredPosition.Y);
            x += pitch;
        }
    }
}

/// <summary>While the VIP pick waits for a bus, a short line says what to do.</summary>
public sealed class VipPrompt : Behaviour
{
    public GameObject prompt = null!;

    protected override void LateUpdate()
    {
        var vip = Mng.ins?.logic?.cameraVIP;
        bool waiting = vip != null && vip.activeInHierarchy;
        if (prompt.activeSelf != waiting) prompt.SetActive(waiting);
    }
}
