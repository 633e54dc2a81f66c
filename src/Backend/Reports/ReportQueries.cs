using System.Globalization;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Reports;

/// <summary>How an engine runs a read-only query, and the one place its SQL differs here (a time's UTC day as text).</summary>
internal interface IReportSource
{
    /// <summary>The rows of <paramref name="sql"/>, each as its column values.</summary>
    List<object[]> Rows(string sql);

    /// <summary>SQL giving the 'YYYY-MM-DD' text of the UTC day of a time column.</summary>
    string DayText(string column);

    /// <summary>Every row a command answers, each as its column values (what <see cref="Rows"/> gives, for either engine).</summary>
    static List<object[]> ReadAll(System.Data.Common.DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>The event counts by name and by day, one query set for both engines.</summary>
internal static class ReportQueries
{
    /// <summary>Events per name, most first: read from the name index alone, so it stays quick on a big table.</summary>
    public static List<(string name, long count)> Names(IReportSource s) =>
        // Sorted here, not in SQL: the engines' text orders differ (PostgreSQL's follows the database's locale).
        s.Rows("SELECT name, COUNT(*) FROM events GROUP BY name;")
            .Select(r => (name: Text(r[0]), count: Long(r[1])))
            .OrderByDescending(n => n.count).ThenBy(n => n.name, StringComparer.Ordinal).ToList();

    public static EventReport Events(IReportSource s)
    {
        var byName = Names(s);
        // An event whose stamp does not parse is counted on the day it arrived.
        var byDay = s.Rows($"SELECT {s.DayText("COALESCE(logged_utc, received_utc)")} AS day, name, COUNT(*) FROM events GROUP BY day, name;")
            .Select(r => (day: Text(r[0]), name: Text(r[1]), count: Long(r[2])))
            .OrderBy(d => d.day, StringComparer.Ordinal).ThenBy(d => d.name, StringComparer.Ordinal).ToList();
        return new EventReport(byName.Sum(n => n.count), byName, byDay);
    }

    static string Text(object o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

    static long Long(object o) => o is DBNull ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);
}
