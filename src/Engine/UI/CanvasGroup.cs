namespace Curbside.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: <see cref="alpha"/> multiplies into every colour below, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through, <see cref="interactable"/> false switches off the buttons below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
