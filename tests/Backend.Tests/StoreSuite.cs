using System.Globalization;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Tests;

/// <summary>What every storage engine must do, run once per engine.</summary>
public abstract class StoreSuite : IDisposable
{
    /// <summary>A new, empty store; the same <paramref name="name"/> opens the same database again.</summary>
    protected abstract IEventStore Open(string name);

    /// <summary>Null when the engine can run here; otherwise why not (the test then passes saying so).</summary>
    protected virtual string? Unavailable => null;

    protected readonly string scratch = Path.Combine(Path.GetTempPath(), "curbside-store-" + Guid.NewGuid().ToString("N"));

    static string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    static ReceivedEvent Event(string device, string name, DateTime logged, DateTime? received = null, string? build = null) =>
        new(device, name, Ticks(logged), "application/json", "application/json", received ?? DateTime.UtcNow, build);

    [SkippableFact]
    public async Task Concurrent_adds_are_all_stored_and_counted_by_name_and_day()
    {
        Skip.If(Unavailable != null, Unavailable);
        using var store = Open("concurrent");
        var day1 = new DateTime(2026, 3, 1, 23, 59, 59, DateTimeKind.Utc);
        var day2 = day1.AddSeconds(2);
        // 40 senders at once: every add returns only once durable, so the count right after is exact.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            for (int k = 0; k < 25; k++)
                await store.AddAsync(Event($"D{i}", k % 5 == 0 ? "WinLv1" : "PlayLv1", k < 10 ? day1 : day2));
        })));
        await store.AddManyAsync([]);
        // A stamp that is not ticks is counted on the day it arrived.
        var arrived = new DateTime(2026, 3, 5, 8, 0, 0, DateTimeKind.Utc);
        await store.AddAsync(new ReceivedEvent("D0", "Odd", "soon", null, null, arrived));

        Assert.Equal(1001, store.Count());
        var report = store.Report();
        Assert.Equal(1001, report.total);
        Assert.Equal([("PlayLv1", 800L), ("WinLv1", 200L), ("Odd", 1L)], report.byName);
        Assert.Equal(
            [("2026-03-01", "PlayLv1", 320L), ("2026-03-01", "WinLv1", 80L), ("2026-03-02", "PlayLv1", 480L), ("2026-03-02", "WinLv1", 120L), ("2026-03-05", "Odd", 1L)],
            report.byDay);
    }

    [SkippableFact]
    public async Task Names_come_back_exactly_in_arrival_order_and_survive_reopening()
    {
        Skip.If(Unavailable != null, Unavailable);
        string[] names = ["OpenGame_1_0", "ShowInterAd: Admob", "Größe ü", "a'b\"c;--", "100%25 ?", new string('x', 5000)];
        var t = DateTime.UtcNow;
        using (var store = Open("reopen"))
        {
            foreach (var n in names) await store.AddAsync(Event("DEV", n, t, build: "1.2.3"));
            await store.AddManyAsync([Event("DEV", "Batch1", t), Event("DEV", "Batch2", t)]);
        }
        using var again = Open("reopen");
        Assert.Equal([.. names, "Batch1", "Batch2"], again.Names());
        Assert.Equal(Migrations, again.SchemaVersion());
    }

    [SkippableFact]
    public async Task Text_neither_engine_can_hold_is_stored_replaced_and_spares_its_batch()
    {
        Skip.If(Unavailable != null, Unavailable);
        using var store = Open("text");
        var t = DateTime.UtcNow;
        await Task.WhenAll(
            store.AddAsync(Event("DEV", "Before", t)),
            store.AddAsync(Event("DEV\0", "nul\0 and lone \udc00 \ud83d\ude00", t)),
            store.AddAsync(Event("DEV", "After", t)));
        // The three may share a commit, so their order is the writer's; the set is what counts.
        string[] expected = ["After", "Before", "nul\ufffd and lone \ufffd \ud83d\ude00"];
        Assert.Equal(expected, store.Names().Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task The_studio_report_answers_players_retention_the_funnel_and_revenue()
    {
        Skip.If(Unavailable != null, Unavailable);
        using var store = Open("studio");
        var d1 = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        DateTime Day(int n) => d1.AddDays(n - 1);
        // Received as they were logged: on PostgreSQL the figures leave out what arrived in the last few seconds.
        static ReceivedEvent Event(string device, string name, DateTime logged) => StoreSuite.Event(device, name, logged, received: logged);
        await store.AddManyAsync(
        [
            Event("A", "OpenGame_1_0", Day(1)), Event("A", "PlayLv1", Day(1)), Event("A", "FailLv1", Day(1)), Event("A", "ShowInterAd: Admob", Day(1)),
            Event("B", "PlayLv1", Day(1)), Event("B", "WinLv1", Day(1)), Event("B", "PlayLv2", Day(1)), Event("B", "FailLv2", Day(1)),
            Event("A", "PlayLv1", Day(2)), Event("A", "WinLv1", Day(2)), Event("A", "LoadedInterMax", Day(2)),
            Event("C", "OpenGame_1_0", Day(2)),
        ]);
        await store.AddManyAsync([Event("C", "PlayLv01x", Day(3)), Event("A", "OpenGame_1_0", Day(8))]);
        await store.AddImpressionsAsync([Paid("A", Day(1), "admob", "interstitial", 0.01), Paid("B", Day(1), "max", "banner", 0.001)]);
        await store.AddImpressionsAsync([Paid("B", Day(1), "admob", "interstitial", 0.02)]);

        var r = Reports.StudioReport.Of(store);
        Assert.Equal((14L, 3L), (r.events, r.overview.totals.players));
        var days = r.overview.days.ToDictionary(d => d.day);
        Assert.Equal(new Reports.DayFigures("2026-03-01", 2, 2, 1, 3), days["2026-03-01"]);
        Assert.Equal(new Reports.DayFigures("2026-03-02", 2, 1, 1, 1), days["2026-03-02"]);
        Assert.Equal(new Reports.DayFigures("2026-03-08", 1, 0, 1, 0), days["2026-03-08"]);
        var levels = r.levels.levels.ToDictionary(l => l.level);
        Assert.Equal((2L, 2L, 1L, 3L, 1L), (levels[1].started, levels[1].won, levels[1].failed, levels[1].attempts, levels[1].fails));
        Assert.Equal((1L, 0L, 1L, 1L), (levels[2].started, levels[2].won, levels[2].failed, levels[2].attempts));
        // Revenue from the paid impressions, beside the impressions counted from the shown events.
        var admob = Assert.Single(r.ads.days, a => a.network == "admob");
        Assert.Equal(("2026-03-01", "interstitial", 1L), (admob.day, admob.format, admob.impressions));
        Assert.Equal(0.03, admob.revenue, 9);
        Assert.Equal(0.001, Assert.Single(r.ads.days, a => a.network == "max" && a.format == "banner").revenue, 9);
        Assert.Equal(0.031, r.ads.totals.revenue, 9);
        Assert.Equal([("unit-interstitial", 2L), ("unit-banner", 1L)], r.ads.units.Select(u => (u.unit, u.impressions)));
        Assert.Equal([new Reports.NameCount("ShowInterAd: Admob", 1)], r.adEvents);
        Assert.Equal([new Reports.NameCount("LoadedInterMax", 1)], r.adLoading);
        Assert.Equal([new Reports.NameCount("OpenGame_1_0", 3), new Reports.NameCount("PlayLv1", 3)], r.gameEvents.Take(2));
    }

    static PaidImpression Paid(string device, DateTime t, string network, string format, double value) =>
        new(device, t, network, format, "unit-" + format, value, "USD", t);

    /// <summary>The schema version the engine's migrations end at.</summary>
    protected abstract int Migrations { get; }

    public virtual void Dispose()
    {
        try { Directory.Delete(scratch, recursive: true); }
        catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteStoreTests : StoreSuite
{
    protected override IEventStore Open(string name) => new SqliteEventStore(Path.Combine(scratch, name + ".db"));

    protected override int Migrations => 4;

    [Fact]
    public async Task A_file_the_old_server_wrote_is_taken_up_and_keeps_its_rows()
    {
        string file = Path.Combine(scratch, "old.db");
        Directory.CreateDirectory(scratch);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE events (id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL, name TEXT NOT NULL, time TEXT NOT NULL,
                    logged_utc TEXT, received_utc TEXT NOT NULL, content_type TEXT, accept TEXT);
                INSERT INTO events (device_id, name, time, logged_utc, received_utc) VALUES ('D', 'PlayLv1', '1', '2025-01-02T03:04:05.000Z', '2025-01-02T03:04:06.000Z');
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = SqliteEventStore.OpenExisting(file);
        Assert.Equal(4, store.SchemaVersion());
        await store.AddAsync(new ReceivedEvent("D", "WinLv1", DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture), null, null, DateTime.UtcNow, "2.0"));
        Assert.Equal(["PlayLv1", "WinLv1"], store.Names());
        Assert.Equal("2025-01-02", store.Report().byDay[0].day);
        Assert.Equal("ok", store.IntegrityCheck());
        // The figures count the rows already there.
        var studio = Reports.StudioReport.Of(store);
        Assert.Equal((1L, 1L), (studio.levels.levels[0].started, studio.levels.levels[0].won));
        Assert.Equal("2025-01-02", studio.overview.firstDay);
    }
}

/// <summary>
/// The same suite on PostgreSQL, each test in a database of its own on the cluster CURBSIDE_TEST_PG names
/// (scripts/test and CI start a throwaway one).
/// </summary>
public sealed class PostgresStoreTests : StoreSuite
{
    public const string Variable = "CURBSIDE_TEST_PG";
    static readonly string? admin = Environment.GetEnvironmentVariable(Variable);
    readonly string prefix = "t" + Guid.NewGuid().ToString("N")[..10];
    readonly List<string> made = new();

    protected override string? Unavailable => string.IsNullOrEmpty(admin)
        ? $"no PostgreSQL cluster: {Variable} is not set (scripts/test starts one when PostgreSQL is installed)"
        : null;

    protected override int Migrations => 4;

    internal static string Database(string name, List<string>? made = null)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(admin);
        using (var c = new Npgsql.NpgsqlConnection(b.ConnectionString))
        {
            c.Open();
            using var exists = new Npgsql.NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = $1", c);
            exists.Parameters.AddWithValue(name);
            if (exists.ExecuteScalar() == null)
            {
                using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
                create.ExecuteNonQuery();
                made?.Add(name);
            }
        }
        b.Database = name;
        return b.ConnectionString;
    }

    protected override IEventStore Open(string name) => new PostgresEventStore(Database(prefix + "_" + name, made));

    [SkippableFact]
    public async Task Events_go_into_one_partition_a_day_and_two_servers_share_one_database()
    {
        Skip.If(Unavailable != null, Unavailable);
        string db = Database(prefix + "_shared", made);
        using var one = new PostgresEventStore(db);
        using var two = new PostgresEventStore(db); // a second server: its migrations find the schema made
        var start = new DateTime(2026, 5, 30, 12, 0, 0, DateTimeKind.Utc);
        await Task.WhenAll(Enumerable.Range(0, 3).SelectMany(d => new[]
        {
            one.AddAsync(new ReceivedEvent("A", "PlayLv1", "1", null, null, start.AddDays(d))),
            two.AddAsync(new ReceivedEvent("B", "PlayLv1", "1", null, null, start.AddDays(d).AddMinutes(1))),
        }));
        Assert.Equal(6, one.Count());
        Assert.Equal(["events_20260530", "events_20260531", "events_20260601"], one.Partitions());
        Assert.Equal(4, two.SchemaVersion());
    }

    [Theory]
    [InlineData("postgres://studio:p%40ss@db.example:6543/events?sslmode=require", "db.example", 6543, "events", "studio", "p@ss")]
    [InlineData("Host=127.0.0.1;Port=5432;Database=x;Username=u", "127.0.0.1", 5432, "x", "u", null)]
    public void A_URL_or_a_connection_string_names_the_database(string given, string host, int port, string database, string user, string? password)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresEventStore.ToConnectionString(given));
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
    }

    public override void Dispose()
    {
        if (!string.IsNullOrEmpty(admin) && made.Count > 0)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            using var c = new Npgsql.NpgsqlConnection(admin);
            c.Open();
            foreach (var name in made)
            {
                using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", c);
                drop.ExecuteNonQuery();
            }
        }
        base.Dispose();
    }
}
