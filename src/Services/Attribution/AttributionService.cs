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

    /// <param name="dataDir">Folder for attribution.jsonl; null keeps records in memory only.</param>
    public AttributionService(string? dataDir)
    {
        file = new JsonLinesFile(dataDir, FileName, "Attribution");
    }

    public string? filePath => file.filePath;

    /// <summary>Everything received so far, oldest first.</summary>
    public IReadOnlyList<AttributionRecord> records
    {
        get { lock (received) return received.ToArray(); }
    }

    public void TrackEvent(AttributionEvent e) =>
        Record(new AttributionRecord(AttributionRecord.KindEvent, e.token, null, DateTime.UtcNow));

    public void TrackAdRevenue(AdRevenue r) =>
        Record(new AttributionRecord(AttributionRecord.KindAdRevenue, null, r, DateTime.UtcNow));

    void Record(AttributionRecord rec)
    {
        lock (received)
        {
            received.Add(rec);
            // The line is written from a field by a kept delegate: no closure for each record.
            pending = rec;
            file.Append(writePending ??= w => Write(w, pending!));
            pending = null;
        }
    }

    AttributionRecord? pending;
    Action<Utf8JsonWriter>? writePending;

    static void Write(Utf8JsonWriter w, AttributionRecord rec)
    {
        JsonLinesFile.WriteIso(w, "time", rec.timeUtc);
        w.WriteString("kind", rec.kind);
        if (rec.token != null) w.WriteString("token", rec.token);
        if (rec.adRevenue is { } r)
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
