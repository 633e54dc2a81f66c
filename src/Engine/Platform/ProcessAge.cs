using System.Globalization;
using System.Runtime.CompilerServices;

namespace Curbside.Engine.Platform;

/// <summary>
/// How long ago this process started, for start-up measurements. On Linux it is read from the kernel's own
/// files: asking <c>System.Diagnostics.Process</c> for the start time loads that assembly and its component
/// model (about half a MiB resident for the rest of the run) to read the same two numbers.
/// </summary>
public static class ProcessAge
{
    // The kernel counts process start in USER_HZ ticks, 100 a second on every Linux the runtime supports.
    const int TicksPerSecond = 100;

    /// <summary>
    /// Milliseconds since the process started, or null where no start time can be had. On Linux to the kernel's
    /// 10 ms tick, the grain the process start is kept at anyway.
    /// </summary>
    public static double? Milliseconds()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var age = FromProcFiles(File.ReadAllText("/proc/self/stat"), File.ReadAllText("/proc/uptime"), TicksPerSecond);
                if (age != null) return age;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return FromProcessClass();
    }

    /// <summary>
    /// The age from a process's <c>stat</c> line (start time, field 22, in ticks since boot) and the machine's
    /// <c>uptime</c> (seconds since boot first); null when either does not read.
    /// </summary>
    public static double? FromProcFiles(string stat, string uptime, int ticksPerSecond)
    {
        // The name in field 2 is in parentheses and may hold spaces and parentheses itself: count from the last ')'.
        int close = stat.LastIndexOf(')');
        if (close < 0) return null;
        var fields = stat.AsSpan(close + 1).Trim();
        // Field 3 (the state) comes first here, so the start time is the 20th word from this point.
        ulong startTicks = 0;
        int word = 0;
        bool found = false;
        foreach (var range in fields.Split(' '))
        {
            var w = fields[range];
            if (w.IsEmpty) continue;
            if (++word == 20)
            {
                found = ulong.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out startTicks);
                break;
            }
        }
        if (!found || ticksPerSecond <= 0) return null;
        var up = uptime.AsSpan().Trim();
        int space = up.IndexOf(' ');
        if (space >= 0) up = up[..space];
        if (!double.TryParse(up, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double upSeconds)) return null;
        double ms = (upSeconds - (double)startTicks / ticksPerSecond) * 1000.0;
        return ms >= 0 ? ms : null;
    }

    // Apart, so that reading the Linux files never loads the process class.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static double? FromProcessClass()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
