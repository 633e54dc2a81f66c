using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// What the three booster offers share: they open over the board with the ticket counter lifted above them,
/// sell the booster for tickets or for a rewarded advertisement, and use it at once.
/// </summary>
public abstract class BoosterOffer : Behaviour
{
    public const string notEnoughTickets = "Not enough tickets!";

    public RectTransform popup = null!;

    /// <summary>Tickets the booster costs.</summary>
    public abstract int price { get; }

    /// <summary>Uses the booster on the board.</summary>
    protected abstract void Apply(UIPlay uiplay);

    /// <summary>After closing: anything the booster changes on the play screen beyond its own use.</summary>
    protected virtual void AfterClose(UIPlay uiplay) { }

    static UIPlay UiPlay => Mng.ins.ui.uiplay;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        UiPlay.SwitchTicket(transform);
        UiCalls.Sound(GameSounds.DialogOpen);
    }

    public void BuyTicket()
    {
        UiCalls.Sound(GameSounds.Button);
        int have = PlayerPrefs.GetInt(PrefKeys.Ticket, 0);
        if (have < price)
        {
            UiCalls.Message(notEnoughTickets);
            return;
        }
        PlayerPrefs.SetInt(PrefKeys.Ticket, have - price);
        UiPlay.DisplayTicket();
        Grant();
    }

    public void BuyAds()
    {
        UiCalls.Sound(GameSounds.Button);
        UiCalls.Rewarded(() =>
        {
            MngLogic.countReward++;
            Grant();
        });
    }

    public void Exit()
    {
        UiCalls.Sound(GameSounds.Button);
        UiPlay.ReturnTicket();
        gameObject.SetActive(false);
        UiCalls.BoardAds();
    }

    /// <summary>The booster is paid for: use it, then give the board back.</summary>
    void Grant()
    {
        var uiplay = UiPlay;
        Apply(uiplay);
        uiplay.ReturnTicket();
        gameObject.SetActive(false);
        AfterClose(uiplay);
        UiCalls.BoardAds();
    }
}
