using System.Buffers;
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

    // The line is written into a kept buffer and appended with one call that keeps no stream: the ad
    // simulators write several lines a second, and a stream with its buffer for each line added up.
    readonly ArrayBufferWriter<byte> buffer = new(512);
    Utf8JsonWriter? writer;
    bool directoryMade;

    public void Append(Action<Utf8JsonWriter> writeObject)
    {
        if (path == null) return;
        lock (gate)
        {
            if (failed) return;
            buffer.ResetWrittenCount();
            if (writer == null) writer = new Utf8JsonWriter(buffer);
            else writer.Reset(buffer);
            writer.WriteStartObject();
            writeObject(writer);
            writer.WriteEndObject();
            writer.Flush();
            buffer.GetSpan(1)[0] = (byte)'\n';
            buffer.Advance(1);
            try
            {
                try { AppendLine(); }
                catch (DirectoryNotFoundException)
                {
                    // The folder went away since: make it again, as the first line did.
                    CloseHandle();
                    MakeDirectory();
                    AppendLine();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseHandle();
                failed = true;
                Log.Error($"{label}: cannot write {path} ({e.Message}); events are kept in memory only.");
            }
        }
    }

    // The file stays open between lines (opening it for each line made a handle a line, several a second);
    // it is opened again when the file or its folder went away meanwhile, so a removed file is made anew
    // as before rather than written into unseen.
    Microsoft.Win32.SafeHandles.SafeFileHandle? handle;
    string? fullPath;

    void AppendLine()
    {
        if (!directoryMade) MakeDirectory();
        fullPath ??= Path.GetFullPath(path!);
        if (handle != null && !File.Exists(fullPath)) CloseHandle();
        handle ??= File.OpenHandle(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        RandomAccess.Write(handle, buffer.WrittenSpan, RandomAccess.GetLength(handle));
    }

    void CloseHandle()
    {
        handle?.Dispose();
        handle = null;
    }

    void MakeDirectory()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        directoryMade = true;
    }

    public static string Iso(DateTime utc) => utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes <see cref="Iso"/> of <paramref name="utc"/> as a property, formatted on the stack.</summary>
    public static void WriteIso(Utf8JsonWriter w, string property, DateTime utc)
    {
        Span<char> text = stackalloc char[40];
        if (utc.TryFormat(text, out int n, "O", System.Globalization.CultureInfo.InvariantCulture)) w.WriteString(property, text[..n]);
        else w.WriteString(property, Iso(utc));
    }
}
