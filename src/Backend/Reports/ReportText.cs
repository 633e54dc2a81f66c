/*
 * Lays a finished studio report out as fixed-width plain text, computing no figures beyond
 * percentages and column widths. Write appends the overview, daily players, level funnel and ad
 * revenue in turn, then calls Section for each of the three lists of event names. Numbers use the
 * invariant culture, so the output does not change with the machine's locale.
 */
using System.Globalization;
using System.Text;

namespace Curbside.Backend.Reports;

/// <summary>The studio report as text for a terminal. Names from the network are shown escaped and cut (<see cref="Shown"/>).</summary>
public static class ReportText
{
    public static string Write(StudioReport r)
    {
        var b = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        var o = r.overview;
        // A report without events has no first or last day, so a dash stands in for each.
        b.AppendLine(ci, $"{r.events} events in {r.source}, {o.totals.players} players, {o.firstDay ?? "-"} to {o.lastDay ?? "-"}");
        b.AppendLine();
        b.AppendLine(ci, $"retention: day 1 {Rate(o.retention.day1)} of {o.retention.day1Cohort} players, day 7 {Rate(o.retention.day7)} of {o.retention.day7Cohort}");
        b.AppendLine();
        b.AppendLine("players per day (UTC):");
        b.AppendLine("  day          players      new  sessions  levels played");
        foreach (var d in o.days)
            b.AppendLine(ci, $"  {d.day}  {d.players,8}  {d.newPlayers,7}  {d.sessions,8}  {d.levelsPlayed,13}");
        b.AppendLine();
        b.AppendLine("level funnel (players who started, won and failed each level; fail rate = fails / (wins + fails)):");
        b.AppendLine("  level   started      won   failed  attempts  fail rate");
        // Levels nobody started are left out, even if wins or fails are stored for them.
        foreach (var l in r.levels.levels.Where(l => l.started > 0))
            b.AppendLine(ci, $"  {l.level,5}  {l.started,8}  {l.won,7}  {l.failed,7}  {l.attempts,8}  {Rate(l.failRate),9}");
        b.AppendLine();
        b.AppendLine("ad impressions and revenue per day, network and format:");
        if (r.ads.days.Count == 0) b.AppendLine("  none stored");
        foreach (var a in r.ads.days)
            b.AppendLine(ci, $"  {a.day}  {Shown.Text(a.network, 12),-12}  {Shown.Text(a.format, 12),-12}  {a.impressions,9}  {a.revenue,10:0.0000}");
        b.AppendLine(ci, $"  total {r.ads.totals.impressions} impressions, {r.ads.totals.revenue:0.00} revenue");
        Section(b, "game events", r.gameEvents);
        Section(b, "ads shown", r.adEvents);
        Section(b, "ad loading", r.adLoading);
        return b.ToString();
    }

    static void Section(StringBuilder b, string title, IReadOnlyList<NameCount> names)
    {
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"per event name, {title}:");
        // Measured on the escaped text, since escaping can change a name's length. DefaultIfEmpty
        // keeps Max from throwing on an empty list, and the column is at least 10 wide.
        int width = Math.Max(10, names.Select(n => Shown.Text(n.name).Length).DefaultIfEmpty(0).Max());
        foreach (var n in names) b.AppendLine(CultureInfo.InvariantCulture, $"  {Shown.Text(n.name).PadRight(width)}  {n.count,9}");
    }

    /// <summary>
    /// Takes a fraction: 0.256 prints as "25.6%". Null means there is no rate to show and prints
    /// "-", which keeps it apart from a true 0.0%.
    /// </summary>
    static string Rate(double? rate) => rate is { } v ? (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "-";
}
