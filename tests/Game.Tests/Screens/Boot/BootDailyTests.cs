/*
 * Checks the seven-day login calendar: which tile is today's, what it pays and what becomes of a
 * reward that was left. History writes the start day and the past logins straight into the
 * preferences, between making ScreensRun and calling Load, so they are stored before the scene
 * comes up. The tests then open the daily screen, take its tiles in index order and check the
 * stored values, and after a real tap also the counters on the play screen.
 */
using System.Globalization;
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Screens.Boot;

public sealed class BootDailyTests
{
    /// <summary>Starts the calendar <paramref name="daysAgo"/> days before today, with logins on <paramref name="loginDays"/>.</summary>
    static void History(int daysAgo, params int[] loginDays)
    {
        // Counted back from the run's fixed today, not the machine's clock; the invariant culture
        // keeps the text the same on any machine.
        PlayerPrefs.SetString(PrefKeys.DayStart, ScreensRun.today.AddDays(-daysAgo).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        foreach (int d in loginDays) PlayerPrefs.SetInt(PrefKeys.Login(d), 1);
    }

    /// <summary>
    /// Sorted by index because the tests use a position in this array as the tile's number.
    /// </summary>
    static EleDailyLogin[] Tiles(DailyLogin daily) =>
        daily.GetComponentsInChildren<EleDailyLogin>().OrderBy(t => t.index).ToArray();

    /// <summary>
    /// A tile counts as marked when its background shows the sprite that Marking gives for its
    /// index, so this reads the screen and not the stored state.
    /// </summary>
    static int[] Marked(DailyLogin daily) =>
        Tiles(daily).Where(t => t.bg.sprite == daily.Marking(t.index)).Select(t => t.index).ToArray();

    /// <summary>
    /// The expected tile is the number of earlier logins, not of days passed: logins on days 0, 3,
    /// 9 and 15 make four, so tile 4 is today's though the calendar is 20 days old. Seven logins
    /// would give 7, past the last index of 6, hence null.
    /// </summary>
    public static TheoryData<string, int, int[], int?> Days => new()
    {
        // name, days since the calendar started, earlier login days, the tile marked today (none from the eighth day on)
        { "first day", 0, [], 0 },
        { "second day in a row", 1, [0], 1 },
        { "a skipped week counts as one day", 8, [0], 1 },
        { "gaps between logins", 20, [0, 3, 9, 15], 4 },
        { "seventh distinct day", 12, [0, 1, 2, 4, 7, 11], 6 },
        { "eighth distinct day", 9, [0, 1, 2, 3, 4, 5, 6], null },
        { "much later", 40, [0, 1, 2, 3, 4, 5, 6, 10, 30], null },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void Today_is_the_tile_of_the_count_of_earlier_login_days(string name, int daysAgo, int[] logins, int? marked)
    {
        using var run = new ScreensRun();
        History(daysAgo, logins);
        run.Load();
        var daily = run.Open(run.ui.dailyLogin);
        Assert.True(marked == null ? Marked(daily).Length == 0 : Marked(daily).SequenceEqual([marked.Value]), name);
        Assert.Equal(["DAY 1", "DAY 2", "DAY 3", "DAY 4", "DAY 5", "DAY 6", "DAY 7"], Tiles(daily).Select(t => t.title.text));

        // Nothing but today's tile pays, and only once.
        int tickets = PlayerPrefs.GetInt(PrefKeys.Ticket);
        foreach (var tile in Tiles(daily)) { tile.Receive(); tile.Receive(); }
        // Comparing with a null marked gives false, so the rows without a tile for today expect
        // all seven flags to be 0.
        for (int i = 0; i < 7; i++)
            Assert.Equal(i == marked ? 1 : 0, PlayerPrefs.GetInt(PrefKeys.Receive(i)));
        if (marked == null) Assert.Equal(tickets, PlayerPrefs.GetInt(PrefKeys.Ticket));
    }

    public static TheoryData<int, int, int, int, int> Rewards => new()
    {
        // tile, tickets, VIP slots, sorts, shuffles
        { 0, 100, 0, 0, 0 },
        { 1, 300, 0, 0, 0 },
        { 2, 0, 1, 0, 0 },
        { 3, 0, 0, 1, 0 },
        { 4, 0, 0, 0, 1 },
        { 5, 500, 0, 0, 0 },
        { 6, 800, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Each_day_pays_its_reward_and_the_counters_follow(int tile, int tickets, int vip, int sort, int shuffle)
    {
        using var run = new ScreensRun();
        // Logins on each day before it make the given tile today's: for tile 3 the calendar began
        // three days ago with logins on days 0, 1 and 2. Tile 0 gets an empty list.
        History(tile, Enumerable.Range(0, tile).ToArray());
        run.Load();
        var daily = run.Open(run.ui.dailyLogin);
        var play = run.ui.uiplay;
        Assert.True(play.notiDaily.activeSelf);

        // Through the tile's own button, as the player taps it.
        var t = Tiles(daily)[tile];
        var centre = t.GetComponent<Curbside.Engine.UI.RectTransform>()!.GetWorldCenterOnScreen();
        run.driver.TapScreen(new System.Numerics.Vector2(centre.X, centre.Y));

        // The stored values are checked before the two seconds below are run: the payment does not
        // wait for the ticket to land.
        Assert.Equal(tickets, PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal(vip, PlayerPrefs.GetInt(PrefKeys.SlotVIP));
        Assert.Equal(sort, PlayerPrefs.GetInt(PrefKeys.Sort));
        Assert.Equal(shuffle, PlayerPrefs.GetInt(PrefKeys.Shuffle));
        Assert.True(t.rewarded.activeSelf);
        Assert.False(play.notiDaily.activeSelf);

        // The flying ticket lands in a second; every counter then shows the stored value.
        run.driver.RunSeconds(2f);
        Assert.Equal(tickets.ToString(CultureInfo.InvariantCulture), play.ticket.text);
        Assert.Equal(vip.ToString(CultureInfo.InvariantCulture), play.countVIPSlot.text);
        Assert.Equal(sort.ToString(CultureInfo.InvariantCulture), play.countSort.text);
        Assert.Equal(shuffle.ToString(CultureInfo.InvariantCulture), play.countShuffle.text);
    }

    [Fact]
    public void A_reward_not_taken_on_its_day_is_lost()
    {
        using var run = new ScreensRun();
        // Yesterday was the first day and its reward was left.
        History(1, 0);
        run.Load();
        var daily = run.Open(run.ui.dailyLogin);
        // The one earlier login makes tile 1 today's, so this call on tile 0 must leave its flag
        // and the tickets at 0.
        Tiles(daily)[0].Receive();
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Receive(0)));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal([1], Marked(daily));
    }
}
