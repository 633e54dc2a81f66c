namespace Curbside.Engine.UI;

/// <summary>
/// A click target: pressed and released over the same button while it is interactable. The graphics on its object
/// (or <see cref="targetGraphic"/>) darken a little while it is held down, and the button fades while it is not
/// interactable.
/// </summary>
public sealed class Button : Behaviour
{
    internal const float PressedShade = 0.82f;
    /// <summary>Opacity of a button (and what is on it) while it is not interactable.</summary>
    internal const float DisabledFade = 0.45f;

    public bool interactable = true;
    public ButtonClickedEvent onClick = new();
    /// <summary>The graphic that shows the pressed shade; null shades the graphics on this object.</summary>
    public Graphic? targetGraphic;

    /// <summary>True while the pointer holds this button down.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Interactable itself, active and enabled, and no enclosing group switched off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.destroyed && !g.interactable) return false;
        }
        return true;
    }
}
