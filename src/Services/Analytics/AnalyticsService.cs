using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Services.Analytics;

/// <summary>An event as the analytics stand-in received it.</summary>
public sealed record AnalyticsRecord(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime timeUtc);

/// <summary>
/// Stand-in for the analytics service: takes named events with parameters, keeps them in memory and
/// appends each as one JSON line to analytics.jsonl in the data folder. A studio that ships with a real
/// analytics SDK replaces the two LogEvent calls; the names below are the SDK's standard ad-impression
/// event and parameters, so ad adapters can report paid impressions the way such SDKs expect.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public const string EventAdImpression = "ad_impression";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";

    readonly JsonLinesFile file;
    readonly List<AnalyticsRecord> received = new();

    readonly bool keepInMemory;

    /// <param name="dataDir">Folder for analytics.jsonl; null keeps events in memory only.</param>
    /// <param name="keepInMemory">Keep every event in <see cref="events"/> too; false (with a data folder) leaves
    /// analytics.jsonl the only record, so a long session neither grows a list nor makes a record per event.</param>
    /// <param name="memoryWithoutFile">With no data folder, keep the events in memory (the only record then); false keeps none
    /// (a replay, whose events nobody reads).</param>
    public AnalyticsService(string? dataDir, bool keepInMemory = true, bool memoryWithoutFile = true)
    {
        file = new JsonLinesFile(dataDir, FileName, "Analytics");
        this.keepInMemory = keepInMemory || (file.filePath == null && memoryWithoutFile);
    }

    /// <summary>Where the lines go, or null when nothing is written.</summary>
    public string? filePath => file.filePath;

    /// <summary>Everything received so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> events
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>A bare named event.</summary>
    public void LogEvent(string name) => Record(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Record(name, parameters);

    /// <summary>The standard parameters of the ad-impression event (value in <paramref name="currency"/>).</summary>
    public static AnalyticsParameter[] AdImpressionParameters(string adPlatform, string adSource, string adUnitName,
        string adFormat, double value, string currency = "USD") =>
    [
        Kept(ParameterAdPlatform, adPlatform),
        Kept(ParameterAdSource, adSource),
        Kept(ParameterAdUnitName, adUnitName),
        Kept(ParameterAdFormat, adFormat),
        new(ParameterValue, value),
        Kept(ParameterCurrency, currency),
    ];

    // The impression's named texts come from a handful of platforms, sources, units and formats: each pair is
    // made once (parameters never change), so a paid impression makes only its array and its value. Sized at
    // the start, so a unit first paid mid-play adds its texts without growing it.
    // Each world keeps its own, so worlds side by side (tests in parallel) do not crowd out each other's.
    static readonly WorldState<Dictionary<(string, string), AnalyticsParameter>> kept = new(() => new(256));

    static AnalyticsParameter Kept(string name, string value)
    {
        var keptParameters = kept.value;
        lock (keptParameters)
        {
            if (keptParameters.TryGetValue((name, value), out var kept)) return kept;
            // Units named without end (a bad remote config) must not grow it for the whole session.
            if (keptParameters.Count >= 256) keptParameters.Clear();
            return keptParameters[(name, value)] = new AnalyticsParameter(name, value);
        }
    }

    void Record(string name, AnalyticsParameter[] parameters)
    {
        var now = DateTime.UtcNow;
        lock (received)
        {
            if (keepInMemory) received.Add(new AnalyticsRecord(name, parameters.ToArray(), now));
            // The line is written from fields by a kept delegate: no closure for each event.
            (pendingName, pendingParameters, pendingTime) = (name, parameters, now);
            file.Append(writePending ??= w => Write(w, pendingName!, pendingParameters!, pendingTime));
            (pendingName, pendingParameters) = (null, null);
        }
    }

    string? pendingName;
    AnalyticsParameter[]? pendingParameters;
    DateTime pendingTime;
    Action<Utf8JsonWriter>? writePending;

    static void Write(Utf8JsonWriter w, string name, AnalyticsParameter[] parameters, DateTime timeUtc)
    {
        JsonLinesFile.WriteIso(w, "time", timeUtc);
        w.WriteString("name", name);
        w.WriteStartObject("parameters");
        foreach (var p in parameters)
        {
            if (p.stringValue != null) w.WriteString(p.name, p.stringValue);
            else w.WriteNumber(p.name, p.doubleValue!.Value);
        }
        w.WriteEndObject();
    }
}
