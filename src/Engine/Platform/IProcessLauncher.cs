using System.ComponentModel;
using System.Diagnostics;

namespace Curbside.Engine.Platform;

/// <summary>Starts helper programs (the URL opener, the network settings). Tests swap in a recording one.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts <paramref name="program"/> with each argument passed as is, never through a shell.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
    /// <summary>The full path of <paramref name="program"/> on PATH, or null.</summary>
    string? FindOnPath(string program);
}

/// <summary>Starts real processes: no shell, arguments one by one, output left to the terminal.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"cannot start {program}: {e.Message}");
            return false;
        }
    }

    public string? FindOnPath(string program)
    {
        string? pathVar = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(pathVar)) return null;
        foreach (var dir in pathVar.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(file) & anyExecute) != 0;
    }
}
