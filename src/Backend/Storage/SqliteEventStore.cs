/*
 * Keeps events, paid impressions and kit records in a SQLite database whose schema is brought up
 * to date on opening. The Add methods hand rows to the group, which is built around Commit; Commit
 * writes a batch's rows, and the daily ad totals worked out from them, in one transaction on the
 * single writer. Counts, names and report queries go through Reader instead, each on a pooled
 * read-only connection released before the method returns. The writer and its kept commands are
 * shared without a lock, so calls to Commit must not overlap each other or Dispose.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Curbside.Backend.Storage;

/// <summary>
/// The embedded engine: one SQLite file in the studio's folder, in write-ahead-log mode with full sync, so a
/// committed batch survives the process being killed. One writer connection commits in groups
/// (<see cref="GroupCommit"/>); reports read on connections of their own, which the log lets run beside it.
/// </summary>
public sealed class SqliteEventStore : IEventStore, Reports.IReportSource
{
    readonly SqliteConnection writer;
    /// <summary>
    /// Connection string of the read-only, pooled connections. It also identifies their pool, which
    /// Dispose uses to empty it.
    /// </summary>
    readonly string readString;
    readonly GroupCommit group;
    /// <summary>
    /// Null until the first Commit builds it; later batches reuse it with new values.
    /// </summary>
    SqliteCommand? insert;

    public string file { get; }
    public string description => "SQLite " + file;

    // Each step brings the schema from the version before it. The first is the table the loopback server wrote
    // before the version table existed, so an old file is taken up as it stands.
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL,
            name TEXT NOT NULL,
            time TEXT NOT NULL,
            logged_utc TEXT,
            received_utc TEXT NOT NULL,
            content_type TEXT,
            accept TEXT
        );
        CREATE INDEX IF NOT EXISTS events_name ON events(name);
        """,
        """
        ALTER TABLE events ADD COLUMN build TEXT;
        CREATE INDEX IF NOT EXISTS events_logged ON events(logged_utc);
        CREATE INDEX IF NOT EXISTS events_device ON events(device_id, logged_utc);
        """,
        // Paid impressions beside the events, and their totals per day, network and format (see PaidTotals).
        """
        CREATE TABLE ad_impressions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL,
            time_utc TEXT NOT NULL,
            received_utc TEXT NOT NULL,
            network TEXT NOT NULL,
            format TEXT NOT NULL,
            unit TEXT NOT NULL,
            value REAL NOT NULL,
            currency TEXT NOT NULL
        );
        CREATE TABLE daily_ads (day TEXT NOT NULL, network TEXT NOT NULL, format TEXT NOT NULL, currency TEXT NOT NULL,
            impressions INTEGER NOT NULL, revenue REAL NOT NULL, PRIMARY KEY (day, network, format, currency)) WITHOUT ROWID;
        """,
        // What the analytics and attribution stand-ins deliver, each line as the kit wrote it.
        """
        CREATE TABLE kit_records (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kit TEXT NOT NULL,
            device_id TEXT NOT NULL,
            time_utc TEXT NOT NULL,
            received_utc TEXT NOT NULL,
            name TEXT NOT NULL,
            body TEXT NOT NULL
        );
        CREATE INDEX kit_records_kit ON kit_records(kit, time_utc);
        """,
    ];

    public SqliteEventStore(string file)
    {
        this.file = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(this.file)!);
        // The writer stays out of the pool, so disposing it closes its file handle at once.
        var builder = new SqliteConnectionStringBuilder { DataSource = this.file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        writer = new SqliteConnection(builder.ToString());
        writer.Open();
        Execute(writer, "PRAGMA journal_mode=WAL;");
        Execute(writer, "PRAGMA synchronous=FULL;");
        Execute(writer, "PRAGMA busy_timeout=5000;");
        Migrate();
        // Changing the builder now does not touch the writer, which was opened from the earlier
        // string.
        builder.Mode = SqliteOpenMode.ReadOnly;
        builder.Pooling = true;
        readString = builder.ToString();
        group = new GroupCommit(Commit);
    }

    /// <summary>Opens an existing file; throws <see cref="FileNotFoundException"/> when there is none.</summary>
    public static SqliteEventStore OpenExisting(string file)
    {
        // The constructor opens with ReadWriteCreate and would make the folder and a new database
        // at a mistyped path, so the check must come first.
        if (!File.Exists(file)) throw new FileNotFoundException($"no event database at {Path.GetFullPath(file)}", file);
        return new SqliteEventStore(file);
    }

    static void Execute(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs the steps the file has not had yet. SQLite's schema changes are transactional, so a
    /// step that fails undoes the whole run and the file keeps its former version. Step v is
    /// Migrations[v - 1]: a file at version 2 with four steps runs indexes 2 and 3 and ends at
    /// version 4. Released steps must keep their place and text, since a file past them does not
    /// run them again.
    /// </summary>
    void Migrate()
    {
        // Serializable takes the write lock at the start, before the version is read, so two
        // processes opening the same file cannot both decide to run the same step.
        using var t = writer.BeginTransaction(System.Data.IsolationLevel.Serializable);
        Execute(writer, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL);", t);
        int have = CurrentVersion(writer, t);
        for (int v = have + 1; v <= Migrations.Length; v++)
        {
            Execute(writer, Migrations[v - 1], t);
            using var mark = writer.CreateCommand();
            mark.Transaction = t;
            mark.CommandText = "INSERT INTO schema_version (version, applied_utc) VALUES ($v, $at);";
            mark.Parameters.AddWithValue("$v", v);
            mark.Parameters.AddWithValue("$at", Iso(DateTime.UtcNow));
            mark.ExecuteNonQuery();
        }
        t.Commit();
    }

    /// <summary>
    /// COALESCE turns the NULL that MAX gives on an empty table into 0, so a new file starts at the
    /// first step.
    /// </summary>
    static int CurrentVersion(SqliteConnection c, SqliteTransaction? t = null)
    {
        using var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>UTC, to the microsecond, in the form SQLite's date functions read and that sorts as text.</summary>
    internal static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture);

    public Task AddAsync(ReceivedEvent ev, CancellationToken ct = default) => group.Add([ev], ct);

    public Task AddManyAsync(IReadOnlyList<ReceivedEvent> events, CancellationToken ct = default) =>
        events.Count == 0 ? Task.CompletedTask : group.Add(events, ct);

    /// <summary>
    /// An empty list finishes at once and does not reach the group; otherwise the rows travel with
    /// no events and no kit records.
    /// </summary>
    public Task AddImpressionsAsync(IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default) =>
        impressions.Count == 0 ? Task.CompletedTask : group.Add([], impressions, [], ct);

    /// <summary>
    /// Both lists go over in one call, and either may be empty; the shortcut needs both to be.
    /// </summary>
    public Task AddKitRecordsAsync(IReadOnlyList<KitRecord> records, IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default) =>
        records.Count == 0 && impressions.Count == 0 ? Task.CompletedTask : group.Add([], impressions, records, ct);

    public long KitRecordCount(string kit)
    {
        using var c = Reader();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM kit_records WHERE kit = $kit;";
        command.Parameters.AddWithValue("$kit", kit);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Keyed by the exact SQL text. The parameter count is used when a command is first built, so a
    /// given text must come with the same count each time.
    /// </summary>
    readonly Dictionary<string, SqliteCommand> prepared = new();

    // One kept command per statement of the writer, its parameters named $0, $1, ...
    SqliteCommand Prepared(string sql, int parameters, SqliteTransaction t)
    {
        if (!prepared.TryGetValue(sql, out var command))
        {
            command = writer.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < parameters; i++) command.Parameters.Add(new SqliteParameter { ParameterName = "$" + i });
            prepared[sql] = command;
        }
        // Set on every use: a kept command still points at the transaction of the batch before,
        // which has ended, and the provider refuses to run it like that.
        command.Transaction = t;
        return command;
    }

    /// <summary>
    /// Binds by position, value i to $i, so the arguments must follow the order of the
    /// placeholders. A parameter left out would keep its value from the run before.
    /// </summary>
    static void Run(SqliteCommand c, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) c.Parameters[i].Value = values[i];
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Adds the batch's sums to the stored ones: a row with 10 impressions and revenue 2.5 meeting
    /// a batch with 3 and 0.5 becomes 13 and 3.0. Applying the same totals twice would count them
    /// twice, so this belongs in the transaction that stores their impressions.
    /// </summary>
    void Apply(PaidTotals r, SqliteTransaction t)
    {
        var ads = Prepared("""
            INSERT INTO daily_ads (day, network, format, currency, impressions, revenue) VALUES ($0, $1, $2, $3, $4, $5)
            ON CONFLICT (day, network, format, currency) DO UPDATE SET impressions = impressions + excluded.impressions, revenue = revenue + excluded.revenue;
            """, 6, t);
        foreach (var ((day, network, format, currency), c) in r.ads) Run(ads, PaidTotals.Text(day), network, format, currency, c.impressions, c.revenue);
    }

    /// <summary>
    /// Works synchronously and returns a finished task. An exception before t.Commit disposes the
    /// transaction uncommitted, which rolls back every row of the batch and its totals together.
    /// </summary>
    Task Commit(GroupCommit.Batch batch)
    {
        var events = batch.events;
        using var t = writer.BeginTransaction();
        if (insert == null)
        {
            insert = writer.CreateCommand();
            insert.CommandText = """
                INSERT INTO events (device_id, name, time, logged_utc, received_utc, content_type, accept, build)
                VALUES ($device, $name, $time, $logged, $received, $type, $accept, $build);
                """;
            // This order fixes the positions ps[0] to ps[7] filled below, so change both together.
            foreach (var p in new[] { "$device", "$name", "$time", "$logged", "$received", "$type", "$accept", "$build" })
                insert.Parameters.Add(new SqliteParameter { ParameterName = p });
        }
        insert.Transaction = t;
        var ps = insert.Parameters;
        // All eight values are set for each event, so nothing carries over from the one before; an
        // absent stamp is stored as NULL.
        foreach (var ev in events)
        {
            ps[0].Value = StoredText.Clean(ev.deviceId);
            ps[1].Value = StoredText.Clean(ev.name);
            ps[2].Value = StoredText.Clean(ev.time);
            ps[3].Value = ev.loggedUtc is { } l ? Iso(l) : DBNull.Value;
            ps[4].Value = Iso(ev.receivedUtc);
            ps[5].Value = StoredText.Nullable(ev.contentType);
            ps[6].Value = StoredText.Nullable(ev.accept);
            ps[7].Value = StoredText.Nullable(ev.build);
            insert.ExecuteNonQuery();
        }
        var impression = Prepared("""
            INSERT INTO ad_impressions (device_id, time_utc, received_utc, network, format, unit, value, currency)
            VALUES ($0, $1, $2, $3, $4, $5, $6, $7);
            """, 8, t);
        foreach (var i in batch.impressions)
            Run(impression, StoredText.Clean(i.deviceId), Iso(i.timeUtc), Iso(i.receivedUtc), StoredText.Clean(i.network), StoredText.Clean(i.format),
                StoredText.Clean(i.unit), i.value, StoredText.Clean(i.currency));
        var kit = Prepared("INSERT INTO kit_records (kit, device_id, time_utc, received_utc, name, body) VALUES ($0, $1, $2, $3, $4, $5);", 6, t);
        foreach (var k in batch.kits)
            Run(kit, k.kit, StoredText.Clean(k.deviceId), Iso(k.timeUtc), Iso(k.receivedUtc), StoredText.Clean(k.name), StoredText.Clean(k.body));
        // Summed from the batch itself, so the cost follows the batch's size and not the table's.
        Apply(PaidTotals.Of(batch.impressions), t);
        t.Commit();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The caller must dispose the connection, which returns it to the pool.
    /// </summary>
    SqliteConnection Reader()
    {
        var c = new SqliteConnection(readString);
        c.Open();
        return c;
    }

    public long Count()
    {
        using var c = Reader();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events;";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// One entry per event in insertion order, repeats included: events a, b, a give a, b, a. The
    /// whole list is held in memory.
    /// </summary>
    public IReadOnlyList<string> Names()
    {
        using var c = Reader();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT name FROM events ORDER BY id;";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    /// <summary>
    /// Passes the store itself as the report source, so the queries can come back through Rows and
    /// DayText below.
    /// </summary>
    public EventReport Report() => Reports.ReportQueries.Events(this);

    public IReadOnlyList<(string name, long count)> CountsByName() => Reports.ReportQueries.Names(this);

    /// <summary>
    /// Runs the text as given, without parameters, and returns the rows as a list, so nothing
    /// depends on the connection once it closes.
    /// </summary>
    List<object[]> Reports.IReportSource.Rows(string sql)
    {
        using var c = Reader();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return Reports.IReportSource.ReadAll(command);
    }

    /// <summary>
    /// Iso puts yyyy-MM-dd in the first ten characters, so cutting there yields the UTC day; substr
    /// counts from 1. A NULL column stays NULL.
    /// </summary>
    string Reports.IReportSource.DayText(string column) => $"substr({column}, 1, 10)";

    public int SchemaVersion()
    {
        using var c = Reader();
        return CurrentVersion(c);
    }

    /// <summary>SQLite's own check of the file ("ok" when sound).</summary>
    public string IntegrityCheck()
    {
        // SQLite may report several problems, one per row; ExecuteScalar hands back the first.
        using var c = Reader();
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The group goes first because its commits use the commands and the writer disposed after it.
    /// Pooled readers keep the file open after their own disposal, so the pool is cleared last,
    /// through an unopened connection with the same string.
    /// </summary>
    public void Dispose()
    {
        group.Dispose();
        insert?.Dispose();
        foreach (var c in prepared.Values) c.Dispose();
        writer.Dispose();
        using (var c = new SqliteConnection(readString)) SqliteConnection.ClearPool(c);
    }
}
