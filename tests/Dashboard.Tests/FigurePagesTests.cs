/*
 * Compares the figures on the overview, levels and advertising pages with values worked out from
 * the studio's database by separate SQL. A test opens a page, reads cells by their data attributes
 * through Pages, and formats its own result with Pages.Percent or Pages.Decimal so that both sides
 * are rounded text. The events are expected to be those of Population, whose days and win chances
 * explain the few fixed values. CheckOverview holds no fixed counts, so it can run again after
 * more events are stored.
 */
using System.Globalization;
using Curbside.Backend;
using Curbside.Backend.Storage;
using Microsoft.Playwright;

namespace Curbside.Dashboard.Tests;

/// <summary>The overview, levels and advertising pages against the database: every figure checked is worked out here from the events themselves.</summary>
[Collection("browser")]
public sealed class FigurePagesTests(Browser browser) : IDisposable
{
    readonly Studio studio = new();

    /// <summary>
    /// The first ten characters of the stored time, such as 2026-11-20. Dates in this form sort as
    /// text, so MIN and MAX find the first and last day.
    /// </summary>
    const string Day = "substr(logged_utc, 1, 10)";

    [BrowserFact]
    public async Task TheOverviewShowsEachDaysPlayersAndRetentionAndFollowsNewAndLateEvents()
    {
        var page = await Pages.Open(browser, studio, "overview");
        await CheckOverview(page);

        // Three new players on the last day, and an event of player 5 that arrives late, logged before its first day.
        var more = Population.Events(players: 3, seed: 11, firstPlayer: 100).Where(e => e.loggedUtc >= Population.FirstDay.AddDays(Population.Days - 1)).ToList();
        // Player 5 first comes on day 5 % 10 = 5, 25 November. This event at 09:00 on 20 November
        // moves that first day back, so one new player leaves the 25th and joins the 20th.
        var early = Population.FirstDay.AddHours(9);
        more.Add(new ReceivedEvent(Population.Device(5), "OpenGame_1_0", early.Ticks.ToString(CultureInfo.InvariantCulture), null, null, early));
        await studio.store.AddManyAsync(more);
        // The reload makes the page ask for its figures again, and Drawn holds the check back
        // until they are in place.
        await page.ReloadAsync();
        await Pages.Drawn(page, "overview");
        await CheckOverview(page);
    }

    async Task CheckOverview(IPage page)
    {
        var players = studio.Pairs($"SELECT {Day}, COUNT(DISTINCT device_id) FROM events GROUP BY 1");
        // A device is new on the earliest day it has an event. Days without a new device have no
        // row here, which is why the lookups below fall back to 0.
        var fresh = studio.Pairs($"SELECT d, COUNT(*) FROM (SELECT MIN({Day}) AS d FROM events GROUP BY device_id) GROUP BY d").ToDictionary(p => p.key, p => p.value);
        // In SQLite a LIKE gives 1 or 0, so SUM counts the matches and a day with none still has a
        // row. That lets sessions and starts be indexed by any day found in players.
        var sessions = studio.Pairs($"SELECT {Day}, SUM(name LIKE 'OpenGame_%') FROM events GROUP BY 1").ToDictionary(p => p.key, p => p.value);
        var starts = studio.Pairs($"SELECT {Day}, SUM(name LIKE 'PlayLv%') FROM events GROUP BY 1").ToDictionary(p => p.key, p => p.value);
        // Population gives each of the ten days four first-time players (40 players, p % 10), so
        // no day is empty. The events added later fall inside the same days.
        Assert.Equal(Population.Days, players.Count);
        foreach (var (day, count) in players)
        {
            string row = $"tr[data-day='{day}']";
            Assert.Equal(count, await Pages.Number(page, $"{row} td[data-col='players']"));
            Assert.Equal(fresh.GetValueOrDefault(day), await Pages.Number(page, $"{row} td[data-col='new']"));
            // A device is new on one day only, so everyone else seen that day is returning.
            Assert.Equal(count - fresh.GetValueOrDefault(day), await Pages.Number(page, $"{row} td[data-col='returning']"));
            Assert.Equal(sessions[day], await Pages.Number(page, $"{row} td[data-col='sessions']"));
            Assert.Equal(starts[day], await Pages.Number(page, $"{row} td[data-col='levels']"));
        }
        // The last pair stands for the newest day, so "yesterday" is checked against the last day
        // in the data and not against the clock.
        var (lastDay, lastCount) = players[^1];
        Assert.Equal(lastCount - fresh.GetValueOrDefault(lastDay), await Pages.Number(page, "[data-figure='returning-yesterday']"));
        Assert.Equal(studio.Number("SELECT COUNT(DISTINCT device_id) FROM events"), await Pages.Number(page, "[data-figure='players']"));

        foreach (var (age, figure) in new[] { (1, "day1"), (7, "day7") })
        {
            // f holds each device's first day and a the days it was seen. Only devices whose day 1
            // or day 7 lies within the data are counted. With data up to 29 November, day 7 takes
            // first days up to the 22nd: three days of four players, 12 in all, or 13 once player
            // 5 has moved to the 20th.
            string cohort = $"""
                WITH f AS (SELECT device_id, MIN({Day}) AS d FROM events GROUP BY device_id),
                     a AS (SELECT DISTINCT device_id, {Day} AS d FROM events)
                SELECT COUNT(*), SUM(EXISTS (SELECT 1 FROM a WHERE a.device_id = f.device_id AND a.d = date(f.d, '+{age} day')))
                FROM f WHERE date(f.d, '+{age} day') <= (SELECT MAX({Day}) FROM events)
                """;
            // An aggregate without GROUP BY gives exactly one row. Pairs hands back its first
            // column as text, so the cohort's size has to be parsed.
            var (of, back) = studio.Pairs(cohort).Select(p => (long.Parse(p.key, CultureInfo.InvariantCulture), p.value)).Single();
            // An empty cohort would make the share 0/0, which is not a number.
            Assert.True(of > 0);
            Assert.Equal(Pages.Percent(back / (double)of), await Pages.Text(page, $"[data-figure='{figure}']"));
        }
        long levelStarts = studio.Number("SELECT COUNT(*) FROM events WHERE name LIKE 'PlayLv%'");
        Assert.Equal(Pages.Decimal(levelStarts / (double)studio.Number("SELECT COUNT(DISTINCT device_id) FROM events")), await Pages.Text(page, "[data-figure='levels-per-player']"));
    }

    [BrowserFact]
    public async Task TheLevelsPageShowsTheFunnelAndMarksTheLevelPlayersFindHarderThanTheBot()
    {
        var page = await Pages.Open(browser, studio, "levels");
        for (int level = 1; level <= 4; level++)
        {
            string row = $"tr[data-level='{level}']";
            // Names are compared whole, so level 1 does not pick up PlayLv10. Players counts each
            // device once, while Events counts every attempt.
            long Players(string name) => studio.Number($"SELECT COUNT(DISTINCT device_id) FROM events WHERE name = '{name}{level}'");
            long Events(string name) => studio.Number($"SELECT COUNT(*) FROM events WHERE name = '{name}{level}'");
            Assert.Equal(Players("PlayLv"), await Pages.Number(page, $"{row} td[data-col='started']"));
            Assert.Equal(Players("WinLv"), await Pages.Number(page, $"{row} td[data-col='won']"));
            Assert.Equal(Players("FailLv"), await Pages.Number(page, $"{row} td[data-col='failed']"));
            long wins = Events("WinLv"), fails = Events("FailLv");
            // Rates are per attempt, not per player: 7 fails and 3 wins give 70.0%.
            Assert.Equal(Pages.Percent(fails / (double)(wins + fails)), await Pages.Text(page, $"{row} td[data-col='failRate']"));
            Assert.Equal(Pages.Decimal(Events("PlayLv") / (double)wins), await Pages.Text(page, $"{row} td[data-col='attemptsPerWin']"));
            // Reaching a level is winning the one before it.
            if (level > 1) Assert.Equal(studio.Number($"SELECT COUNT(DISTINCT device_id) FROM events WHERE name = 'WinLv{level - 1}'"), await Pages.Number(page, $"{row} td[data-col='reached']"));
        }
        Assert.Equal("90.0%", await Pages.Text(page, "tr[data-level='3'] td[data-col='bot']"));
        // Players win level 3 with a chance of 0.3 against the bot's 0.9. Levels 2 and 4 are drawn
        // at the bot's own 0.85, so chance alone must not earn them a mark.
        Assert.Equal("harder", (await Pages.Text(page, "tr[data-level='3'] td[data-col='level'] .mark")).Trim());
        foreach (int level in new[] { 2, 4 }) Assert.Equal(0, await page.Locator($"tr[data-level='{level}'] .mark").CountAsync());
        Assert.Equal(["3"], await page.Locator("#look-first [data-level]").EvaluateAllAsync<string[]>("els => els.map(e => e.dataset.level)"));
    }

    [BrowserFact]
    public async Task TheAdvertisingPageCountsShowsFillAndRewardedVideosPerPlayer()
    {
        // Paid impressions as the analytics kit reports them: revenue per network and format, and the units by revenue.
        var day = Population.FirstDay.AddDays(3).AddHours(12);
        // The values add up to 0.073. They are small enough that rounding each one before adding
        // would give a different total.
        var paid = new (string network, string format, string unit, double value)[]
        {
            ("Admob", "Interstitial", "admob-inter-1", 0.012), ("Admob", "Interstitial", "admob-inter-1", 0.010), ("Max", "Interstitial", "max-inter", 0.03),
            ("Vexa", "Rewarded", "vexa-reward", 0.02), ("AdmobLow", "Interstitial", "admob-inter-low", 0.001),
        };
        await studio.store.AddImpressionsAsync(paid.Select(p => new PaidImpression("D", day, p.network, p.format, p.unit, p.value, "USD", day)).ToList());
        var page = await Pages.Open(browser, studio, "ads");
        // AdmobLow is counted under admob: 0.012 + 0.010 + 0.001 makes the 0.023, and the paid
        // count is 3.
        Assert.Equal("$0.02", await Pages.Text(page, "tr[data-network='admob'][data-format='interstitial'] td[data-col='revenue']")); // 0.023
        Assert.Equal("3", await Pages.Text(page, "tr[data-network='admob'][data-format='interstitial'] td[data-col='paid']"));
        // Units are ranked by their sum. The two impressions of admob-inter-1 make 0.022, just
        // ahead of vexa-reward's 0.020, though neither would be alone.
        Assert.Equal(["max-inter", "admob-inter-1", "vexa-reward", "admob-inter-low"], await page.Locator("tr[data-unit]").EvaluateAllAsync<string[]>("rs => rs.map(r => r.dataset.unit)"));
        Assert.Equal("$0.07", await Pages.Text(page, "[data-figure='revenue']"));
        // By network, max leads with 0.03 against 0.023 for admob and 0.02 for vexa.
        Assert.Equal("max", await Pages.Text(page, "[data-figure='best-network']"));
        // Impressions come from the game's own show events, apart from the paid ones above. The
        // events write both Admob and admob, and the rows use lower case.
        foreach (var (network, format, name) in new[] { ("admob", "interstitial", "ShowInterAd: Admob"), ("max", "interstitial", "ShowInterAd: Max"), ("vexa", "rewarded", "ShowRewardAd: Vexa"), ("admob", "banner", "ShowBannerAd: admob") })
            Assert.Equal(studio.Number($"SELECT COUNT(*) FROM events WHERE name = '{name}'"),
                await Pages.Number(page, $"tr[data-network='{network}'][data-format='{format}'] td[data-col='impressions']"));
        long loaded = studio.Number("SELECT COUNT(*) FROM events WHERE name LIKE 'LoadedInterAdmob:%'"), failed = studio.Number("SELECT COUNT(*) FROM events WHERE name LIKE 'LoadFailInterAdmob:%'");
        Assert.Equal(Pages.Percent(loaded / (double)(loaded + failed)), await Pages.Text(page, "tr[data-network='admob'][data-format='interstitial'] td[data-col='fill']"));
        // Population logs no loads for Max, so there is no share to work out, and the page must
        // show a dash and not 0%.
        Assert.Equal("–", await Pages.Text(page, "tr[data-network='max'][data-format='interstitial'] td[data-col='fill']"));
        long rewarded = studio.Number("SELECT COUNT(*) FROM events WHERE name LIKE 'ShowRewardAd: %'");
        Assert.Equal(Pages.Decimal(rewarded / (double)studio.Number("SELECT COUNT(DISTINCT device_id) FROM events")), await Pages.Text(page, "[data-figure='rewarded-per-player']"));
    }

    [BrowserFact]
    public async Task NumbersAndDatesFollowTheBrowsersLocale()
    {
        // Both pages read the same studio, so a difference between them can come only from the
        // locale of their browser contexts.
        var us = await Pages.Open(browser, studio, "overview", "en-US");
        var de = await Pages.Open(browser, studio, "overview", "de-DE");
        Assert.Equal("Nov 20, 2026", await Pages.Text(us, "tr[data-day='2026-11-20'] td[data-col='day']"));
        Assert.Equal("20. Nov. 2026", await Pages.Text(de, "tr[data-day='2026-11-20'] td[data-col='day']"));
        Assert.Matches(@"^\d+\.\d%$", await Pages.Text(us, "[data-figure='day1']"));
        // German puts a space before the percent sign; \s also matches a non-breaking one.
        Assert.Matches(@"^\d+,\d\s%$", await Pages.Text(de, "[data-figure='day1']"));
        Assert.Matches(@"^\d+,\d\d$", await Pages.Text(de, "[data-figure='levels-per-player']"));
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed.
    /// </summary>
    public void Dispose() => studio.Dispose();
}
