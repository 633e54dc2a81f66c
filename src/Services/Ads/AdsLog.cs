using System.Globalization;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Services.Analytics;

namespace Curbside.Services.Ads;

/// <summary>
/// ads.jsonl in the data folder: one JSON line per call into a simulated network and per callback out of
/// it, stamped with the engine's real clock so a seeded headless run writes the same file every time.
/// </summary>
public sealed class AdsLog
{
    public const string FileName = "ads.jsonl";

    readonly JsonLinesFile file;
    /// <summary>Lines kept in memory as well (the ads tool and tests read them); null keeps none.</summary>
    public List<string>? lines;

    public AdsLog(string? dataDir, bool keepLines = false)
    {
        file = new JsonLinesFile(dataDir, FileName, "Ads log");
        if (keepLines) lines = new List<string>();
    }

    public string? filePath => file.filePath;

    /// <summary>One line: who, what, and the ad it concerns (any of which may be missing).</summary>
    public void Write(string network, string what, AdFormat? format = null, string? unit = null, SimAd? ad = null, string? detail = null)
    {
        double t = World.Current != null ? Time.unscaledTime : 0;
        if (lines != null)
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{t:0.000} {network} {what}{(format is { } f ? " " + f : "")}{(unit != null ? " " + unit : "")}{(detail != null ? " " + detail : "")}"));
        if (file.filePath == null) return;
        // The line's parts wait in fields for the kept writer delegate: no closure for each of the many lines.
        lock (pending)
        {
            pending.Set(t, network, what, format, unit, ad, detail);
            file.Append(writePending);
            pending.Set(0, "", "", null, null, null, null);
        }
    }

    sealed class Pending
    {
        public double t;
        public string network = "", what = "";
        public AdFormat? format;
        public string? unit, detail;
        public SimAd? ad;

        public void Set(double t, string network, string what, AdFormat? format, string? unit, SimAd? ad, string? detail)
        {
            this.t = t;
            this.network = network;
            this.what = what;
            this.format = format;
            this.unit = unit;
            this.ad = ad;
            this.detail = detail;
        }
    }

    readonly Pending pending = new();
    Action<Utf8JsonWriter>? writePendingCached;
    Action<Utf8JsonWriter> writePending => writePendingCached ??= w => WriteLine(w, pending.t, pending.network, pending.what, pending.format, pending.unit, pending.ad, pending.detail);

    // The formats' names by value, so a line does not box its format to name it.
    static readonly string[] formatNames = Enum.GetValues<AdFormat>().Select((f, i) => (int)f == i ? f.ToString() : "").ToArray();

    static string Name(AdFormat f) => (uint)f < (uint)formatNames.Length && formatNames[(int)f].Length > 0 ? formatNames[(int)f] : f.ToString();

    static void WriteLine(Utf8JsonWriter w, double t, string network, string what, AdFormat? format, string? unit, SimAd? ad, string? detail)
    {
        w.WriteNumber("t", Math.Round(t, 3));
        w.WriteString("network", network);
        w.WriteString("event", what);
        if (format is { } f) w.WriteString("format", Name(f));
        if (unit != null) w.WriteString("unit", unit);
        if (ad != null)
        {
            w.WriteNumber("ad", ad.serial);
            w.WriteBoolean("npa", ad.nonPersonalized);
            w.WriteNumber("micros", ad.value.valueMicros);
            w.WriteString("currency", ad.value.currencyCode);
            w.WriteString("source", ad.value.adSourceName);
        }
        if (detail != null) w.WriteString("detail", detail);
    }
}
