/*
 * Pays out one day's login reward and keeps it from being paid twice. Start puts today's marking
 * on the background when the tile's index is due, and Receive reads that sprite back to decide
 * whether a press counts, so Start has to run first. A claim is stored in PlayerPrefs under the
 * tile's index, which both methods check. Rewards go into the saved counts before the play screen
 * is asked to show them.
 */
using System.Globalization;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>One day's tile of the login calendar; the tile is its own button.</summary>
public sealed class EleDailyLogin : Behaviour
{
    /// <summary>The day number minus 1 (0 to 6).</summary>
    public int index;
    public Text title = null!;
    public Image bg = null!;
    /// <summary>The mark on a reward already taken.</summary>
    public GameObject rewarded = null!;
    /// <summary>Where the flying tickets start.</summary>
    public Transform iconTicket = null!;

    DailyLogin? Daily => GetComponentInParent<DailyLogin>();

    /// <summary>
    /// Invariant digits keep the saved key the same under any system culture; index 6 gives
    /// "Receive6".
    /// </summary>
    static string Key(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        title.text = "DAY " + (index + 1).ToString(CultureInfo.InvariantCulture);
        var daily = Daily;
        if (daily != null && DailyLogin.TodayIndex() == index)
        {
            bg.sprite = daily.Marking(index);
            bg.SetNativeSize();
        }
        if (PlayerPrefs.GetInt(Key("Receive", index), 0) == 1) rewarded.SetActive(true);
    }

    public void Receive()
    {
        MngSound.ins?.PlayOneShot(GameSounds.Button);
        if (PlayerPrefs.GetInt(Key("Receive", index), 0) != 0) return;
        var daily = Daily;
        // Today is recognised by the sprite Start set, without asking the date again; a tile with
        // no calendar above it pays nothing.
        if (daily == null || bg.sprite != daily.Marking(index)) return;

        // Stored before the payout, so a second press stops at the check above.
        PlayerPrefs.SetInt(Key("Receive", index), 1);
        rewarded.SetActive(true);
        var play = Mng.ins?.ui.uiplay;
        play?.notiDaily?.SetActive(false);

        switch (index)
        {
            case 0: PayTickets(100); break;
            case 1: PayTickets(300); break;
            case 2: AddStock(PrefKeys.SlotVIP); play?.DisplayVIPSlot(); break;
            case 3: AddStock(PrefKeys.Sort); play?.DisplaySort(); break;
            case 4: AddStock(PrefKeys.Shuffle); play?.DisplayShuffle(); break;
            case 5: PayTickets(500); break;
            case 6:
                AddStock(PrefKeys.Sort);
                AddStock(PrefKeys.Shuffle);
                play?.DisplaySort();
                play?.DisplayShuffle();
                PayTickets(800);
                break;
        }
        // Days count from 1 here, unlike in the saved key: index 6 sends "ClickDaily7".
        GameEvents.Server("ClickDaily" + (index + 1).ToString(CultureInfo.InvariantCulture));
    }

    static void AddStock(string key) => PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + 1);

    /// <summary>Tickets are the player's at once; the counter counts up when the flying ticket arrives.</summary>
    void PayTickets(int amount)
    {
        PlayerPrefs.SetInt(PrefKeys.Ticket, PlayerPrefs.GetInt(PrefKeys.Ticket, 0) + amount);
        var ui = Mng.ins?.ui;
        // The balance is already saved, so without a play screen only the display is skipped.
        if (ui?.uiplay == null) return;
        var play = ui.uiplay;
        if (ui.ticketCollected != null) ui.ticketCollected.Initialized(TicketCollected.ScreenPoint(iconTicket), play.DisplayTicket);
        else play.DisplayTicket();
    }
}
