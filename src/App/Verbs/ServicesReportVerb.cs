using System.CommandLine;
using Curbside.Backend;
using Curbside.Backend.Storage;

namespace Curbside.App.Verbs;

/// <summary>
/// `services-report [--db FILE|CONNECTION] [--dir D] [--json]`: what a studio asks first of the stored events (players per
/// day, new players, day-1 and day-7 return, the level funnel, paid impressions and revenue, events by name).
/// </summary>
public static class ServicesReportVerb
{
    public static Command Build()
    {
        var db = new Option<string?>("--db") { Description = $"The backend's database: an SQLite file, or PostgreSQL as \"Host=…;Database=…\" or a postgres:// URL." };
        var dir = new Option<DirectoryInfo?>("--dir") { Description = $"The server's folder: reads {ServicesBackend.DefaultDbFile} there (default: the game's content folder)." };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON (the same document the dashboard's API answers)." };
        var command = new Command("services-report", "Print what the studio asks first of the backend's stored events: players, retention, the level funnel, ad revenue.") { db, dir, json };
        command.SetAction(parse =>
        {
            string file = parse.GetValue(db) ?? Path.Combine(parse.GetValue(dir)?.FullName ?? GameRunner.ContentDir, ServicesBackend.DefaultDbFile);
            if (!EventStores.IsPostgres(file))
            {
                // A database file is read as it is: a pipe or a device there is refused first.
                if (PathArgs.Refused(PathArgs.File("services-report: --db", file, long.MaxValue))) return 2;
                file = Path.GetFullPath(file);
            }
            if (Program.checkOnly) return 0;
            Curbside.Backend.Reports.StudioReport report;
            try
            {
                using var store = EventStores.Open(file, create: false);
                string botFile = Path.Combine(parse.GetValue(dir)?.FullName ?? GameRunner.ContentDir, Curbside.Backend.Dashboard.BotRates.StudioFile);
                var bot = File.Exists(botFile) ? Curbside.Backend.Dashboard.BotRates.Read(botFile, out _) : null;
                report = Curbside.Backend.Reports.StudioReport.Of(store, bot);
            }
            catch (Exception e) when (e is FileNotFoundException or System.Data.Common.DbException or IOException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Cannot read {file}: {e.Message}");
                return 1;
            }
            Console.Write(parse.GetValue(json) ? Curbside.Backend.Reports.ReportJson.Write(report) + "\n" : Curbside.Backend.Reports.ReportText.Write(report));
            return 0;
        });
        return command;
    }
}
