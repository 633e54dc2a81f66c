using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>The level-failed screen: reports the loss and offers the same level again.</summary>
public partial class Failed : Behaviour
{
    public RectTransform popup = null!;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UiCalls.Sound(GameSounds.LevelFailed);
        GameEvents.LevelLose(PrefKeys.SavedLevel());
        UiCalls.Interstitial(true);
    }

    /// <summary>"Level" is untouched, so the same level loads.</summary>
    public void Replay()
    {
        UiCalls.BoardAds();
        UiCalls.Sound(GameSounds.Button);
        UiCalls.LoadGameplay();
    }
}
