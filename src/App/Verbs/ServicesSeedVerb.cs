/*
 * Fills an event database with the events and paid impressions of a generated population. The
 * action checks its options, opens the store, and then makes players in parallel batches whose
 * results one loop gathers into shared chunk lists. The local function Flush copies those lists,
 * empties them and hands the copies to a background write, with a semaphore limiting how many
 * writes run at once. The last flush and the wait for the writes must come before the rollup and
 * before the store is disposed.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Curbside.Backend;
using Curbside.Backend.Seed;
using Curbside.Backend.Storage;

namespace Curbside.App.Verbs;

/// <summary>
/// `services-seed --players N --days D [--db …|--dir D] [--rates FILE] [--seed S] [--start DAY]`: fills either engine
/// with what a population of players would send (see <see cref="Population"/>), for a database worth reporting on.
/// </summary>
public static class ServicesSeedVerb
{
    public static Command Build()
    {
        var players = new Option<int>("--players") { Description = "How many players.", DefaultValueFactory = _ => 1000 };
        var days = new Option<int>("--days") { Description = "Over how many days (ending yesterday unless --start is given).", DefaultValueFactory = _ => 30 };
        var db = new Option<string?>("--db") { Description = $"Where to write: an SQLite file, or PostgreSQL as \"Host=…;Database=…\" or a postgres:// URL (default: {ServicesBackend.DefaultDbFile} in --dir)." };
        var dir = new Option<DirectoryInfo?>("--dir") { Description = "The server's folder (default: the game's content folder)." };
        var rates = new Option<FileInfo?>("--rates") { Description = "An `autoplay --json` file: each level's win rate comes from it (default: 70 % everywhere)." };
        var seed = new Option<int>("--seed") { Description = "The population's seed.", DefaultValueFactory = _ => 1 };
        var startDay = new Option<string?>("--start") { Description = "The first day, YYYY-MM-DD (UTC)." };
        var command = new Command("services-seed", "Fill the backend's database with the events and paid impressions of a made-up population of players.")
        {
            players, days, db, dir, rates, seed, startDay,
        };
        command.SetAction(async (parse, cancel) =>
        {
            int n = parse.GetValue(players), d = parse.GetValue(days);
            if (n is < 1 or > 10_000_000) { Console.Error.WriteLine($"--players takes 1 to 10000000, not {n}."); return 2; }
            if (d is < 1 or > 3650) { Console.Error.WriteLine($"--days takes 1 to 3650, not {d}."); return 2; }
            // The default first day counts back from today in UTC, so the run ends yesterday: with
            // --days 1 the only day is yesterday, with --days 30 the first is 30 days ago.
            var first = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-d);
            // A day that parses overwrites the default in first through the out argument; without
            // --start the parse is skipped and the default stands.
            if (parse.GetValue(startDay) is { } s && !DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out first))
            {
                Console.Error.WriteLine($"--start takes a day as YYYY-MM-DD, not \"{s}\".");
                return 2;
            }
            // Stays empty without --rates, and Population then gets no win rates from a file.
            var winRates = new Dictionary<int, double>();
            if (parse.GetValue(rates) is { } file)
            {
                // A pipe or a device there would hang the read or never end it.
                try { winRates = Population.ReadWinRates(Engine.Storage.FileCheck.ReadAllText(file.FullName, LevelsVerb.MaxReportBytes)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"--rates {file.FullName} is not an `autoplay --json` file: {e.Message}");
                    return 2;
                }
            }
            // --db wins over --dir, which only says in which folder the default file name is
            // looked for.
            string name = parse.GetValue(db) ?? Path.Combine(parse.GetValue(dir)?.FullName ?? GameRunner.ContentDir, ServicesBackend.DefaultDbFile);
            if (!EventStores.IsPostgres(name) && PathArgs.Refused(PathArgs.Output("services-seed: --db", name))) return 2;
            // Only a file name is made absolute; a PostgreSQL connection text is not a path and
            // would be mangled.
            if (!EventStores.IsPostgres(name)) name = Path.GetFullPath(name);
            if (Program.checkOnly) return 0;
            IEventStore store;
            // A store that will not open gives 1, unlike the refused options above, which give 2.
            try { store = EventStores.Open(name); }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Cannot open the event database {name}: {e.Message}");
                return 1;
            }
            using (store)
            {
                var population = new Population(parse.GetValue(seed), first, d, winRates);
                var clock = Stopwatch.StartNew();
                long events = 0, paid = 0;
                // Players are made on several cores; a few writes stay in flight so the writer commits big batches.
                using var inFlight = new SemaphoreSlim(8);
                var writes = new List<Task>();
                var chunk = new List<ReceivedEvent>(4096);
                var chunkPaid = new List<PaidImpression>();
                const int PlayersAtOnce = 2000;
                // Steps through the players in batches: 4500 players make batches of 2000, 2000
                // and 500. Cancelling is noticed between batches only, and what was made by then
                // is still flushed and awaited below.
                for (int from = 0; from < n && !cancel.IsCancellationRequested; from += PlayersAtOnce)
                {
                    var made = new (List<ReceivedEvent> events, List<PaidImpression> impressions)[Math.Min(PlayersAtOnce, n - from)];
                    // Each iteration writes only its own slot of the array, so no lock is needed,
                    // and the loop below reads the players in number order whichever core finished
                    // first.
                    Parallel.For(0, made.Length, i => made[i] = population.Player(from + i));
                    foreach (var (ev, imp) in made)
                    {
                        chunk.AddRange(ev);
                        chunkPaid.AddRange(imp);
                        events += ev.Count;
                        paid += imp.Count;
                        // Tested after a whole player is added, so a chunk can exceed 2048 events
                        // but never splits a player between two writes. Only events count towards
                        // the limit; impressions go along with them.
                        if (chunk.Count >= 2048) Flush();
                    }
                    writes.RemoveAll(w => w.IsCompleted);
                    // Reports every tenth batch, the first included: from is 0, 20000, 40000 and
                    // so on.
                    if (from / PlayersAtOnce % 10 == 0)
                        Console.Error.WriteLine($"  {from + made.Length} players, {events} events, {clock.Elapsed.TotalSeconds:0} s");
                }
                // The loop flushes full chunks only, so the remainder of fewer than 2048 events is
                // written here.
                Flush();
                await Task.WhenAll(writes);
                // The figures' daily totals are brought up to date now, so the first report need not.
                if (Curbside.Backend.Reports.StoreConnections.For(store) is { } open) new Curbside.Backend.Reports.Rollup(open).CatchUp();
                Console.WriteLine($"Seeded {n} players over {d} days from {first:yyyy-MM-dd}: {events} events and {paid} paid impressions into {store.description} in {clock.Elapsed.TotalSeconds:0.0} s.");

                void Flush()
                {
                    // Nothing gathered means no write and no semaphore slot taken, as when the
                    // last player has just filled a chunk.
                    if (chunk.Count == 0 && chunkPaid.Count == 0) return;
                    // The write runs while the loop refills the same lists, so it needs arrays of
                    // its own, taken before the lists are cleared.
                    var evs = chunk.ToArray();
                    var imps = chunkPaid.ToArray();
                    chunk.Clear();
                    chunkPaid.Clear();
                    // Blocks the producing loop while eight writes are running, which also bounds
                    // the chunks held in memory. The wait ignores cancelling because this chunk
                    // has already left the lists and would be lost.
                    inFlight.Wait(CancellationToken.None);
                    // Each task gives its slot back in the finally, even when a write fails, or
                    // later flushes would wait forever. It starts with no cancellation token,
                    // since a task cancelled before it ran would never reach that finally.
                    writes.Add(Task.Run(async () =>
                    {
                        try
                        {
                            await store.AddManyAsync(evs);
                            await store.AddImpressionsAsync(imps);
                        }
                        finally { inFlight.Release(); }
                    }, CancellationToken.None));
                }
            }
            return 0;
        });
        return command;
    }
}
