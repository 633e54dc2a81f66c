/*
 * Answers the studio's overview, level and advertising figures for a range of days out of the
 * rollup tables. The records are the shapes handed back; StudioFigures fills them. Each of its
 * three public queries first has the shared Rollup catch up, then opens a connection of its own,
 * settles the range through Clamp and runs its SQL with the same two inclusive bounds. Days travel
 * as "yyyy-MM-dd" text throughout, so text order is date order in both SQL and C#.
 */
using System.Data.Common;
using System.Globalization;
using Curbside.Backend.Dashboard;

namespace Curbside.Backend.Reports;

public sealed record DayFigures(string day, long players, long newPlayers, long sessions, long levelsPlayed);
public sealed record TotalFigures(long players, long newPlayers, long sessions, long levelsPlayed, double? levelsPerPlayer);
/// <summary>
/// The cohort is the rate's denominator and can shrink as the age grows, so two points of a curve
/// may rest on different groups of players.
/// </summary>
public sealed record RetentionPoint(int day, double? rate, long cohort);
public sealed record RetentionFigures(double? day1, long day1Cohort, double? day7, long day7Cohort, IReadOnlyList<RetentionPoint> curve);
public sealed record YesterdayFigures(string day, long players, long newPlayers, long returning);
public sealed record OverviewFigures(string? from, string? to, string? firstDay, string? lastDay, IReadOnlyList<DayFigures> days,
    TotalFigures totals, RetentionFigures retention, YesterdayFigures? yesterday);

/// <summary>
/// The counts from reached to failed come from rollup_level_first, those from attempts to fails
/// from rollup_level_day; the rates are worked out from the second group only.
/// </summary>
public sealed record LevelRow(int level, long reached, long started, long won, long failed, long attempts, long wins, long fails,
    double? failRate, double? attemptsPerWin, double? botWinRate, int botRuns, string? mark, double surprise);
public sealed record BotSummary(string source, int runs);
public sealed record LevelFigures(string? from, string? to, string? firstDay, string? lastDay, IReadOnlyList<LevelRow> levels, BotSummary? bot);

/// <param name="impressions">Ads shown, from the game's own events.</param>
/// <param name="paid">Paid impressions the analytics kit reported; <paramref name="revenue"/> is theirs, in US dollars.</param>
public sealed record AdRow(string day, string network, string format, long impressions, long paid, double? fill, double revenue);
public sealed record AdNetworkRow(string network, string format, long impressions, long paid, double? fill, double revenue);
/// <summary>
/// Impressions here are the paid ones, unlike in AdRow and AdNetworkRow, where that name means ads
/// shown.
/// </summary>
public sealed record AdUnitRow(string unit, string network, string format, long impressions, double revenue);
public sealed record AdTotals(long impressions, long paid, double revenue, string? bestNetwork, double bestNetworkRevenue);
public sealed record RewardedFigures(long watched, long players, long activePlayers, double? perPlayer);
public sealed record AdFigures(string? from, string? to, string? firstDay, string? lastDay, IReadOnlyList<AdRow> days,
    IReadOnlyList<AdNetworkRow> networks, IReadOnlyList<AdUnitRow> units, AdTotals totals, RewardedFigures rewarded);

/// <summary>
/// The studio's figures for a range of UTC days, read from the per-day totals (<see cref="Rollup"/>), caught up
/// first. `services-report --json` and the dashboard's API both answer from here.
/// </summary>
public sealed class StudioFigures(Func<DbConnection> open)
{
    /// <summary>
    /// The least number of rows the funnel returns; data for a higher level extends it.
    /// </summary>
    public const int Levels = 85;
    public const int RetentionDays = 14;
    readonly Rollup rollup = new(open);

    public Rollup rollups => rollup;

    /// <summary>The range asked for, clamped to the days that hold data; both ends inclusive, "yyyy-MM-dd".</summary>
    sealed record Range(string from, string to, string? first, string? last);

    /// <summary>
    /// A valid bound is kept as given even when it lies outside the data; only a missing or
    /// malformed one falls back to the first or last stored day. With no data either, the fallbacks
    /// span every possible day, so the queries simply find nothing. Reversed bounds are swapped.
    /// </summary>
    Range Clamp(DbConnection c, string? from, string? to)
    {
        string? first = Text(c, "SELECT MIN(day) FROM rollup_day"), last = Text(c, "SELECT MAX(day) FROM rollup_day");
        string f = Valid(from) ?? first ?? "0001-01-01", t = Valid(to) ?? last ?? "9999-12-31";
        if (string.CompareOrdinal(f, t) > 0) (f, t) = (t, f);
        return new Range(f, t, first, last);
    }

    /// <summary>
    /// The exact pattern matters because the text itself goes on to be compared: "2024-2-3" would
    /// sort after "2024-12-01", so it counts as not given, as does an impossible date such as
    /// "2024-02-30".
    /// </summary>
    static string? Valid(string? day) =>
        day != null && DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? day : null;

    /// <summary>
    /// Catching up comes before the read connection is opened, so the queries see the new totals.
    /// The caller owns the connection and must dispose it.
    /// </summary>
    DbConnection Ready()
    {
        rollup.CatchUp();
        return open();
    }

    public OverviewFigures Overview(string? from, string? to, DateTime? today = null)
    {
        using var c = Ready();
        var r = Clamp(c, from, to);
        var days = new List<DayFigures>();
        using (var q = Query(c, "SELECT day, players, new_players, sessions, starts FROM rollup_day WHERE day >= @a AND day <= @b ORDER BY day", r.from, r.to))
        using (var rd = q.ExecuteReader())
            while (rd.Read()) days.Add(new DayFigures(rd.GetString(0), rd.GetInt64(1), rd.GetInt64(2), rd.GetInt64(3), rd.GetInt64(4)));

        // Daily player counts can't be added up as the other columns are: someone who plays on
        // Monday and Tuesday is in both days but is one player.
        long players = DistinctPlayers(c, r);
        long fresh = days.Sum(d => d.newPlayers), sessions = days.Sum(d => d.sessions), starts = days.Sum(d => d.levelsPlayed);
        var totals = new TotalFigures(players, fresh, sessions, starts, players > 0 ? starts / (double)players : null);

        // Cohorts of the range's new players; an age counts only the cohorts old enough to have reached it.
        var cohorts = new Dictionary<string, Dictionary<int, long>>();
        // The range limits the first day only, not the day of return, so players new on the
        // range's last day still get their later ages.
        using (var q = Query(c, "SELECT first_day, age, players FROM rollup_cohort WHERE first_day >= @a AND first_day <= @b AND age <= @c", r.from, r.to, RetentionDays))
        using (var rd = q.ExecuteReader())
            while (rd.Read())
            {
                string f = rd.GetString(0);
                if (!cohorts.TryGetValue(f, out var ages)) cohorts[f] = ages = new();
                ages[rd.GetInt32(1)] = rd.GetInt64(2);
            }
        var curve = new List<RetentionPoint>();
        for (int age = 0; age <= RetentionDays; age++)
        {
            long back = 0, of = 0;
            foreach (var (f, ages) in cohorts)
            {
                // Age is measured to the last stored day, not the range's end. With data up to 10
                // January, the cohort of 8 January has age 2: it counts for ages 0 to 2 and is
                // skipped from 3 on, where its absence would otherwise read as lost players.
                if (r.last == null || Rollup.Age(f, r.last) < age) continue;
                // The count at age 0 serves as the cohort's size. A missing later age adds nothing
                // to back but its cohort still counts in full: 100 and 50 players with 30 and no
                // returns give 30 / 150 = 0.2.
                of += ages.GetValueOrDefault(0);
                back += ages.GetValueOrDefault(age);
            }
            // Cohorts only drop out as the age grows, so once none is left no later age can have
            // one. This also keeps the division from meeting zero.
            if (of == 0) break;
            curve.Add(new RetentionPoint(age, back / (double)of, of));
        }
        // Null when the curve stopped before that age, which becomes a null rate with a cohort of
        // 0.
        RetentionPoint? At(int age) => curve.FirstOrDefault(p => p.day == age);
        var retention = new RetentionFigures(At(1)?.rate, At(1)?.cohort ?? 0, At(7)?.rate, At(7)?.cohort ?? 0, curve);

        // "Yesterday" is the day before today when it holds data, else the last day that does (a seeded or old database).
        string wanted = (today ?? DateTime.UtcNow).Date.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Only days inside the range are searched, and they are in ascending order, so a range
        // that ended last month gives its own latest day.
        var y = days.FirstOrDefault(d => d.day == wanted) ?? days.LastOrDefault();
        var yesterday = y == null ? null : new YesterdayFigures(y.day, y.players, y.newPlayers, y.players - y.newPlayers);
        return new OverviewFigures(r.from, r.to, r.first, r.last, days, totals, retention, yesterday);
    }

    // Distinct players over several days: the whole history is the count of first days; a part of it needs the day rows.
    static long DistinctPlayers(DbConnection c, Range r)
    {
        if (r.first == null) return 0;
        if (string.CompareOrdinal(r.from, r.first) <= 0 && string.CompareOrdinal(r.to, r.last) >= 0)
            return Number(c, "SELECT COUNT(*) FROM rollup_player_first");
        // A single day already has its count stored; MAX with COALESCE turns a day without a row
        // into 0.
        if (r.from == r.to) return Number(c, "SELECT COALESCE(MAX(players), 0) FROM rollup_day WHERE day = @a", r.from);
        return Number(c, "SELECT COUNT(DISTINCT device_id) FROM rollup_player_day WHERE day >= @a AND day <= @b", r.from, r.to);
    }

    public LevelFigures LevelFunnel(string? from, string? to, BotRates? bot)
    {
        using var c = Ready();
        var r = Clamp(c, from, to);
        var events = new Dictionary<int, long[]>();
        // PostgreSQL widens a SUM of BIGINT to NUMERIC; the cast keeps the column a 64-bit integer
        // for GetInt64 on either database.
        using (var q = Query(c, "SELECT level, CAST(SUM(starts) AS BIGINT), CAST(SUM(wins) AS BIGINT), CAST(SUM(fails) AS BIGINT) FROM rollup_level_day WHERE day >= @a AND day <= @b GROUP BY level", r.from, r.to))
        using (var rd = q.ExecuteReader())
            while (rd.Read()) events[rd.GetInt32(0)] = [rd.GetInt64(1), rd.GetInt64(2), rd.GetInt64(3)];
        var players = new Dictionary<int, long[]>();
        using (var q = Query(c, "SELECT level, CAST(SUM(started) AS BIGINT), CAST(SUM(won) AS BIGINT), CAST(SUM(failed) AS BIGINT) FROM rollup_level_first WHERE day >= @a AND day <= @b GROUP BY level", r.from, r.to))
        using (var rd = q.ExecuteReader())
            while (rd.Read()) players[rd.GetInt32(0)] = [rd.GetInt64(1), rd.GetInt64(2), rd.GetInt64(3)];
        long newPlayers = Number(c, "SELECT COALESCE(SUM(new_players), 0) FROM rollup_day WHERE day >= @a AND day <= @b", r.from, r.to);

        int top = Math.Max(Levels, events.Keys.Concat(players.Keys).DefaultIfEmpty(0).Max());
        var rows = new List<LevelRow>();
        for (int level = 1; level <= top; level++)
        {
            var e = events.GetValueOrDefault(level) ?? new long[3];
            // Started also sets a floor for reached below: if 40 won level 4 but 45 started level
            // 5, reached is 45, so a level never shows more starters than arrivals.
            var p = players.GetValueOrDefault(level) ?? new long[3];
            // Reaching a level is winning the one before it (the first level: every new player).
            long reached = level == 1 ? Math.Max(newPlayers, p[0]) : Math.Max((players.GetValueOrDefault(level - 1) ?? new long[3])[1], p[0]);
            // Attempts with neither a win nor a fail stay out of the fail rate but count in
            // attempts per win: 10 starts, 6 wins and 2 fails give 2 / 8 = 0.25 and 10 / 6 = 1.67.
            long decided = e[1] + e[2];
            var runs = bot != null && bot.levels.TryGetValue(level, out var b) ? b : (runs: 0, won: 0);
            var (mark, z) = LevelMarks.Compare(e[1], e[2], runs.runs, runs.won);
            rows.Add(new LevelRow(level, reached, p[0], p[1], p[2], e[0], e[1], e[2],
                decided > 0 ? e[2] / (double)decided : null, e[1] > 0 ? e[0] / (double)e[1] : null,
                bot?.WinRate(level), runs.runs, mark, Math.Round(z, 2)));
        }
        return new LevelFigures(r.from, r.to, r.first, r.last, rows, bot == null ? null : new BotSummary(bot.source, bot.runs));
    }

    public AdFigures Advertising(string? from, string? to)
    {
        using var c = Ready();
        var r = Clamp(c, from, to);
        // Shown and loading counts from the game's events, paid impressions and revenue from the analytics kit's reports.
        var rows = new Dictionary<(string day, string network, string format), (long shown, long loaded, long failed, long paid, double revenue)>();
        using (var q = Query(c, "SELECT day, network, format, shown, loaded, load_failed FROM rollup_ad_day WHERE day >= @a AND day <= @b", r.from, r.to))
        using (var rd = q.ExecuteReader())
            while (rd.Read()) rows[(rd.GetString(0), rd.GetString(1), rd.GetString(2))] = (rd.GetInt64(3), rd.GetInt64(4), rd.GetInt64(5), 0, 0);
        var units = new Dictionary<(string unit, string network, string format), (long paid, double revenue)>();
        // Revenue is summed without conversion, so only one currency may enter; impressions paid
        // in another are left out of the paid counts too.
        using (var q = Query(c, "SELECT day, network, format, unit, impressions, revenue FROM rollup_ad_paid WHERE day >= @a AND day <= @b AND currency = 'USD'", r.from, r.to))
        using (var rd = q.ExecuteReader())
            while (rd.Read())
            {
                var key = (rd.GetString(0), rd.GetString(1), rd.GetString(2));
                long paid = rd.GetInt64(4);
                double revenue = rd.GetDouble(5);
                // Several units can share a day, network and format, so paid values add up. A key
                // with no event row starts from zeros and shows 0 impressions with a null fill.
                // The two sources meet only where their network and format texts match exactly.
                var row = rows.GetValueOrDefault(key);
                rows[key] = (row.shown, row.loaded, row.failed, row.paid + paid, row.revenue + revenue);
                // The day is left out of this key, so each unit is totalled over the whole range.
                var unit = (rd.GetString(3), key.Item2, key.Item3);
                var u = units.GetValueOrDefault(unit);
                units[unit] = (u.paid + paid, u.revenue + revenue);
            }
        var days = rows.OrderBy(x => x.Key.day, StringComparer.Ordinal).ThenBy(x => x.Key.network, StringComparer.Ordinal).ThenBy(x => x.Key.format, StringComparer.Ordinal)
            .Select(x => new AdRow(x.Key.day, x.Key.network, x.Key.format, x.Value.shown, x.Value.paid, Fill(x.Value.loaded, x.Value.failed), x.Value.revenue)).ToList();
        // Fill is taken from the summed loads, not averaged over days: 9 of 10 on one day and 0 of
        // 90 on the next give 0.09, not 0.45.
        var networks = rows.GroupBy(x => (x.Key.network, x.Key.format)).OrderBy(g => g.Key.network, StringComparer.Ordinal).ThenBy(g => g.Key.format, StringComparer.Ordinal)
            .Select(g => new AdNetworkRow(g.Key.network, g.Key.format, g.Sum(x => x.Value.shown), g.Sum(x => x.Value.paid),
                Fill(g.Sum(x => x.Value.loaded), g.Sum(x => x.Value.failed)), g.Sum(x => x.Value.revenue))).ToList();
        var unitRows = units.Select(u => new AdUnitRow(u.Key.unit, u.Key.network, u.Key.format, u.Value.paid, u.Value.revenue))
            .OrderByDescending(u => u.revenue).ThenBy(u => u.unit, StringComparer.Ordinal).ToList();
        // A network's formats are joined before ranking. The sort is stable, so a tie goes to the
        // name first in ordinal order; with no networks the default pair gives a null name and 0.
        var best = networks.GroupBy(n => n.network).Select(g => (network: g.Key, revenue: g.Sum(n => n.revenue))).OrderByDescending(g => g.revenue).FirstOrDefault();
        var totals = new AdTotals(networks.Sum(n => n.impressions), networks.Sum(n => n.paid), networks.Sum(n => n.revenue), best.revenue > 0 ? best.network : null, best.revenue);
        long watched = Number(c, "SELECT COALESCE(SUM(rewarded), 0) FROM rollup_day WHERE day >= @a AND day <= @b", r.from, r.to);
        // Over several days the devices must be counted distinctly, since one who watches on three
        // days is one watcher; a single day can use its stored count.
        long watchers = r.from == r.to
            ? Number(c, "SELECT COALESCE(SUM(rewarded_players), 0) FROM rollup_day WHERE day = @a", r.from)
            : Number(c, "SELECT COUNT(DISTINCT device_id) FROM rollup_player_day WHERE day >= @a AND day <= @b AND rewarded > 0", r.from, r.to);
        long active = DistinctPlayers(c, r);
        return new AdFigures(r.from, r.to, r.first, r.last, days, networks, unitRows, totals,
            new RewardedFigures(watched, watchers, active, active > 0 ? watched / (double)active : null));
    }

    /// <summary>
    /// Null means no load was recorded, which differs from 0, where every load failed.
    /// </summary>
    static double? Fill(long loaded, long failed) => loaded + failed > 0 ? loaded / (double)(loaded + failed) : null;

    static DbCommand Query(DbConnection c, string sql, params object[] values)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i < values.Length; i++)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + (char)('a' + i);
            p.Value = values[i];
            command.Parameters.Add(p);
        }
        return command;
    }

    static long Number(DbConnection c, string sql, params object[] values)
    {
        using var q = Query(c, sql, values);
        // The fallback covers a query that returns no row. An aggregate over no rows returns
        // DBNull instead, which Convert rejects, so SUM and MAX queries passed here need their
        // COALESCE.
        return Convert.ToInt64(q.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    static string? Text(DbConnection c, string sql)
    {
        using var q = Query(c, sql);
        // MIN and MAX over an empty table give DBNull, which the cast turns into null; Clamp
        // relies on that to recognise a database without days.
        return q.ExecuteScalar() as string;
    }
}
