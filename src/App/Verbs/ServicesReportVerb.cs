/*
 * Reads the backend's event database and prints a total, the counts per event name and the counts
 * per day. The report is fetched whole before anything is printed, so a file that cannot be read
 * gives one error line and exit code 1 with no partial output.
 */
using System.CommandLine;
using Curbside.Services.Backend;

namespace Curbside.App.Verbs;

/// <summary>`services-report [--db FILE]`: counts of the events the backend stored, per event name and per day.</summary>
public static class ServicesReportVerb
{
    public static Command Build()
    {
        var db = new Option<FileInfo?>("--db") { Description = $"SQLite file of the backend (default: {ServicesBackend.DefaultDbFile} in the game's content folder)." };
        var command = new Command("services-report", "Print how many events the services backend has stored, per event name and per day.") { db };
        command.SetAction(parse =>
        {
            string file = parse.GetValue(db)?.FullName ?? Path.Combine(GameRunner.ContentDir, ServicesBackend.DefaultDbFile);
            EventReport report;
            try
            {
                // The store is closed when the try block ends; the printing below works from the
                // report alone.
                using var store = EventStore.OpenExisting(file);
                report = store.Report();
            }
            catch (Exception e) when (e is FileNotFoundException or Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                Console.Error.WriteLine($"Cannot read {file}: {e.Message}");
                return 1;
            }
            Console.WriteLine($"{report.total} events in {file}");
            Console.WriteLine();
            Console.WriteLine("per event name:");
            // The column fits the longest name but is at least 10 wide. DefaultIfEmpty keeps Max
            // from throwing when no events are stored.
            int width = Math.Max(10, report.byName.Select(n => n.name.Length).DefaultIfEmpty(0).Max());
            foreach (var (name, count) in report.byName) Console.WriteLine($"  {name.PadRight(width)}  {count,8}");
            Console.WriteLine();
            Console.WriteLine("per day (UTC, the day the game logged the event):");
            // Groups appear in the order the report first names each day. Each heading sums its
            // names, so counts of 3 and 4 show 7.
            foreach (var day in report.byDay.GroupBy(d => d.day))
            {
                Console.WriteLine($"  {day.Key}  {day.Sum(d => d.count),8}");
                foreach (var (_, name, count) in day) Console.WriteLine($"    {name.PadRight(width)}  {count,8}");
            }
            return 0;
        });
        return command;
    }
}
