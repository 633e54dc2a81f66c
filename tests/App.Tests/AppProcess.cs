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

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <param name="underXvfb">run it on an X server of its own (else with no display at all)</param>
    /// <param name="wrapper">a program and its arguments that run the app (for example a tracer), placed before "dotnet"</param>
    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 60, bool underXvfb = false, IDictionary<string, string>? env = null,
        IReadOnlyList<string>? wrapper = null)
    {
        using var x = underXvfb ? XServer.Start() : null;
        return Start([.. wrapper ?? [], "dotnet", AppDll, .. args], timeoutSeconds, env, x?.display);
    }

    /// <summary>
    /// Runs a bash script (which starts the game itself and drives its window, with xdotool for one) on an X server
    /// of its own. A script still running after <paramref name="timeoutSeconds"/> is killed, and the test fails.
    /// </summary>
    public static Result RunScript(string script, IEnumerable<string> args, int timeoutSeconds, IDictionary<string, string>? env = null)
    {
        using var x = XServer.Start();
        return Start(["bash", script, .. args], timeoutSeconds, env, x.display);
    }

    static Result Start(IReadOnlyList<string> command, int timeoutSeconds, IDictionary<string, string>? env, string? display)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            // Mesa's software renderer starts a drawing thread per core for every window: a few windows side by
            // side would each ask for the whole machine.
            psi.Environment.TryAdd("LP_NUM_THREADS", "2");
        }
        else psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command.Take(3))} did not exit within {timeoutSeconds} s.\n{outTask.Result}\n{errTask.Result}");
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
