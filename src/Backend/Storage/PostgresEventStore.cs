/*
 * Stores received events, paid impressions and kit lines in PostgreSQL and answers the counts and
 * reports asked of them. The constructor brings the schema up to date and only then starts the
 * group writer, since commits need the tables. The Add methods queue their items; the group's
 * single loop hands them in batches to Commit, which makes missing day partitions, copies the rows
 * and adds to the daily totals in one transaction. Reads skip the queue and go straight to the
 * connection source, so they see committed rows only. Disposal drains the queue before closing the
 * source.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Curbside.Backend.Storage;

/// <summary>
/// The engine for a studio that outgrows one machine: PostgreSQL through Npgsql. Events go in by binary COPY, a
/// batch per commit (<see cref="GroupCommit"/>), into a table partitioned by the day they were received, one
/// partition a day made as the first event of that day arrives. The server keeps no state of its own, so several
/// servers can share one database: migrations run under an advisory lock, and a partition two of them make at
/// once is made once.
/// </summary>
public sealed class PostgresEventStore : IEventStore, Reports.IReportSource
{
    // Any fixed number: the one every server of this backend takes while it migrates.
    const long MigrationLock = 0x43757262_73696465;

    readonly NpgsqlDataSource source;
    readonly GroupCommit group;
    /// <summary>
    /// Days whose partition this process has made or found already made. It only saves repeated
    /// CREATE statements: it starts empty in each process, and IF NOT EXISTS covers days made
    /// earlier or elsewhere.
    /// </summary>
    readonly ConcurrentDictionary<DateOnly, bool> partitions = new();

    /// <summary>
    /// Built from host, port and database alone, so user name and password stay out of messages.
    /// </summary>
    public string description { get; }

    /// <summary>The connection string (with any password: never print it; <see cref="description"/> is for messages).</summary>
    public string connectionString { get; }

    /// <summary>
    /// Entry i takes the schema from version i to i + 1, and databases record only the number they
    /// reached. So a change to the schema goes in as a new entry at the end: editing, removing or
    /// reordering an entry would not reach databases already past it.
    /// </summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE events (
            id bigint GENERATED ALWAYS AS IDENTITY,
            device_id text NOT NULL,
            name text NOT NULL,
            time text NOT NULL,
            logged_utc timestamptz,
            received_utc timestamptz NOT NULL,
            content_type text,
            accept text,
            PRIMARY KEY (received_utc, id)
        ) PARTITION BY RANGE (received_utc);
        CREATE INDEX events_name ON events (name);
        """,
        """
        ALTER TABLE events ADD COLUMN build text;
        CREATE INDEX events_logged ON events (logged_utc);
        CREATE INDEX events_device ON events (device_id, logged_utc);
        """,
        // Paid impressions beside the events, and their totals per day, network and format (see PaidTotals).
        """
        CREATE TABLE ad_impressions (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            device_id text NOT NULL,
            time_utc timestamptz NOT NULL,
            received_utc timestamptz NOT NULL,
            network text NOT NULL,
            format text NOT NULL,
            unit text NOT NULL,
            value double precision NOT NULL,
            currency text NOT NULL
        );
        CREATE TABLE daily_ads (day date NOT NULL, network text NOT NULL, format text NOT NULL, currency text NOT NULL,
            impressions bigint NOT NULL, revenue double precision NOT NULL, PRIMARY KEY (day, network, format, currency));
        """,
        // What the analytics and attribution stand-ins deliver, each line as the kit wrote it.
        """
        CREATE TABLE kit_records (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            kit text NOT NULL,
            device_id text NOT NULL,
            time_utc timestamptz NOT NULL,
            received_utc timestamptz NOT NULL,
            name text NOT NULL,
            body text NOT NULL
        );
        CREATE INDEX kit_records_kit ON kit_records (kit, time_utc);
        """,
    ];

    /// <param name="connection">An Npgsql connection string ("Host=…;Database=…") or a postgres:// URL.</param>
    public PostgresEventStore(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(connection));
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        connectionString = builder.ConnectionString;
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        // Runs before the group exists, so no batch can meet a missing table; a failed migration
        // throws out of the constructor.
        Migrate();
        group = new GroupCommit(Commit);
    }

    /// <summary>A postgres:// or postgresql:// URL as an Npgsql connection string; anything else is taken as one already.</summary>
    public static string ToConnectionString(string connection)
    {
        if (!connection.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !connection.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return connection;
        var uri = new Uri(connection);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        // Uri gives -1 for a scheme with no default port it knows, so a URL without a port leaves
        // the builder's own default in place.
        if (uri.Port > 0) b.Port = uri.Port;
        // Unescaped only after the address is parsed, so an escaped reserved character in the name
        // cannot be taken for part of the URL's structure. With no path, the database keyword
        // stays unset.
        string path = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (path.Length > 0) b.Database = path;
        if (uri.UserInfo.Length > 0)
        {
            // Split at the first colon only, and before unescaping: a later colon stays in the
            // password, and an escaped one (%3A) in the user name does not end it.
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first equals sign separates, so "a=b=c" gives the key a and the value
            // "b=c".
            var kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            // The URL form's name for it; the rest are Npgsql's own keywords.
            b[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
        }
        return b.ConnectionString;
    }

    /// <summary>
    /// Applies the migrations this database lacks, all in one transaction. PostgreSQL rolls back
    /// schema changes too, so a failure at any step leaves the database at the version it had, not
    /// halfway between two.
    /// </summary>
    void Migrate()
    {
        using var c = source.OpenConnection();
        using var t = c.BeginTransaction();
        // The lock belongs to the transaction and goes when that ends, by commit or rollback. A
        // second server starting meanwhile waits here, and the version it reads next already
        // includes the first one's work.
        Execute(c, t, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Execute(c, t, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_utc timestamptz NOT NULL);");
        int have = CurrentVersion(c, t);
        // On a new database the version is 0 and the loop runs from 1 through the last entry. At
        // version 2 it starts with version 3, which is Migrations[2]. A database already past the
        // last entry known here is left as it is.
        for (int v = have + 1; v <= Migrations.Length; v++)
        {
            Execute(c, t, Migrations[v - 1]);
            using var mark = new NpgsqlCommand("INSERT INTO schema_version (version, applied_utc) VALUES ($1, now());", c, t);
            mark.Parameters.AddWithValue(v);
            mark.ExecuteNonQuery();
        }
        t.Commit();
    }

    static void Execute(NpgsqlConnection c, NpgsqlTransaction? t, string sql)
    {
        using var command = new NpgsqlCommand(sql, c, t);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The highest version marked as applied, or 0 when the table is empty, where MAX alone would
    /// give NULL. The table itself must exist, which Migrate sees to.
    /// </summary>
    static int CurrentVersion(NpgsqlConnection c, NpgsqlTransaction? t)
    {
        using var command = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c, t);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The returned task is the group's: it completes once the commit holding this event returns,
    /// and fails if the event could not be stored.
    /// </summary>
    public Task AddAsync(ReceivedEvent ev, CancellationToken ct = default) => group.Add([ev], ct);

    /// <summary>
    /// An empty list is done at once, without waking the writer for a commit that would write
    /// nothing.
    /// </summary>
    public Task AddManyAsync(IReadOnlyList<ReceivedEvent> events, CancellationToken ct = default) =>
        events.Count == 0 ? Task.CompletedTask : group.Add(events, ct);

    public Task AddImpressionsAsync(IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default) =>
        impressions.Count == 0 ? Task.CompletedTask : group.Add([], impressions, [], ct);

    /// <summary>
    /// Records and impressions enter the queue as one item, and the group never splits an item
    /// between commits, so both are stored or neither is. Either list may be empty; only when both
    /// are is there nothing to queue.
    /// </summary>
    public Task AddKitRecordsAsync(IReadOnlyList<KitRecord> records, IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default) =>
        records.Count == 0 && impressions.Count == 0 ? Task.CompletedTask : group.Add([], impressions, records, ct);

    public long KitRecordCount(string kit)
    {
        using var command = source.CreateCommand("SELECT COUNT(*) FROM kit_records WHERE kit = $1;");
        command.Parameters.AddWithValue(kit);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Makes sure each event's day has a partition, since PostgreSQL refuses a row that no
    /// partition covers. It must run outside a transaction: an error inside one aborts it, so the
    /// duplicate caught below would then spoil the whole batch.
    /// </summary>
    async Task EnsurePartitions(NpgsqlConnection c, List<ReceivedEvent> events)
    {
        foreach (var ev in events)
        {
            // The UTC day, from the same conversion Commit applies to the stored received_utc, so
            // the row falls in the partition made here.
            var day = DateOnly.FromDateTime(ev.receivedUtc.ToUniversalTime());
            if (partitions.ContainsKey(day)) continue;
            // The name and bounds are made from the date alone, never from what a client sent.
            string from = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The upper bound of a range partition is exclusive: an event received at 23:59:59 UTC
            // on the 5th goes to the 5th's partition, one at 00:00:00 on the 6th to the next, with
            // no gap or overlap.
            string to = day.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            string sql = $"CREATE TABLE IF NOT EXISTS events_{day:yyyyMMdd} PARTITION OF events FOR VALUES FROM ('{from} 00:00:00+00') TO ('{to} 00:00:00+00');";
            try
            {
                await using var command = new NpgsqlCommand(sql, c);
                await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            // Another server made it between our look and our make.
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.UniqueViolation) { }
            // Noted only after the table was made or found to exist; any other error leaves the
            // day unmarked, so the next attempt tries again.
            partitions[day] = true;
        }
    }

    /// <summary>
    /// Writes one batch, called by the group's loop one at a time. Any exception before the commit
    /// disposes the transaction and so rolls back rows and totals together, which lets the group
    /// retry the items one by one without counting them twice. Partitions already made stay.
    /// </summary>
    async Task Commit(GroupCommit.Batch batch)
    {
        var events = batch.events;
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await EnsurePartitions(c, events).ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (events.Count > 0)
        {
            // The import runs inside the transaction open on this connection. Its block matters:
            // the connection can do nothing else until the importer is disposed. Binary COPY has
            // no column names per row, so the writes below must follow the column list in order
            // and type.
            await using var copy = await c.BeginBinaryImportAsync(
                "COPY events (device_id, name, time, logged_utc, received_utc, content_type, accept, build) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false);
            foreach (var ev in events)
            {
                await copy.StartRowAsync().ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(ev.deviceId), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(ev.name), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(ev.time), NpgsqlDbType.Text).ConfigureAwait(false);
                // An event without a logged time still writes a NULL, because each row must supply
                // all eight columns.
                if (ev.loggedUtc is { } logged) await copy.WriteAsync(logged, NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                else await copy.WriteNullAsync().ConfigureAwait(false);
                await copy.WriteAsync(ev.receivedUtc.ToUniversalTime(), NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await WriteText(copy, ev.contentType).ConfigureAwait(false);
                await WriteText(copy, ev.accept).ConfigureAwait(false);
                await WriteText(copy, ev.build).ConfigureAwait(false);
            }
            // Without this call, disposing the importer cancels the import and its rows are
            // dropped.
            await copy.CompleteAsync().ConfigureAwait(false);
        }
        if (batch.impressions.Count > 0)
        {
            await using var copy = await c.BeginBinaryImportAsync(
                "COPY ad_impressions (device_id, time_utc, received_utc, network, format, unit, value, currency) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false);
            foreach (var i in batch.impressions)
            {
                await copy.StartRowAsync().ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(i.deviceId), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(i.timeUtc.ToUniversalTime(), NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await copy.WriteAsync(i.receivedUtc.ToUniversalTime(), NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(i.network), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(i.format), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(i.unit), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(i.value, NpgsqlDbType.Double).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(i.currency), NpgsqlDbType.Text).ConfigureAwait(false);
            }
            await copy.CompleteAsync().ConfigureAwait(false);
        }
        if (batch.kits.Count > 0)
        {
            await using var copy = await c.BeginBinaryImportAsync(
                "COPY kit_records (kit, device_id, time_utc, received_utc, name, body) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false);
            foreach (var k in batch.kits)
            {
                await copy.StartRowAsync().ConfigureAwait(false);
                await copy.WriteAsync(k.kit, NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(k.deviceId), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(k.timeUtc.ToUniversalTime(), NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await copy.WriteAsync(k.receivedUtc.ToUniversalTime(), NpgsqlDbType.TimestampTz).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(k.name), NpgsqlDbType.Text).ConfigureAwait(false);
                await copy.WriteAsync(StoredText.Clean(k.body), NpgsqlDbType.Text).ConfigureAwait(false);
            }
            await copy.CompleteAsync().ConfigureAwait(false);
        }
        // The totals come from the same list just copied and go in before the commit, so daily_ads
        // and ad_impressions change together.
        await Apply(c, t, PaidTotals.Of(batch.impressions)).ConfigureAwait(false);
        await t.CommitAsync().ConfigureAwait(false);
    }

    // Each summary table in one statement over arrays, the keys sorted so that servers sharing the database take
    // their row locks in the same order and cannot deadlock one another.
    // The keys sorted, so that servers sharing the database take their row locks in the same order and cannot
    // deadlock one another.
    static async Task Apply(NpgsqlConnection c, NpgsqlTransaction t, PaidTotals r)
    {
        // One sorted list feeds all six arrays, so position n in each belongs to the same key.
        // Ordinal comparison keeps the order independent of a server's culture.
        var ads = r.ads.OrderBy(a => a.Key.day).ThenBy(a => a.Key.network, StringComparer.Ordinal)
            .ThenBy(a => a.Key.format, StringComparer.Ordinal).ThenBy(a => a.Key.currency, StringComparer.Ordinal).ToList();
        // Adds to the stored totals rather than replacing them: a row at 10 impressions that meets
        // a batch of 2 becomes 12. One statement may not update the same row twice, which holds
        // because PaidTotals has already merged equal keys, after cleaning their text.
        await Upsert(c, t, """
            INSERT INTO daily_ads (day, network, format, currency, impressions, revenue)
            SELECT * FROM unnest($1::date[], $2::text[], $3::text[], $4::text[], $5::bigint[], $6::double precision[])
            ON CONFLICT (day, network, format, currency) DO UPDATE SET impressions = daily_ads.impressions + excluded.impressions,
                revenue = daily_ads.revenue + excluded.revenue;
            """, ads.Select(a => a.Key.day).ToArray(), ads.Select(a => a.Key.network).ToArray(), ads.Select(a => a.Key.format).ToArray(),
            ads.Select(a => a.Key.currency).ToArray(), ads.Select(a => a.Value.impressions).ToArray(), ads.Select(a => a.Value.revenue).ToArray()).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the statement with one array parameter per column, bound by position to $1, $2 and so
    /// on. The arrays must be equally long, as unnest pads short ones with NULL; the first one's
    /// length therefore tells whether there is anything to write.
    /// </summary>
    static async Task Upsert(NpgsqlConnection c, NpgsqlTransaction t, string sql, params Array[] columns)
    {
        if (columns[0].Length == 0) return;
        await using var command = new NpgsqlCommand(sql, c, t);
        foreach (var column in columns) command.Parameters.Add(new NpgsqlParameter { Value = column });
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Keeps an absent value as NULL, distinct from an empty text.
    /// </summary>
    static Task WriteText(NpgsqlBinaryImporter copy, string? s) =>
        s == null ? copy.WriteNullAsync() : copy.WriteAsync(StoredText.Clean(s), NpgsqlDbType.Text);

    public long Count()
    {
        using var command = source.CreateCommand("SELECT COUNT(*) FROM events;");
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Ordered by the identity column, whose numbers run across all partitions. It reads the whole
    /// table into memory.
    /// </summary>
    public IReadOnlyList<string> Names()
    {
        using var command = source.CreateCommand("SELECT name FROM events ORDER BY id;");
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    public EventReport Report() => Reports.ReportQueries.Events(this);

    public IReadOnlyList<(string name, long count)> CountsByName() => Reports.ReportQueries.Names(this);

    List<object[]> Reports.IReportSource.Rows(string sql)
    {
        using var command = source.CreateCommand(sql);
        return Reports.IReportSource.ReadAll(command);
    }

    /// <summary>
    /// Returns a piece of SQL, not a day. Fixing the zone to UTC keeps the day independent of the
    /// session's time zone: 01:30 at +02 counts for the day before. The column text goes into the
    /// query as given.
    /// </summary>
    string Reports.IReportSource.DayText(string column) => $"to_char({column} AT TIME ZONE 'UTC', 'YYYY-MM-DD')";

    public int SchemaVersion()
    {
        using var c = source.OpenConnection();
        return CurrentVersion(c, null);
    }

    /// <summary>The day partitions there are, oldest first (for checks).</summary>
    public IReadOnlyList<string> Partitions()
    {
        // Names end in a fixed-width year, month and day, so sorting by name also sorts by date.
        using var command = source.CreateCommand("""
            SELECT child.relname FROM pg_inherits
            JOIN pg_class parent ON pg_inherits.inhparent = parent.oid
            JOIN pg_class child ON pg_inherits.inhrelid = child.oid
            WHERE parent.relname = 'events' ORDER BY child.relname;
            """);
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    public void Dispose()
    {
        // The group goes first: its disposal stops new items and waits up to 30 seconds for queued
        // ones, whose commits still need connections from the source.
        group.Dispose();
        source.Dispose();
    }
}
