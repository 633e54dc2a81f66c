using System.Text;
using System.Text.Json;

namespace Curbside.Backend.Reports;

/// <summary>The studio report as JSON: what `services-report --json` prints and what the dashboard's API answers, from one writer.</summary>
public static class ReportJson
{
    public static string Write(StudioReport r, bool indented = true)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("source", r.source);
            w.WriteNumber("events", r.events);
            w.WriteNumber("players", r.players);
            w.WriteStartArray("days");
            foreach (var d in r.days)
            {
                w.WriteStartObject();
                w.WriteString("day", d.day);
                w.WriteNumber("players", d.players);
                w.WriteNumber("newPlayers", d.newPlayers);
                Number(w, "day1", d.day1);
                Number(w, "day7", d.day7);
                Number(w, "day1Rate", d.day1Rate);
                Number(w, "day7Rate", d.day7Rate);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("levels");
            foreach (var l in r.levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.level);
                w.WriteNumber("started", l.started);
                w.WriteNumber("won", l.won);
                w.WriteNumber("failed", l.failed);
                w.WriteNumber("attempts", l.attempts);
                w.WriteNumber("fails", l.fails);
                w.WriteNumber("failRate", l.failRate);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("ads");
            foreach (var a in r.ads)
            {
                w.WriteStartObject();
                w.WriteString("day", a.day);
                w.WriteString("network", a.network);
                w.WriteString("format", a.format);
                w.WriteString("currency", a.currency);
                w.WriteNumber("impressions", a.impressions);
                w.WriteNumber("revenue", a.revenue);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Names(w, "gameEvents", r.gameEvents);
            Names(w, "adEvents", r.adEvents);
            Names(w, "adLoading", r.adLoading);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Number(Utf8JsonWriter w, string name, long? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } v) w.WriteNumber(name, Math.Round(v, 6));
        else w.WriteNull(name);
    }

    static void Names(Utf8JsonWriter w, string property, IReadOnlyList<(string name, long count)> names)
    {
        w.WriteStartArray(property);
        foreach (var (name, count) in names)
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteNumber("count", count);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
