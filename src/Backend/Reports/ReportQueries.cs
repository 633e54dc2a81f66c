using System.Globalization;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Reports;

/// <summary>How an engine runs a read-only query and the two places its SQL differs (days as text, day arithmetic).</summary>
internal interface IReportSource
{
    string description { get; }

    /// <summary>The rows of <paramref name="sql"/>, each as its column values.</summary>
    List<object[]> Rows(string sql);

    /// <summary>SQL giving the 'YYYY-MM-DD' text of a day column.</summary>
    string DayText(string column);

    /// <summary>SQL for the day <paramref name="days"/> after a day column.</summary>
    string DayPlus(string column, int days);
}

/// <summary>
/// The report queries, one set for both engines: they read the summary tables the writers keep (see
/// <see cref="Rollup"/>), never the whole event table, so a report over millions of events takes seconds.
/// </summary>
internal static class ReportQueries
{
    public static EventReport Events(IReportSource s)
    {
        // Sorted here, not in SQL: the engines' text orders differ (PostgreSQL's follows the database's locale).
        var byName = s.Rows("SELECT name, SUM(events) FROM daily_names GROUP BY name;")
            .Select(r => (name: Text(r[0]), count: Long(r[1])))
            .OrderByDescending(n => n.count).ThenBy(n => n.name, StringComparer.Ordinal).ToList();
        var byDay = s.Rows($"SELECT {s.DayText("day")}, name, events FROM daily_names;")
            .Select(r => (day: Text(r[0]), name: Text(r[1]), count: Long(r[2])))
            .OrderBy(d => d.day, StringComparer.Ordinal).ThenBy(d => d.name, StringComparer.Ordinal).ToList();
        return new EventReport(byName.Sum(n => n.Item2), byName, byDay);
    }

    public static StudioReport Studio(IReportSource s)
    {
        var active = s.Rows($"SELECT {s.DayText("day")}, COUNT(*) FROM device_days GROUP BY day ORDER BY day;")
            .ToDictionary(r => Text(r[0]), r => Long(r[1]));
        var fresh = Counts(s, $"SELECT {s.DayText("first_day")}, COUNT(*) FROM devices GROUP BY first_day;");
        var back1 = Counts(s, Returned(s, 1));
        var back7 = Counts(s, Returned(s, 7));
        string? last = active.Keys.DefaultIfEmpty().Max(StringComparer.Ordinal);
        var days = active.Select(a =>
        {
            // A return can only be counted once the day it falls on has been seen.
            bool seen1 = last != null && string.CompareOrdinal(Plus(a.Key, 1), last) <= 0;
            bool seen7 = last != null && string.CompareOrdinal(Plus(a.Key, 7), last) <= 0;
            return new DayPlayers(a.Key, a.Value, fresh.GetValueOrDefault(a.Key),
                seen1 ? back1.GetValueOrDefault(a.Key) : null, seen7 ? back7.GetValueOrDefault(a.Key) : null);
        }).OrderBy(d => d.day, StringComparer.Ordinal).ToList();

        var levels = s.Rows("""
            SELECT level, COUNT(*) FILTER (WHERE plays > 0), COUNT(*) FILTER (WHERE wins > 0), COUNT(*) FILTER (WHERE fails > 0),
                   SUM(plays), SUM(fails)
            FROM device_levels GROUP BY level ORDER BY level;
            """).Select(r => new LevelFunnel((int)Long(r[0]), Long(r[1]), Long(r[2]), Long(r[3]), Long(r[4]), Long(r[5]))).ToList();

        var ads = s.Rows($"SELECT {s.DayText("day")}, network, format, currency, impressions, revenue FROM daily_ads;")
            .Select(r => new AdDay(Text(r[0]), Text(r[1]), Text(r[2]), Text(r[3]), Long(r[4]), Convert.ToDouble(r[5], CultureInfo.InvariantCulture)))
            .OrderBy(a => a.day, StringComparer.Ordinal).ThenBy(a => a.network, StringComparer.Ordinal)
            .ThenBy(a => a.format, StringComparer.Ordinal).ThenBy(a => a.currency, StringComparer.Ordinal).ToList();

        var names = Events(s).byName;
        long players = Long(s.Rows("SELECT COUNT(*) FROM devices;")[0][0]);
        return new StudioReport(s.description, names.Sum(n => n.count), players, days, levels, ads,
            names.Where(n => StudioReport.Section(n.name) == 0).ToList(),
            names.Where(n => StudioReport.Section(n.name) == 1).ToList(),
            names.Where(n => StudioReport.Section(n.name) == 2).ToList());
    }

    static string Returned(IReportSource s, int after) => $"""
        SELECT {s.DayText("d.first_day")}, COUNT(*) FROM devices d
        JOIN device_days x ON x.device_id = d.device_id AND x.day = {s.DayPlus("d.first_day", after)}
        GROUP BY d.first_day;
        """;

    static Dictionary<string, long> Counts(IReportSource s, string sql) => s.Rows(sql).ToDictionary(r => Text(r[0]), r => Long(r[1]));

    static string Plus(string day, int days) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static string Text(object o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

    static long Long(object o) => o is DBNull ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);
}
