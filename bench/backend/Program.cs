/*
 * Measures the backend from outside, as a separate process reached only over loopback HTTP and
 * sockets. The arguments become one Options record, which picks a Bench mode. Each mode makes a
 * scratch folder, starts a Server on it and removes the folder in a finally block. Load and Kill
 * drive the server through Send, which returns a Tally of acknowledged names, and then open the
 * database themselves through Check, after the server process has been killed. Idle holds raw
 * sockets open instead and only reports memory. Memory and load figures come from /proc, so the
 * code needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Curbside.Backend.Storage;

// The backend's load benchmark. It starts the real server (the app's `services-server`) as a process of its own,
// sends it the game's real event requests from N clients over kept-alive connections, and then compares what the
// database holds with what was acknowledged. Modes:
//   load  --clients N --seconds S --runs R [--db sqlite|PG-CONNECTION]    events a second, p50/p99, peak memory, lost
//   kill  --trials K --clients N [--db …]                                 kill -9 mid-run, restart; lost must be 0
//   idle  --connections C --trickle T --seconds S                         memory under idle and one-byte-a-second clients
// --app DLL picks the server build (default: the Release build of src/App in this checkout).
var options = Options.Parse(args);
// The mode's result becomes the exit code. A missing mode arrives as an empty string and ends in
// Usage, like an unknown one.
return options.mode switch
{
    "load" => await Bench.Load(options),
    "kill" => await Bench.Kill(options),
    "idle" => await Bench.Idle(options),
    _ => Usage(),
};

// Returns 2 so that a script can tell a wrong call from a run that found lost events, which
// returns 1.
static int Usage()
{
    Console.Error.WriteLine("usage: curbside-backend-load load|kill|idle [--app DLL] [--db sqlite|CONNECTION] [--clients N] [--seconds S] [--runs R] [--trials K] [--connections C] [--trickle T]");
    return 2;
}

sealed record Options(string mode, string app, string db, int clients, double seconds, int runs, int trials, int connections, int trickle)
{
    /// <summary>
    /// Only the exact word sqlite selects SQLite; other text is treated as a PostgreSQL connection.
    /// </summary>
    public bool postgres => db != "sqlite";

    /// <summary>
    /// The mode must be the first argument, while the flags may follow in free order. Numbers are
    /// read with the invariant culture, so 0.5 means the same on every machine, and text that is
    /// not a number throws before a server is started.
    /// </summary>
    public static Options Parse(string[] args)
    {
        // Takes the word after the first occurrence of the name, whatever that word is. A flag
        // that is absent, or is the last argument with nothing after it, gives the fallback.
        string Get(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        string here = AppContext.BaseDirectory;
        // Five steps up lead from the build's output folder (bench/backend, then bin,
        // configuration and framework) to the checkout's root. Moving the project or its output
        // breaks this default path.
        string repo = Path.GetFullPath(Path.Combine(here, "../../../../.."));
        return new Options(args.Length > 0 ? args[0] : "",
            Get("--app", Path.Combine(repo, "src/App/bin/Release/net10.0/Curbside.dll")),
            Get("--db", "sqlite"),
            int.Parse(Get("--clients", "200"), CultureInfo.InvariantCulture),
            double.Parse(Get("--seconds", "10"), CultureInfo.InvariantCulture),
            int.Parse(Get("--runs", "3"), CultureInfo.InvariantCulture),
            int.Parse(Get("--trials", "50"), CultureInfo.InvariantCulture),
            int.Parse(Get("--connections", "1000"), CultureInfo.InvariantCulture),
            int.Parse(Get("--trickle", "100"), CultureInfo.InvariantCulture));
    }
}

/// <summary>One server process on a scratch folder with the shipped content, its address read from its first line.</summary>
sealed partial class Server : IDisposable
{
    /// <summary>
    /// The group captures scheme, host and port without a trailing slash, which is why callers
    /// append paths that begin with one.
    /// </summary>
    [GeneratedRegex(@"Services on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    public readonly Process process;
    public readonly string address;

    /// <summary>
    /// Returns only once the server has printed its address, so a caller can send requests straight
    /// away. The port passed is 0, so the real one is known only from that line.
    /// </summary>
    public Server(string app, string dir, string db)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so a folder or connection string with
        // spaces needs no quoting.
        foreach (var a in new[] { app, "services-server", "--port", "0", "--dir", dir, "--db", db }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // Standard error is redirected, so it has to be read as well, or a full pipe would block
        // the server. The text is not used.
        _ = process.StandardError.ReadToEndAsync();
        string? found = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (found == null && DateTime.UtcNow < until)
        {
            // Null means the output has ended, as when the server exits during startup; the loop
            // then stops and the constructor throws.
            var line = process.StandardOutput.ReadLine();
            if (line == null) break;
            if (Listening().Match(line) is { Success: true } m) found = m.Groups[1].Value;
        }
        address = found ?? throw new InvalidOperationException("the server never said where it listens");
        // The server prints a line per event: read them away so it never blocks on a full pipe.
        _ = Task.Run(async () =>
        {
            var buffer = new char[64 * 1024];
            // Reading ends at the end of the output. Killing or disposing the process may break a
            // read under way, and that is an expected end here.
            try { while (await process.StandardOutput.ReadAsync(buffer) > 0) { } }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        });
    }

    /// <summary>Peak resident memory so far, in MB (VmHWM).</summary>
    public double PeakMb() => Status("VmHWM");

    /// <summary>
    /// Memory held at this moment, which can fall again, unlike the peak.
    /// </summary>
    public double ResidentMb() => Status("VmRSS");

    /// <summary>
    /// Reads one field of the live process's status, given there in kB: 204800 kB is returned as
    /// 200 MB. The colon added to the key keeps a longer field name from matching, and a field that
    /// is not there gives 0.
    /// </summary>
    double Status(string key)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>
    /// On Linux this sends SIGKILL, so the server gets no chance to flush or close anything.
    /// Waiting for the exit matters because callers next open the same database or start another
    /// server on it.
    /// </summary>
    public void Kill9()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>
    /// Kill mode has already ended the process by the time its using block closes, hence the test.
    /// In the other modes this is what stops the server, so it never shuts down in an orderly way
    /// there either.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited) Kill9();
        process.Dispose();
    }
}

static class Bench
{
    /// <summary>
    /// The folder name ends in eight random hex digits, which Database reuses, so keep that ending
    /// if the name changes.
    /// </summary>
    static string Scratch()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbside-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string content = Path.Combine(Path.GetDirectoryName(typeof(Bench).Assembly.Location)!, "../../../../../content");
        File.Copy(Path.Combine(content, "remote-config.json"), Path.Combine(dir, "remote-config.json"));
        return dir;
    }

    /// <summary>A new database for one run: an SQLite file in the scratch folder, or a new PostgreSQL database on the cluster given.</summary>
    static string Database(Options o, string dir, string name)
    {
        // Only a path is formed here; the server receives it as its --db argument.
        if (!o.postgres) return Path.Combine(dir, name + ".db");
        var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresEventStore.ToConnectionString(o.db));
        using (var c = new Npgsql.NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            // Gives names such as load_1a2b3c4d_run1, so runs sharing a cluster do not collide. A
            // database name cannot be a query parameter, so it is quoted in the statement itself.
            string db = "load_" + Path.GetFileName(dir)[^8..] + "_" + name;
            using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{db}\"", c);
            create.ExecuteNonQuery();
            // The same host and login are kept, and only the database changes in the string handed
            // to the server and to Check.
            b.Database = db;
        }
        return b.ConnectionString;
    }

    /// <summary>
    /// Takes the string that Database returned. An SQLite file needs nothing here, as it goes with
    /// the scratch folder.
    /// </summary>
    static void Drop(Options o, string db)
    {
        if (!o.postgres) return;
        // Connections this process used for checking stay open in Npgsql's pools and would still
        // count as users of the database.
        Npgsql.NpgsqlConnection.ClearAllPools();
        var b = new Npgsql.NpgsqlConnectionStringBuilder(db);
        string name = b.Database!;
        // PostgreSQL refuses to drop the database a session is connected to, so the drop is issued
        // from another one. FORCE ends sessions that remain.
        b.Database = "postgres";
        using var c = new Npgsql.NpgsqlConnection(b.ConnectionString);
        c.Open();
        using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", c);
        drop.ExecuteNonQuery();
    }

    /// <summary>
    /// Totals for one Send. Latencies are in milliseconds and cover acknowledged requests only, one
    /// for each acknowledged name.
    /// </summary>
    sealed class Tally
    {
        public readonly List<string> acknowledged = new();
        public readonly List<double> latencies = new();
        public long failures;
    }

    /// <summary>N clients, each sending one event after another, each waiting for its answer, until told to stop.</summary>
    static async Task<Tally> Send(string address, int clients, string tag, CancellationToken stop)
    {
        // One connection is allowed per client, so no request queues for a free one and adds that
        // wait to its latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5), UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        var tally = new Tally();
        async Task Client(int c)
        {
            // A device id of the game's form, one per client; names as the game sends them.
            string device = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(BitConverter.GetBytes(c)));
            // Each client collects into lists of its own and merges them once at the end, so no
            // lock is taken between requests.
            var mine = new List<string>();
            var times = new List<double>();
            long failed = 0;
            // The token is looked at between requests only. A request already sent is awaited to
            // its answer, so an event acknowledged at the last moment is still counted.
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // Tag, client and counter make each name unique, which Check relies on to find
                // losses and duplicates. The level runs from 1 to 85 and wraps: i = 84 gives
                // PlayLv85, i = 85 gives PlayLv1.
                string name = $"PlayLv{i % 85 + 1}_{tag}_{c}_{i}";
                using var request = new HttpRequestMessage(HttpMethod.Post, $"{address}/kolvra/v144/{device}/{Uri.EscapeDataString(name)}/{DateTime.UtcNow.Ticks}");
                request.Content = new ByteArrayContent([]);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                long started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, CancellationToken.None);
                    await response.Content.ReadAsByteArrayAsync(CancellationToken.None);
                    // Only a 200 obliges the server to have kept the event. A failed request may
                    // still have been stored, which counts neither as lost nor as duplicated.
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        mine.Add(name);
                        times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    }
                    else failed++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    failed++;
                    // After a kill the clients leave here once stop is set. Until then the short
                    // pause keeps them from spinning on refused connections.
                    if (stop.IsCancellationRequested) break;
                    await Task.Delay(20, CancellationToken.None);
                }
            }
            lock (tally)
            {
                tally.acknowledged.AddRange(mine);
                tally.latencies.AddRange(times);
                tally.failures += failed;
            }
        }
        // Task.Run puts each client on the thread pool, so they start side by side.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c), CancellationToken.None)));
        return tally;
    }

    /// <summary>
    /// The list must be in ascending order. With 200 values and p = 0.99 the index is 198, the
    /// second largest; the Min keeps p = 1 inside the list.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Compares by name: with a, b, c acknowledged and a, b, b stored, one is lost, one duplicated
    /// and three stored. Stored can exceed acknowledged, since warm-up events and unanswered
    /// requests may be in the database too.
    /// </summary>
    static (long lost, long duplicated, long stored) Check(string db, List<string> acknowledged)
    {
        using var store = EventStores.Open(db, create: false);
        var names = store.Names();
        var set = new HashSet<string>(names, StringComparer.Ordinal);
        return (acknowledged.Count(a => !set.Contains(a)), names.Count - set.Count, names.Count);
    }

    /// <summary>
    /// Kill accepts only a result that begins with ok. For PostgreSQL a damaged index makes
    /// bt_index_check raise an error, so it surfaces as an exception and not as text.
    /// </summary>
    static string Integrity(string db)
    {
        using var store = EventStores.Open(db, create: false);
        if (store is SqliteEventStore s) return s.IntegrityCheck();
        // PostgreSQL's own B-tree check over the backend's indexes.
        using var c = new Npgsql.NpgsqlConnection(db);
        c.Open();
        // bt_index_check comes from this extension, which has to be created in each new database.
        using (var ext = new Npgsql.NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS amcheck;", c)) ext.ExecuteNonQuery();
        using var check = new Npgsql.NpgsqlCommand("""
            SELECT COUNT(*) FROM (SELECT bt_index_check(i.indexrelid) FROM pg_index i JOIN pg_class x ON x.oid = i.indexrelid
            JOIN pg_am a ON a.oid = x.relam WHERE a.amname = 'btree' AND x.relkind = 'i' AND x.relnamespace = 'public'::regnamespace) t;
            """, c);
        long n = (long)check.ExecuteScalar()!;
        return $"ok ({n} indexes checked)";
    }

    /// <summary>
    /// The 1, 5 and 15 minute load averages, printed before and after so that a figure taken on a
    /// busy machine can be recognised.
    /// </summary>
    static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[..3] is var l ? string.Join(' ', l) : "";

    /// <summary>
    /// Each run has a fresh folder and database, so earlier rows do not slow later runs. The exit
    /// code is 1 if any run lost an event; duplicates are only printed.
    /// </summary>
    public static async Task<int> Load(Options o)
    {
        Console.WriteLine($"load: {o.clients} clients, {o.seconds} s a run, {o.runs} runs, {(o.postgres ? "PostgreSQL" : "SQLite")}, server {o.app}; load average {Load()}");
        var rates = new List<double>();
        var p50s = new List<double>();
        var p99s = new List<double>();
        var peaks = new List<double>();
        long lostAll = 0;
        for (int run = 1; run <= o.runs; run++)
        {
            string dir = Scratch();
            string db = Database(o, dir, "run" + run);
            try
            {
                Tally tally;
                double peak;
                using (var server = new Server(o.app, dir, db))
                {
                    // A short warm-up so the figures are of a running server, not of its first compilations.
                    using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await Send(server.address, Math.Min(o.clients, 20), "warm", warm.Token);
                    // The timer starts when the source is created, so it has to come after the
                    // warm-up.
                    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.seconds));
                    var clock = Stopwatch.StartNew();
                    tally = await Send(server.address, o.clients, "r" + run, stop.Token);
                    clock.Stop();
                    peak = server.PeakMb();
                    // Divides by the time really taken, including the last answers after the stop:
                    // 51000 events in 10.2 s are 5000 a second.
                    rates.Add(tally.acknowledged.Count / clock.Elapsed.TotalSeconds);
                }
                // The server is gone by now, so this sees only what reached the database.
                var (lost, duplicated, stored) = Check(db, tally.acknowledged);
                lostAll += lost;
                tally.latencies.Sort();
                p50s.Add(Percentile(tally.latencies, 0.5));
                p99s.Add(Percentile(tally.latencies, 0.99));
                peaks.Add(peak);
                Console.WriteLine($"  run {run}: {rates[^1]:0} events/s, p50 {p50s[^1]:0.0} ms, p99 {p99s[^1]:0.0} ms, server peak {peak:0} MB, "
                    + $"{tally.acknowledged.Count} acknowledged, {tally.failures} failed, lost {lost}, duplicated {duplicated}, stored {stored}");
            }
            finally
            {
                Drop(o, db);
                Directory.Delete(dir, recursive: true);
            }
        }
        Console.WriteLine($"median: {Median(rates):0} events/s, p50 {Median(p50s):0.0} ms, p99 {Median(p99s):0.0} ms, peak {Median(peaks):0} MB; lost {lostAll}; load average {Load()}");
        return lostAll == 0 ? 0 : 1;
    }

    /// <summary>
    /// All trials share one folder and database, so each start also has to recover from the kill
    /// before it. Acknowledged names add up over the trials and are checked once at the end, which
    /// catches an event lost by a later restart.
    /// </summary>
    public static async Task<int> Kill(Options o)
    {
        Console.WriteLine($"kill: {o.trials} trials, {o.clients} clients, {(o.postgres ? "PostgreSQL" : "SQLite")}; load average {Load()}");
        string dir = Scratch();
        string db = Database(o, dir, "kill");
        // The fixed seed repeats the same series of delays in each invocation.
        var random = new Random(27);
        var acknowledged = new List<string>();
        try
        {
            for (int trial = 1; trial <= o.trials; trial++)
            {
                using var server = new Server(o.app, dir, db);
                using var stop = new CancellationTokenSource();
                // Left running while the delay passes, and awaited only after the kill.
                var sending = Send(server.address, o.clients, "k" + trial, stop.Token);
                // Between 300 and 1799 ms, so the kills land at varied points of the server's
                // work.
                await Task.Delay(TimeSpan.FromMilliseconds(300 + random.Next(1500)));
                server.Kill9(); // in the middle of the requests in flight
                // Stopping comes after the kill; the other way round, the clients could finish
                // their requests and leave nothing in flight.
                stop.Cancel();
                var tally = await sending;
                acknowledged.AddRange(tally.acknowledged);
                if (trial % 10 == 0) Console.WriteLine($"  {trial} trials, {acknowledged.Count} acknowledged so far");
            }
            // One more start: the server must come up on what the kills left.
            using (var last = new Server(o.app, dir, db)) { }
            var (lost, duplicated, stored) = Check(db, acknowledged);
            string integrity = Integrity(db);
            Console.WriteLine($"{o.trials} kill -9 trials: {acknowledged.Count} acknowledged, {stored} stored, lost {lost}, duplicated {duplicated}, integrity {integrity}; load average {Load()}");
            return lost == 0 && duplicated == 0 && integrity.StartsWith("ok", StringComparison.Ordinal) ? 0 : 1;
        }
        finally
        {
            Drop(o, db);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Uses an SQLite file whatever --db says, and returns 0 whenever it runs to the end, as its
    /// figures are for reading and not a pass or fail.
    /// </summary>
    public static async Task<int> Idle(Options o)
    {
        Console.WriteLine($"idle: {o.connections} idle connections and {o.trickle} clients sending a byte a second, for {o.seconds} s; load average {Load()}");
        string dir = Scratch();
        try
        {
            using var server = new Server(o.app, dir, Path.Combine(dir, "idle.db"));
            var port = new Uri(server.address).Port;
            // The baseline, taken before the first connection is opened.
            double before = server.ResidentMb();
            var sockets = new List<TcpClient>();
            for (int i = 0; i < o.connections; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                sockets.Add(c);
            }
            var trickling = new List<TcpClient>();
            for (int i = 0; i < o.trickle; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                trickling.Add(c);
            }
            // There is no closing blank line, so the request never becomes complete. The head is
            // 51 bytes long; after that the index wraps and the first byte is sent again.
            byte[] head = "POST /kolvra/v144/DEVICE/Slow/1 HTTP/1.1\r\nHost: x\r\n"u8.ToArray();
            int cut = 0;
            var clock = Stopwatch.StartNew();
            var samples = new List<double>();
            for (int second = 0; clock.Elapsed.TotalSeconds < o.seconds; second++)
            {
                // Walks a copy, because clients that were cut are removed from the list inside the
                // loop.
                foreach (var c in trickling.ToList())
                {
                    // A failed write shows that the server has closed the connection. It may show
                    // a round late, since a write just after the close can still succeed locally.
                    try { await c.GetStream().WriteAsync(head.AsMemory(second % head.Length, 1)); }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                    {
                        trickling.Remove(c);
                        c.Dispose();
                        cut++;
                    }
                }
                samples.Add(server.ResidentMb());
                await Task.Delay(1000);
            }
            // A request still gets through beside them all.
            using var http = new HttpClient();
            // Sent while the idle and the remaining trickling connections are still open; the
            // status is printed, not tested.
            var answer = await http.GetAsync(server.address + "/remote-config");
            Console.WriteLine($"resident {before:0} MB before, {samples.Max():0} MB at most, {samples[^1]:0} MB at the end (peak {server.PeakMb():0} MB); "
                + $"{cut} of {o.trickle} trickling clients cut after at most {o.seconds:0} s; a request beside them answered {(int)answer.StatusCode}; load average {Load()}");
            foreach (var c in sockets.Concat(trickling)) c.Dispose();
            return 0;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order. An even count averages the middle
    /// two: 10, 20, 30, 40 gives 25. An empty list gives 0.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
