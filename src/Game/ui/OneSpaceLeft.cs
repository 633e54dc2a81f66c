using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>The notice that one parking space is left; it shows for a few seconds each time.</summary>
public partial class OneSpaceLeft : Behaviour
{
    public const float showSeconds = 3f;

    public RectTransform popup = null!;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        CancelInvoke(nameof(End));
        Invoke(nameof(End), showSeconds);
    }

    public void End() => gameObject.SetActive(false);
}
