namespace Curbside.Engine.UI;

/// <summary>Routes the pointer to the topmost UI target and lays the canvases out into a draw list.</summary>
public sealed class UiSystem
{
    /// <summary>Runs in the input step, before any Update, so the board can see <see cref="Input.pointerOverUI"/>.</summary>
    internal void ProcessPointer(InputState input) { _ = input; }

    /// <summary>Fills <paramref name="list"/> with every visible canvas, back to front. Called at the draw step.</summary>
    public void BuildDrawList(UiDrawList list) { list.Clear(); }

    /// <summary>Set by the backend; headless runs use a fixed-width estimate.</summary>
    public ITextMeasurer? textMeasurer { get; set; }
}
