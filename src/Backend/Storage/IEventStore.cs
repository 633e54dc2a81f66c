namespace Curbside.Backend.Storage;

/// <summary>
/// Where the backend keeps what it received. Both engines (SQLite embedded, PostgreSQL) implement it with the
/// same schema, made by their own migrations, and pass the same suite of tests.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>Which engine and where (a file, or host and database; never a password), for messages.</summary>
    string description { get; }

    /// <summary>Stores one event; the task completes only once the event is durable (its batch committed).</summary>
    Task AddAsync(ReceivedEvent ev, CancellationToken ct = default);

    /// <summary>Stores several events in one commit; done when all of them are durable.</summary>
    Task AddManyAsync(IReadOnlyList<ReceivedEvent> events, CancellationToken ct = default);

    /// <summary>Stores paid impressions (from the analytics kit) beside the events; done when durable.</summary>
    Task AddImpressionsAsync(IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default);

    /// <summary>Stores lines the SDK stand-ins delivered, with the paid impressions read from them, in one commit.</summary>
    Task AddKitRecordsAsync(IReadOnlyList<KitRecord> records, IReadOnlyList<PaidImpression> impressions, CancellationToken ct = default);

    /// <summary>How many lines of <paramref name="kit"/> are stored.</summary>
    long KitRecordCount(string kit);

    long Count();

    /// <summary>Every stored event name in arrival order (for checks and small databases).</summary>
    IReadOnlyList<string> Names();

    /// <summary>Counts per event name and per day.</summary>
    EventReport Report();

    /// <summary>Counts per event name, most first (the by-name part of <see cref="Report"/>, without the scan by day).</summary>
    IReadOnlyList<(string name, long count)> CountsByName();


    /// <summary>The schema version the migrations brought the database to.</summary>
    int SchemaVersion();
}

/// <summary>Counts of stored events: per event name, and per day and name (the day the game logged the event, UTC).</summary>
public sealed record EventReport(long total, IReadOnlyList<(string name, long count)> byName, IReadOnlyList<(string day, string name, long count)> byDay);
