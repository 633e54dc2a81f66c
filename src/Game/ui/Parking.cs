using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>
/// The extra-slot offer. It is not sold for tickets: taking it plays an interstitial and opens the slot half a
/// second later. Opened from a locked slot, or by the lost-level check as a last chance.
/// </summary>
public partial class Parking : Behaviour
{
    public const float grantDelay = 0.5f;
    /// <summary>The slot lesson is over once the offer has been taken.</summary>
    public const int tutorialDone = 2;

    public RectTransform popup = null!;
    /// <summary>Opened by the lost-level check rather than by a tap.</summary>
    public bool isFailed;
    /// <summary>Run when the player takes the offer: the slot's unlock.</summary>
    public Action? callback;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UiCalls.Sound(GameSounds.DialogOpen);
    }

    public void BuyAds()
    {
        UiCalls.Sound(GameSounds.Button);
        MngLogic.countReward++;
        isFailed = false;
        UiCalls.Interstitial(false);
        // The slot opens on its own timer, whether or not an advertisement was shown.
        Invoke(nameof(WaitCall), grantDelay);
        UiCalls.BoardAds();
        gameObject.SetActive(false);

        var tutorials = Mng.ins.ui.tutorials;
        if (tutorials != null)
        {
            if (!tutorials.gameObject.activeInHierarchy)
            {
                if (tutorials.hand != null && tutorials.hand.activeSelf) tutorials.hand.SetActive(false);
            }
            else tutorials.gameObject.SetActive(false);
        }
        PlayerPrefs.SetInt(PrefKeys.Tutorial, tutorialDone);
        GameEvents.Server("GetItParking");
    }

    /// <summary>The granted slot: the queue is sorted to fit, then the slot that opened the offer unlocks.</summary>
    public void WaitCall()
    {
        Mng.ins.logic.Sort();
        callback?.Invoke();
    }

    public void Exit()
    {
        UiCalls.BoardAds();
        UiCalls.Sound(GameSounds.Button);
        gameObject.SetActive(false);
        if (isFailed && Mng.ins.ui.failed != null) Mng.ins.ui.failed.gameObject.SetActive(true);
    }
}
