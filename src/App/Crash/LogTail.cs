using Curbside.Engine;

namespace Curbside.App.Crash;

/// <summary>The log's last lines, kept in memory for a crash report. A line costs no allocation here: the ring is made once.</summary>
public sealed class LogTail : ILogSink
{
    readonly (DateTime at, LogLevel level, string message)[] lines;
    int next, count;

    public LogTail(int capacity = 200) { lines = new (DateTime, LogLevel, string)[capacity]; }

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            lines[next] = (DateTime.UtcNow, level, message);
            next = (next + 1) % lines.Length;
            if (count < lines.Length) count++;
        }
    }

    /// <summary>The kept lines, oldest first, as the log file writes them.</summary>
    public string Text()
    {
        var sb = new System.Text.StringBuilder();
        lock (lines)
        {
            for (int i = 0; i < count; i++)
            {
                var (at, level, message) = lines[(next - count + i + lines.Length) % lines.Length];
                sb.Append(at.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture))
                  .Append(level == LogLevel.Error ? " [error] " : " [info] ").Append(message).Append('\n');
            }
        }
        return sb.ToString();
    }
}
