using System.Diagnostics;

namespace Curbside.App.Tests;

/// <summary>Starts the built game as its own process, the way a player or CI would.</summary>
static class AppProcess
{
    public static string AppDll
    {
        get
        {
            // The test build references the app, so its dll sits next to ours with its content folder.
            var here = Path.Combine(AppContext.BaseDirectory, "Curbside.dll");
            if (!File.Exists(here)) throw new FileNotFoundException("The app was not built next to the tests.", here);
            return here;
        }
    }

    static int xvfbCalls;

    /// <summary>
    /// xvfb-run's arguments: a free display searched from a number of this call's own, so windows started at the
    /// same time (tests side by side, other test runs on the machine) do not all race for the first free one.
    /// </summary>
    public static string[] XvfbArgs()
    {
        int start = 200 + Environment.ProcessId % 1000 * 16 + Interlocked.Increment(ref xvfbCalls) % 16;
        return ["-a", "-n", start.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24"];
    }

    /// <summary>
    /// The display was not there for the window (taken between xvfb-run's look and its server's start, or the
    /// server not up yet on a loaded machine): worth another try.
    /// </summary>
    static bool LostDisplayRace(Result r) =>
        r.exitCode != 0 && (r.stdout + r.stderr) is var all
                        && (all.Contains("Failed to open display", StringComparison.Ordinal)
                            || all.Contains("Server is already active for display", StringComparison.Ordinal));

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <param name="wrapper">a program and its arguments that run the app (for example a tracer), placed before "dotnet"</param>
    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 60, bool underXvfb = false, IDictionary<string, string>? env = null,
        IReadOnlyList<string>? wrapper = null)
    {
        var r = RunOnce(args, timeoutSeconds, underXvfb, env, wrapper);
        for (int retry = 0; retry < 2 && underXvfb && LostDisplayRace(r); retry++)
            r = RunOnce(args, timeoutSeconds, underXvfb, env, wrapper);
        return r;
    }

    static Result RunOnce(IEnumerable<string> args, int timeoutSeconds, bool underXvfb, IDictionary<string, string>? env,
        IReadOnlyList<string>? wrapper)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = new List<string>(wrapper ?? Array.Empty<string>()) { "dotnet", AppDll };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in XvfbArgs().Concat(command)) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = command[0];
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit within {timeoutSeconds} s.\n{outTask.Result}\n{errTask.Result}");
        }
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "curbside-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
