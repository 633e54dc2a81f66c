namespace Curbside.Backend.Storage;

/// <summary>Picks the engine from what `--db` says: a PostgreSQL connection string or URL, or else an SQLite file.</summary>
public static class EventStores
{
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens (creating when missing and <paramref name="create"/> is set) the store <paramref name="db"/> names.</summary>
    public static IEventStore Open(string db, bool create = true)
    {
        if (IsPostgres(db)) return new PostgresEventStore(db);
        return create ? new SqliteEventStore(db) : SqliteEventStore.OpenExisting(db);
    }
}
