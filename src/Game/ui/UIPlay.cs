using System.Globalization;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Game.Analytics;

namespace Curbside.Game;

/// <summary>
/// The play screen: level label, ticket counter, the three booster buttons with their stock, and the buttons
/// for the replay, settings and daily dialogs. At the level's start it works out the daily-login day, picks the
/// advertising, schedules the first lesson and reports the start.
/// </summary>
public partial class UIPlay : Behaviour
{
    public const float countSeconds = 0.5f;
    public const float tutorialDelay = 2f;
    /// <summary>The daily dialog opens by itself only from this level position on.</summary>
    public const int dailyAutoFromLevel = 2;

    public Text ticket = null!;
    /// <summary>Where flying tickets land.</summary>
    public Transform iconTicket = null!;
    public Text level = null!;
    public Button btnSlotVIP = null!;
    public Button btnSort = null!;
    public Button btnShuffle = null!;
    /// <summary>The bottom bar; the lot is framed so that no bus hides behind it.</summary>
    public RectTransform bottom = null!;
    /// <summary>The level badge; it fades out when the queue would run under it.</summary>
    public CanvasGroup groupLevel = null!;
    /// <summary>The daily button's badge: a reward is waiting.</summary>
    public GameObject notiDaily = null!;
    public Text countSort = null!;
    public Text countShuffle = null!;
    public Text countVIPSlot = null!;
    public Tween? tweenerTicket;

    /// <summary>Today at midnight, local time; tests move the calendar by replacing it.</summary>
    public static Func<DateTime> today { get => todaySlot.value; set => todaySlot.value = value; }
    static readonly Func<DateTime> calendar = () => DateTime.Now.Date;
    static readonly WorldState<Func<DateTime>> todaySlot = new(() => calendar);

    Transform? ticketHome;

    static MngUI UI => Mng.ins.ui;

    protected override void Start()
    {
        level.text = "Level " + PrefKeys.SavedLevel().ToString(CultureInfo.InvariantCulture);
        int tickets = PlayerPrefs.GetInt(PrefKeys.Ticket, 0);
        NumberText.Reserve(Math.Max(0, tickets - ticketTextsBelow), ticketTextsBelow + ticketTextsAbove);
        ticket.text = Num(tickets);
        // The counts are made here, not at the first departure.
        foreach (var counter in (ReadOnlySpan<Text>)[ticket, countSort, countShuffle, countVIPSlot])
            if (counter != null) counts.Add(new Count(counter));
        countSort.text = Num(PlayerPrefs.GetInt(PrefKeys.Sort, 0));
        countShuffle.text = Num(PlayerPrefs.GetInt(PrefKeys.Shuffle, 0));
        countVIPSlot.text = Num(PlayerPrefs.GetInt(PrefKeys.SlotVIP, 0));

        int k = MarkLoginDay();
        bool waiting = PlayerPrefs.GetInt("Receive" + Num(k), 0) == 0;
        if (notiDaily != null) notiDaily.SetActive(waiting);
        if (waiting && PlayerPrefs.GetInt("OpenDaily" + Num(k), 0) == 0 && MngLogic.indexLevel >= dailyAutoFromLevel)
        {
            PlayerPrefs.SetInt("OpenDaily" + Num(k), 1);
            if (UI.dailyLogin != null) UI.dailyLogin.gameObject.SetActive(true);
            UiCalls.DialogAds();
        }
        else UiCalls.BoardAds();

        if (MngLogic.indexLevel == 1 && PlayerPrefs.GetInt(PrefKeys.Tutorial, 0) == 0)
            Invoke(nameof(WaitTutorial), tutorialDelay);

        GameEvents.LevelStart(PrefKeys.SavedLevel());
    }

    static string Num(int n) => NumberText.Of(n);

    /// <summary>Tickets a level can pay and cost on the way, so the counter's texts are made at set-up.</summary>
    const int ticketTextsBelow = 256, ticketTextsAbove = 2048;

    // ---- the daily-login day ----

    const string dayFormat = "yyyy-MM-dd";

    /// <summary>
    /// Today's day number counted from the first day ("DayStart", set on the first call), marked as a login day;
    /// returns the index of the reward due today: how many earlier days had a login.
    /// </summary>
    public static int MarkLoginDay()
    {
        var now = today().Date;
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(PrefKeys.DayStart, "")))
            PlayerPrefs.SetString(PrefKeys.DayStart, now.ToString(dayFormat, CultureInfo.InvariantCulture));
        int d = DayNumber(now);
        PlayerPrefs.SetInt("Login" + Num(d), 1);
        return DailyIndex(d);
    }

    /// <summary>The reward index due on day <paramref name="d"/>: the earlier days with a login.</summary>
    public static int DailyIndex(int d)
    {
        int k = 0;
        for (int i = 0; i < d; i++)
            if (PlayerPrefs.GetInt("Login" + Num(i), 0) == 1) k++;
        return k;
    }

    /// <summary>Whole days from "DayStart" to <paramref name="date"/>; 0 when the start cannot be read (logged).</summary>
    public static int DayNumber(DateTime date)
    {
        var text = PlayerPrefs.GetString(PrefKeys.DayStart, "");
        if (!DateTime.TryParseExact(text, dayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start))
        {
            Log.Info($"DayStart \"{text}\" is not a date; counting from today");
            return 0;
        }
        return Math.Max(0, (int)(date.Date - start.Date).TotalDays);
    }

    // ---- dialog buttons ----

    public void Replay() => OpenDialog(UI.replay, "ClickReplay");
    public void Setting() => OpenDialog(UI.setting, "ClickSetting");
    public void DailyReward() => OpenDialog(UI.dailyLogin, "ClickDailyReward");

    static void OpenDialog(Component? dialog, string eventName)
    {
        UiCalls.Interstitial(true);
        UiCalls.Sound(GameSounds.Button);
        if (dialog != null) dialog.gameObject.SetActive(true);
        UiCalls.DialogAds();
        GameEvents.Server(eventName);
    }

    // ---- booster buttons ----

    public void Sort()
    {
        if (UseStock(countSort, PrefKeys.Sort))
        {
            Mng.ins.logic.Sort();
            LockBoostersInStock();
        }
        else OpenOffer(UI.sort);
        GameEvents.Server("ClickSort");
    }

    public void Shuffle()
    {
        if (UseStock(countShuffle, PrefKeys.Shuffle))
        {
            Mng.ins.logic.Shufffle();
            LockBoostersInStock();
        }
        else OpenOffer(UI.shuffle);
        GameEvents.Server("ClickShuffle");
    }

    public void SlotVIP()
    {
        if (UseStock(countVIPSlot, PrefKeys.SlotVIP))
        {
            StartVIP();
            LockInStock(btnShuffle, PrefKeys.Shuffle);
            LockInStock(btnSort, PrefKeys.Sort);
        }
        else OpenOffer(UI.slotVIP);
        GameEvents.Server("ClickSlotVIP");
    }

    /// <summary>
    /// Clicks, then judges by the number the counter shows (a counter still counting up shows its old number):
    /// if it is not 0, one is taken from stock and the counter shows what is left.
    /// </summary>
    static bool UseStock(Text counter, string key)
    {
        UiCalls.Sound(GameSounds.Button);
        if (!int.TryParse(counter.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) || shown == 0) return false;
        int left = PlayerPrefs.GetInt(key, 0) - 1;
        PlayerPrefs.SetInt(key, left);
        counter.text = Num(left);
        return true;
    }

    static void OpenOffer(Component? dialog)
    {
        if (dialog != null) dialog.gameObject.SetActive(true);
        UiCalls.DialogAds();
    }

    /// <summary>The VIP pick on the first slot; the VIP button is gone for the rest of the level.</summary>
    public void StartVIP()
    {
        var slots = Mng.ins.logic.slots;
        if (slots.Count > 0 && slots[0] != null) slots[0].VIP();
        btnSlotVIP.gameObject.SetActive(false);
    }

    /// <summary>While a booster works, the others that could be used from stock wait (the rules free them again).</summary>
    public void LockBoostersInStock()
    {
        LockInStock(btnSort, PrefKeys.Sort);
        LockInStock(btnShuffle, PrefKeys.Shuffle);
        LockInStock(btnSlotVIP, PrefKeys.SlotVIP);
    }

    public static void LockInStock(Button button, string key)
    {
        if (button != null && PlayerPrefs.GetInt(key, 0) >= 1) button.interactable = false;
    }

    // ---- services for the other screens ----

    /// <summary>Lifts the ticket counter's box above <paramref name="parent"/> (a dialog), so it shows over it.</summary>
    public void SwitchTicket(Transform parent)
    {
        var box = ticket.transform.parent;
        if (box == null) return;
        if (box.parent != parent) ticketHome ??= box.parent;
        box.SetParent(parent, false);
    }

    /// <summary>Puts the ticket counter's box back on the play screen.</summary>
    public void ReturnTicket()
    {
        var box = ticket.transform.parent;
        if (box == null || ticketHome == null) return;
        box.SetParent(ticketHome, false);
    }

    /// <summary>Counts the ticket counter from what it shows to the stored value.</summary>
    public void DisplayTicket()
    {
        tweenerTicket?.Kill();
        tweenerTicket = CountTo(ticket, PrefKeys.Ticket);
    }

    public void DisplaySort() => CountTo(countSort, PrefKeys.Sort);
    public void DisplayShuffle() => CountTo(countShuffle, PrefKeys.Shuffle);
    public void DisplayVIPSlot() => CountTo(countVIPSlot, PrefKeys.SlotVIP);

    Tween CountTo(Text counter, string key)
    {
        int from = int.TryParse(counter.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        int to = PlayerPrefs.GetInt(key, 0);
        var count = CountFor(counter);
        count.to = to;
        count.tween = Tweens.Value(from, to, countSeconds, count.set)
            .SetEase(Ease.Linear)
            // Ends on the value it set out for: a reward paid meanwhile shows when its own ticket lands.
            .OnComplete(count.done);
        return count.tween;
    }

    /// <summary>
    /// One count on a counter: its target and the tween's calls, made once and used again, as a departure
    /// counts the tickets up every time. A count that is still running keeps its own target.
    /// </summary>
    sealed class Count
    {
        public readonly Text counter;
        public int to;
        public Tween tween;
        public readonly Action<float> set;
        public readonly Action done;

        public Count(Text counter)
        {
            this.counter = counter;
            set = v => counter.text = Num((int)MathF.Round(v));
            done = () => counter.text = Num(to);
        }
    }

    readonly List<Count> counts = new(4);

    Count CountFor(Text counter)
    {
        for (int i = 0; i < counts.Count; i++)
        {
            var c = counts[i];
            if (c.counter != counter) continue;
            if (c.tween.isActive) break;
            return c;
        }
        var made = new Count(counter);
        // Only the counter's last count is kept for next time; an older one still running finishes on its own.
        for (int i = 0; i < counts.Count; i++)
            if (counts[i].counter == counter) { counts[i] = made; return made; }
        counts.Add(made);
        return made;
    }

    /// <summary>The first lesson, a moment after the first level starts.</summary>
    public void WaitTutorial()
    {
        if (UI.tutorials != null) UI.tutorials.gameObject.SetActive(true);
    }
}
