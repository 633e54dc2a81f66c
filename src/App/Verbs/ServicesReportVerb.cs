using System.CommandLine;
using Curbside.Backend;
using Curbside.Backend.Storage;

namespace Curbside.App.Verbs;

/// <summary>`services-report [--db FILE]`: counts of the events the backend stored, per event name and per day.</summary>
public static class ServicesReportVerb
{
    public static Command Build()
    {
        var db = new Option<string?>("--db") { Description = $"The backend's database: an SQLite file (default: {ServicesBackend.DefaultDbFile} in the game's content folder)." };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON (the same document the dashboard's API answers)." };
        var command = new Command("services-report", "Print how many events the services backend has stored, per event name and per day.") { db, json };
        command.SetAction(parse =>
        {
            string file = parse.GetValue(db) ?? Path.Combine(GameRunner.ContentDir, ServicesBackend.DefaultDbFile);
            if (!EventStores.IsPostgres(file)) file = Path.GetFullPath(file);
            EventReport report;
            try
            {
                using var store = EventStores.Open(file, create: false);
                report = store.Report();
            }
            catch (Exception e) when (e is FileNotFoundException or System.Data.Common.DbException or IOException or NotSupportedException)
            {
                Console.Error.WriteLine($"Cannot read {file}: {e.Message}");
                return 1;
            }
            if (parse.GetValue(json))
            {
                Console.WriteLine(Curbside.Backend.Reports.ReportJson.Write(report));
                return 0;
            }
            Console.WriteLine($"{report.total} events in {file}");
            Console.WriteLine();
            Console.WriteLine("per event name:");
            // Names come from the network: escaped and cut, so one long or odd name cannot reshape the report.
            int width = Math.Max(10, report.byName.Select(n => Shown.Text(n.name).Length).DefaultIfEmpty(0).Max());
            foreach (var (name, count) in report.byName) Console.WriteLine($"  {Shown.Text(name).PadRight(width)}  {count,8}");
            Console.WriteLine();
            Console.WriteLine("per day (UTC, the day the game logged the event):");
            foreach (var day in report.byDay.GroupBy(d => d.day))
            {
                Console.WriteLine($"  {day.Key}  {day.Sum(d => d.count),8}");
                foreach (var (_, name, count) in day) Console.WriteLine($"    {Shown.Text(name).PadRight(width)}  {count,8}");
            }
            return 0;
        });
        return command;
    }
}
