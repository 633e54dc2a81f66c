using System.Text.Json;

namespace Curbside.Backend.Reports;

/// <summary>The report as JSON, with the options the dashboard's API answers with, so each part reads the same in both.</summary>
public static class ReportJson
{
    static readonly JsonSerializerOptions options = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public static string Write(StudioReport report) => JsonSerializer.Serialize(report, options);
}
