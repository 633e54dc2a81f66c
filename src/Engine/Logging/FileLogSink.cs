using System.Globalization;
using System.Text;

namespace Curbside.Engine;

/// <summary>
/// Appends log lines to the program's log file in the logs folder: UTC time stamp, level, text. Each line is
/// flushed as it is written so a crash keeps everything up to the last line. Above <see cref="maxBytes"/> the
/// file rolls to the same name with <c>.1</c> added (one old file is kept). Secrets are already masked by <see cref="Log"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    public readonly string path;
    public readonly long maxBytes;
    FileStream? stream;
    StreamWriter? writer;
    bool failedOnce;
    readonly object gate = new();

    public FileLogSink(string logsDir, string fileName, long maxBytes = DefaultMaxBytes)
    {
        path = Path.Combine(logsDir, fileName);
        this.maxBytes = maxBytes;
    }

    // The time stamp is formatted into a kept buffer and the line written in its parts: a line makes no garbage.
    readonly char[] stamp = new char[32];

    public void Write(LogLevel level, string message)
    {
        string tag = level == LogLevel.Error ? " [error] " : " [info] ";
        try
        {
            lock (gate)
            {
                DateTime.UtcNow.TryFormat(stamp, out int stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                var time = stamp.AsSpan(0, stampLength);
                Open();
                long bytes = Encoding.UTF8.GetByteCount(time) + tag.Length + Encoding.UTF8.GetByteCount(message) + 1;
                if (stream!.Length > 0 && stream.Length + bytes > maxBytes)
                {
                    Close();
                    File.Move(path, path + ".1", overwrite: true);
                    Open();
                }
                writer!.Write(time);
                writer.Write(tag);
                writer.Write(message);
                writer.Write('\n');
                writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging must never take the game down; say so once on the console and carry on without the file.
            Close();
            if (!failedOnce && Log.consoleEnabled) Console.Error.WriteLine($"[error] cannot write log file {path}: {e.Message}");
            failedOnce = true;
        }
    }

    void Open()
    {
        if (stream != null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    void Close()
    {
        try { writer?.Dispose(); }
        catch (IOException) { }
        writer = null;
        stream = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
