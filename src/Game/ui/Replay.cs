/*
 * Activating the object opens the dialog; YES goes on to LoadGameplay, while Exit only deactivates
 * it.
 */
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>Asks whether to start the level again.</summary>
public partial class Replay : Behaviour
{
    public RectTransform popup = null!;

    /// <summary>
    /// Runs on each activation, unlike Start, so reopening after Exit animates again.
    /// </summary>
    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UiCalls.Sound(GameSounds.DialogOpen);
    }

    public void YES()
    {
        UiCalls.BoardAds();
        UiCalls.Sound(GameSounds.Button);
        // Unlike Exit, YES does not deactivate the dialog itself.
        UiCalls.LoadGameplay();
    }

    public void Exit()
    {
        UiCalls.Sound(GameSounds.Button);
        gameObject.SetActive(false);
        UiCalls.BoardAds();
    }
}
