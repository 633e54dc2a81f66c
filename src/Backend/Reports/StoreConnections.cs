using System.Data.Common;
using Curbside.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Curbside.Backend.Reports;

/// <summary>A connection of its own to the database a store writes to, for the figures (which read events and keep their totals beside them).</summary>
public static class StoreConnections
{
    public static Func<DbConnection>? For(IEventStore? store) => store switch
    {
        SqliteEventStore sqlite => () => OpenSqlite(sqlite.file),
        PostgresEventStore postgres => () =>
        {
            var c = new Npgsql.NpgsqlConnection(postgres.connectionString);
            c.Open();
            return c;
        },
        _ => null,
    };

    public static DbConnection OpenSqlite(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = true }.ToString());
        c.Open();
        using var pragma = c.CreateCommand();
        // The event writer commits in batches; the totals wait for its lock rather than fail.
        pragma.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL;";
        pragma.ExecuteNonQuery();
        return c;
    }
}
