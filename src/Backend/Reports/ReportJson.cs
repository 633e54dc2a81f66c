using System.Text;
using System.Text.Json;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Reports;

/// <summary>The reports as JSON: what `services-report --json` prints and what the dashboard's API answers, from one writer.</summary>
public static class ReportJson
{
    public static string Write(EventReport report)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("total", report.total);
            w.WriteStartArray("byName");
            foreach (var (name, count) in report.byName)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("count", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("byDay");
            foreach (var (day, name, count) in report.byDay)
            {
                w.WriteStartObject();
                w.WriteString("day", day);
                w.WriteString("name", name);
                w.WriteNumber("count", count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
