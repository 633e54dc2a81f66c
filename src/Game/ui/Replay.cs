using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>Asks whether to start the level again.</summary>
public partial class Replay : Behaviour
{
    public RectTransform popup = null!;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UiCalls.Sound(5);
    }

    public void YES()
    {
        UiCalls.BoardAds();
        UiCalls.Sound(0);
        UiCalls.LoadGameplay();
    }

    public void Exit()
    {
        UiCalls.Sound(0);
        gameObject.SetActive(false);
        UiCalls.BoardAds();
    }
}
