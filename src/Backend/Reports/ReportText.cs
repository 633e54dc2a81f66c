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
        b.AppendLine(ci, $"{r.events} events in {r.source}, {r.players} players");
        b.AppendLine();
        b.AppendLine("players per day (UTC; day-1 and day-7: that day's new players seen again a day and a week later):");
        b.AppendLine("  day          players      new    day-1    day-7");
        foreach (var d in r.days)
            b.AppendLine(ci, $"  {d.day}  {d.players,8}  {d.newPlayers,7}  {Rate(d.day1Rate),7}  {Rate(d.day7Rate),7}");
        b.AppendLine();
        b.AppendLine("level funnel (players who started, won and failed each level; fails per attempt):");
        b.AppendLine("  level   started      won   failed  attempts  fail rate");
        foreach (var l in r.levels)
            b.AppendLine(ci, $"  {l.level,5}  {l.started,8}  {l.won,7}  {l.failed,7}  {l.attempts,8}  {Rate(l.failRate),9}");
        b.AppendLine();
        b.AppendLine("paid ad impressions and revenue per day, network and format:");
        if (r.ads.Count == 0) b.AppendLine("  none stored");
        foreach (var a in r.ads)
            b.AppendLine(ci, $"  {a.day}  {Shown.Text(a.network, 16),-16}  {Shown.Text(a.format, 14),-14}  {a.impressions,9}  {a.revenue,12:0.0000} {Shown.Text(a.currency, 3)}");
        Section(b, "game events", r.gameEvents);
        Section(b, "ads shown", r.adEvents);
        Section(b, "ad loading", r.adLoading);
        return b.ToString();
    }

    static void Section(StringBuilder b, string title, IReadOnlyList<(string name, long count)> names)
    {
        b.AppendLine();
        b.AppendLine(CultureInfo.InvariantCulture, $"per event name, {title}:");
        int width = Math.Max(10, names.Select(n => Shown.Text(n.name).Length).DefaultIfEmpty(0).Max());
        foreach (var (name, count) in names) b.AppendLine(CultureInfo.InvariantCulture, $"  {Shown.Text(name).PadRight(width)}  {count,9}");
    }

    static string Rate(double? rate) => rate is { } v ? (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "-";
}
