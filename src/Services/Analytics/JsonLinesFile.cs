using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Services.Analytics;

/// <summary>
/// Appends one JSON object per line to a file. A file that cannot be written gets one log line and the
/// stand-in carries on in memory: a full disk must never cost the player a frame or a level.
/// </summary>
internal sealed class JsonLinesFile
{
    readonly string? path;
    readonly string label;
    readonly object gate = new();
    bool failed;

    public JsonLinesFile(string? dataDir, string fileName, string label)
    {
        this.label = label;
        if (string.IsNullOrEmpty(dataDir)) return;
        path = Path.Combine(dataDir, fileName);
    }

    public string? filePath => path;

    public void Append(Action<Utf8JsonWriter> writeObject)
    {
        if (path == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            writeObject(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (gate)
        {
            if (failed) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.Position = 0;
                buffer.CopyTo(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                Log.Error($"{label}: cannot write {path} ({e.Message}); events are kept in memory only.");
            }
        }
    }

    public static string Iso(DateTime utc) => utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
