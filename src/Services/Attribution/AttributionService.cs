using System.Text.Json;
using Curbside.Services.Analytics;

namespace Curbside.Services.Attribution;

/// <summary>What the attribution stand-in received: an event token, or an ad-revenue record.</summary>
public sealed record AttributionRecord(string kind, string? token, AdRevenue? adRevenue, DateTime timeUtc)
{
    public const string KindEvent = "event";
    public const string KindAdRevenue = "ad_revenue";
}

/// <summary>
/// Stand-in for the attribution service: takes event tokens and ad-revenue records, keeps them in memory
/// and appends each as one JSON line to attribution.jsonl in the data folder.
/// </summary>
public sealed class AttributionService
{
    public const string FileName = "attribution.jsonl";

    readonly JsonLinesFile file;
    readonly List<AttributionRecord> received = new();

    readonly bool keepInMemory;

    /// <param name="dataDir">Folder for attribution.jsonl; null keeps records in memory only.</param>
    /// <param name="keepInMemory">Keep every record in <see cref="records"/> too; false (with a data folder) leaves
    /// attribution.jsonl the only record, so a long session does not grow a list.</param>
    /// <param name="memoryWithoutFile">With no data folder, keep the records in memory (the only record then); false keeps none
    /// (a replay, whose records nobody reads).</param>
    public AttributionService(string? dataDir, bool keepInMemory = true, bool memoryWithoutFile = true)
    {
        file = new JsonLinesFile(dataDir, FileName, "Attribution");
        this.keepInMemory = keepInMemory || (file.filePath == null && memoryWithoutFile);
    }

    public string? filePath => file.filePath;

    /// <summary>Everything received so far, oldest first.</summary>
    public IReadOnlyList<AttributionRecord> records
    {
        get { lock (received) return received.ToArray(); }
    }

    public void TrackEvent(AttributionEvent e) => Record(AttributionRecord.KindEvent, e.token, null);

    public void TrackAdRevenue(AdRevenue r) => Record(AttributionRecord.KindAdRevenue, null, r);

    void Record(string kind, string? token, AdRevenue? revenue)
    {
        var now = DateTime.UtcNow;
        lock (received)
        {
            if (keepInMemory) received.Add(new AttributionRecord(kind, token, revenue, now));
            // The line is written from fields by a kept delegate: no record or closure for each line.
            (pendingKind, pendingToken, pendingRevenue, pendingTime) = (kind, token, revenue, now);
            file.Append(writePending ??= w => Write(w, pendingKind!, pendingToken, pendingRevenue, pendingTime));
            (pendingKind, pendingToken, pendingRevenue) = (null, null, null);
        }
    }

    string? pendingKind, pendingToken;
    AdRevenue? pendingRevenue;
    DateTime pendingTime;
    Action<Utf8JsonWriter>? writePending;

    static void Write(Utf8JsonWriter w, string kind, string? token, AdRevenue? adRevenue, DateTime timeUtc)
    {
        JsonLinesFile.WriteIso(w, "time", timeUtc);
        w.WriteString("kind", kind);
        if (token != null) w.WriteString("token", token);
        if (adRevenue is { } r)
        {
            w.WriteString("source", r.source);
            if (r.revenue is { } amount) w.WriteNumber("revenue", amount);
            if (r.currency != null) w.WriteString("currency", r.currency);
            if (r.adRevenueNetwork != null) w.WriteString("network", r.adRevenueNetwork);
            if (r.adRevenueUnit != null) w.WriteString("unit", r.adRevenueUnit);
            if (r.adRevenuePlacement != null) w.WriteString("placement", r.adRevenuePlacement);
        }
    }
}
