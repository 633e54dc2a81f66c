/*
 * Checks `StudioFigures` by recounting each figure with plain LINQ over the events that were
 * stored. The test stores two thirds of the population and checks, then adds the rest with one
 * back-dated event and lets two `StudioFigures` on the same store catch up together before
 * checking both. `Check` holds the recounts and needs a list that matches the store exactly.
 * Subclasses choose the engine through `Open` and may skip the test through `Unavailable`.
 */
using System.Globalization;
using Curbside.Backend.Reports;
using Curbside.Backend.Storage;
using Curbside.Dashboard.Tests;

namespace Curbside.Backend.Tests;

/// <summary>
/// The studio's figures from the per-day totals, on each engine, against the same figures worked out here from the
/// list of events itself; the totals are caught up in two steps, the second with an event that arrives late.
/// </summary>
public abstract class FiguresSuite : IDisposable
{
    /// <summary>
    /// Must return a store with no events in it, since any leftover row would upset the counts; the
    /// test disposes it.
    /// </summary>
    protected abstract IEventStore Open(string name);
    /// <summary>
    /// Null lets the test run; any other text becomes the reason shown for skipping it.
    /// </summary>
    protected virtual string? Unavailable => null;
    protected readonly string scratch = Path.Combine(Path.GetTempPath(), "curbside-figures-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The logged time decides the day, and the received time stands in when there is none.
    /// Year-first text sorts as the dates do, which `Min` and the ordinal ordering in `Check` rely
    /// on.
    /// </summary>
    static string Day(ReceivedEvent e) => (e.loggedUtc ?? e.receivedUtc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task The_figures_are_the_events_counted_and_stay_right_as_events_arrive_late_and_two_servers_catch_up_at_once()
    {
        Skip.If(Unavailable != null, Unavailable);
        using var store = Open("figures");
        var all = Population.Events();
        int cut = all.Count * 2 / 3;
        await store.AddManyAsync(all.Take(cut).ToList());
        var open = StoreConnections.For(store)!;
        // Checking here makes the totals cover the first part, so the later checks test adding to
        // existing totals and not just building them afresh.
        Check(all.Take(cut).ToList(), new StudioFigures(open));

        var rest = all.Skip(cut).ToList();
        var early = Population.FirstDay.AddHours(9);
        // Stored last but dated to the population's first day, so that day's sessions must rise by
        // one, and device 7 may get an earlier first day, which moves new players and retention
        // too.
        rest.Add(new ReceivedEvent(Population.Device(7), "OpenGame_1_0", early.Ticks.ToString(CultureInfo.InvariantCulture), null, null, early));
        await store.AddManyAsync(rest);
        all.Add(rest[^1]);
        // Two servers on one database catch up at the same moment: each event is still counted once.
        var one = new StudioFigures(open);
        var two = new StudioFigures(open);
        // `Overview` is synchronous, so `Task.Run` is what puts the two calls on separate threads
        // and lets them overlap.
        await Task.WhenAll(Task.Run(() => one.Overview(null, null)), Task.Run(() => two.Overview(null, null)));
        Check(all, one);
        Check(all, two);
    }

    static void Check(List<ReceivedEvent> events, StudioFigures figures)
    {
        var first = events.GroupBy(e => e.deviceId).ToDictionary(g => g.Key, g => g.Min(Day)!);
        var seen = events.Select(e => (e.deviceId, day: Day(e))).ToHashSet();
        var o = figures.Overview(null, null);
        var days = events.GroupBy(Day).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        // Comparing the days first matters because `Zip` stops silently at the shorter list.
        Assert.Equal(days.Select(g => g.Key), o.days.Select(d => d.day));
        foreach (var (g, d) in days.Zip(o.days))
        {
            Assert.Equal(g.Select(e => e.deviceId).Distinct().Count(), d.players);
            Assert.Equal(first.Count(f => f.Value == g.Key), d.newPlayers);
            Assert.Equal(g.Count(e => e.name.StartsWith("OpenGame_", StringComparison.Ordinal)), d.sessions);
            Assert.Equal(g.Count(e => e.name.StartsWith("PlayLv", StringComparison.Ordinal)), d.levelsPlayed);
        }
        Assert.Equal(first.Count, o.totals.players);
        string last = days[^1].Key;
        foreach (var point in o.retention.curve)
        {
            // Only players whose first day lies at least `point.day` days before the last day are
            // counted. With the last day the 10th and an age of 7, those first seen by the 3rd
            // belong, and one first seen on the 3rd has returned only if seen on the 10th itself.
            var cohort = first.Where(f => Rollup.Age(f.Value, last) >= point.day).ToList();
            Assert.Equal(cohort.Count, point.cohort);
            string Plus(string day) => DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(point.day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            Assert.Equal(cohort.Count(f => seen.Contains((f.Key, Plus(f.Value)))) / (double)cohort.Count, point.rate!.Value, 12);
        }
        // Guards the loop above, which would pass without checking anything on an empty curve.
        Assert.True(o.retention.curve.Count >= 8, $"{o.retention.curve.Count} ages");
        // The curve starts at age 0, so index 1 is the day-one rate.
        Assert.Equal(o.retention.curve[1].rate, o.retention.day1);

        var levels = figures.LevelFunnel(null, null, bot: null);
        for (int level = 1; level <= 5; level++)
        {
            var row = levels.levels[level - 1];
            // Names are compared whole, so level 1 does not pick up `PlayLv10`. A device that
            // plays a level three times and wins once gives started 1 and won 1, but attempts 3
            // and wins 1.
            int Players(string name) => events.Where(e => e.name == name + level).Select(e => e.deviceId).Distinct().Count();
            int Count(string name) => events.Count(e => e.name == name + level);
            Assert.Equal((Players("PlayLv"), Players("WinLv"), Players("FailLv")), (row.started, row.won, row.failed));
            Assert.Equal((Count("PlayLv"), Count("WinLv"), Count("FailLv")), (row.attempts, row.wins, row.fails));
        }

        var ads = figures.Advertising(null, null);
        // Event names spell a network in different cases, `Admob` and `admob`, yet the figures
        // must use one lower-case key; `Single` fails if a network and format are split over two
        // rows.
        foreach (var (network, format, name) in new[] { ("admob", "interstitial", "ShowInterAd: Admob"), ("max", "interstitial", "ShowInterAd: Max"), ("vexa", "rewarded", "ShowRewardAd: Vexa"), ("admob", "banner", "ShowBannerAd: admob") })
            Assert.Equal(events.Count(e => e.name == name), ads.networks.Single(n => n.network == network && n.format == format).impressions);
        int loaded = events.Count(e => e.name.StartsWith("LoadedInterAdmob:", StringComparison.Ordinal)), failed = events.Count(e => e.name.StartsWith("LoadFailInterAdmob:", StringComparison.Ordinal));
        // Fill is loads over all answers: 30 loaded and 10 failed give 0.75.
        Assert.Equal(loaded / (double)(loaded + failed), ads.networks.Single(n => n.network == "admob" && n.format == "interstitial").fill!.Value, 12);
        Assert.Equal(events.Count(e => e.name.StartsWith("ShowRewardAd: ", StringComparison.Ordinal)), ads.rewarded.watched);
        Assert.Equal(events.Where(e => e.name.StartsWith("ShowRewardAd: ", StringComparison.Ordinal)).Select(e => e.deviceId).Distinct().Count(), ads.rewarded.players);
    }

    public void Dispose()
    {
        // The folder may never have been created, as with an engine that keeps no files there; the
        // resulting `DirectoryNotFoundException` is an `IOException`, so it is swallowed here.
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteFiguresTests : FiguresSuite
{
    protected override IEventStore Open(string name) => new SqliteEventStore(Path.Combine(scratch, name + ".db"));
}

public sealed class PostgresFiguresTests : FiguresSuite
{
    /// <summary>
    /// Random for each instance, so runs that share a cluster do not meet in one database; the
    /// leading letter keeps the name from starting with a digit.
    /// </summary>
    readonly string prefix = "f" + Guid.NewGuid().ToString("N")[..10];

    protected override string? Unavailable => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresStoreTests.Variable))
        ? $"no PostgreSQL cluster: {PostgresStoreTests.Variable} is not set (scripts/test starts one when PostgreSQL is installed)"
        : null;

    protected override IEventStore Open(string name) => new PostgresEventStore(PostgresStoreTests.Database(prefix + "_" + name));
}
