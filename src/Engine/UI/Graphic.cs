namespace Curbside.Engine.UI;

/// <summary>Something a canvas draws. A raycast target catches the pointer (even where it is transparent).</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Adds this graphic's draw items. <paramref name="tint"/> carries the group opacity and the pressed shade.</summary>
    internal abstract void Emit(UiDrawList list, in RectF screenRect, in UiXform xf, Color tint, ITextMeasurer measurer);
}
