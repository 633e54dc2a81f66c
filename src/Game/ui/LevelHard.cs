using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>The hard-level notice: shown once at the start of every fifth level, it closes itself after 2 seconds.</summary>
public partial class LevelHard : Behaviour
{
    public const float showSeconds = 2f;

    public RectTransform popup = null!;

    protected override void Start()
    {
        UiKit.PopupOpen(popup.transform);
        Invoke(nameof(End), showSeconds);
    }

    public void End() => gameObject.SetActive(false);
}
