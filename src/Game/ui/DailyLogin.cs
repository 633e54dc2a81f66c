using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>The seven-day login calendar. Only today's tile can be taken, and only once.</summary>
public partial class DailyLogin : Behaviour
{
    public Transform popup = null!;
    /// <summary>Today's marking on the tiles of days 1 to 6.</summary>
    public Sprite spSelect1 = null!;
    /// <summary>Today's marking on the tile of day 7.</summary>
    public Sprite spSelect2 = null!;

    /// <summary>The reward index due today: how many earlier days of the calendar had a login.</summary>
    public static int TodayIndex() => UIPlay.DailyIndex(UIPlay.DayNumber(UIPlay.today()));

    /// <summary>Today's marking for the tile of <paramref name="index"/>.</summary>
    public Sprite Marking(int index) => index <= 5 ? spSelect1 : spSelect2;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup);
        if (Mng.ins != null) Mng.ins.ui.uiplay.SwitchTicket(transform);
        MngSound.ins?.PlayOneShot(GameSounds.DialogOpen);
    }

    public void Exit()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        if (Mng.ins != null) Mng.ins.ui.uiplay.ReturnTicket();
        gameObject.SetActive(false);
        var ads = WaterfallAds.Mng.ins;
        ads?.HideMRec();
        ads?.ShowBanner();
    }
}
