using System.Globalization;
using Curbside.Services.Events;
using Microsoft.Data.Sqlite;

namespace Curbside.Services.Backend;

/// <summary>Counts of stored events: per event name, and per day and name (the day the game logged the event, UTC).</summary>
public sealed record EventReport(long total, IReadOnlyList<(string name, long count)> byName, IReadOnlyList<(string day, string name, long count)> byDay);

/// <summary>
/// The backend's received events in an SQLite file. <see cref="Add"/> returns only once the row is committed
/// (write-ahead log, full sync), so an event the server has answered for survives the process being killed.
/// One connection, used under a lock: requests arrive on worker threads.
/// </summary>
public sealed class EventStore : IDisposable
{
    readonly SqliteConnection connection;
    readonly object gate = new();

    public string file { get; }

    public EventStore(string file)
    {
        this.file = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(this.file)!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = this.file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("PRAGMA busy_timeout=5000;");
        Execute("""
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
            """);
    }

    /// <summary>Opens an existing file for reading counts; throws <see cref="FileNotFoundException"/> when there is none.</summary>
    public static EventStore OpenExisting(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"no event database at {Path.GetFullPath(file)}", file);
        return new EventStore(file);
    }

    void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>Stores one event; when it returns the row is on disk.</summary>
    public void Add(ReceivedEvent ev)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO events (device_id, name, time, logged_utc, received_utc, content_type, accept)
                VALUES ($device, $name, $time, $logged, $received, $type, $accept);
                """;
            command.Parameters.AddWithValue("$device", ev.deviceId);
            command.Parameters.AddWithValue("$name", ev.name);
            command.Parameters.AddWithValue("$time", ev.time);
            command.Parameters.AddWithValue("$logged", ev.loggedUtc is { } l ? Iso(l) : DBNull.Value);
            command.Parameters.AddWithValue("$received", Iso(ev.receivedUtc));
            command.Parameters.AddWithValue("$type", (object?)ev.contentType ?? DBNull.Value);
            command.Parameters.AddWithValue("$accept", (object?)ev.accept ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
    }

    public long Count()
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM events;";
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>Every stored event name in arrival order (for checks and small reports).</summary>
    public List<string> Names()
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name FROM events ORDER BY id;";
            using var reader = command.ExecuteReader();
            var names = new List<string>();
            while (reader.Read()) names.Add(reader.GetString(0));
            return names;
        }
    }

    public EventReport Report()
    {
        lock (gate)
        {
            var byName = new List<(string, long)>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name, COUNT(*) FROM events GROUP BY name ORDER BY COUNT(*) DESC, name;";
                using var reader = command.ExecuteReader();
                while (reader.Read()) byName.Add((reader.GetString(0), reader.GetInt64(1)));
            }
            var byDay = new List<(string, string, long)>();
            using (var command = connection.CreateCommand())
            {
                // An event whose stamp does not parse is counted on the day it arrived.
                command.CommandText = """
                    SELECT substr(COALESCE(logged_utc, received_utc), 1, 10) AS day, name, COUNT(*)
                    FROM events GROUP BY day, name ORDER BY day, name;
                    """;
                using var reader = command.ExecuteReader();
                while (reader.Read()) byDay.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }
            return new EventReport(byName.Sum(n => n.Item2), byName, byDay);
        }
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}
