using System.Diagnostics;

namespace Curbside.App.Tests;

/// <summary>
/// An X server of one test's own (Xvfb). The server picks a free display number itself and says it once it takes
/// connections (<c>-displayfd</c>), so servers started side by side, by this run or another on the machine, never
/// race for one number, and no other test's window can stand on the display and take its input. It never resets
/// (<c>-noreset</c>): a server resets when its last client leaves, and a window connecting during the reset (just
/// after a script's xdotool let go) finds no display.
/// </summary>
sealed class XServer : IDisposable
{
    /// <summary>
    /// Windows open at once in this test process. Side by side they finish far sooner than one after another, but
    /// each draws in software and its script's pauses are real time: a machine crowded with windows draws them a
    /// few frames a second, and taps and timings meant for a window that keeps up go astray.
    /// </summary>
    static readonly SemaphoreSlim windows = new(Math.Max(2, Environment.ProcessorCount / 4));

    readonly Process process;
    bool disposed;

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public readonly string display;

    XServer(Process process, string display) => (this.process, this.display) = (process, display);

    /// <param name="anyUser">let any local user's clients in (a game run as another user), not only this one's</param>
    public static XServer Start(bool anyUser = false)
    {
        windows.Wait();
        try { return Launch(anyUser); }
        catch
        {
            windows.Release();
            throw;
        }
    }

    static XServer Launch(bool anyUser)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        if (anyUser) psi.ArgumentList.Add("-ac");
        var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb gave no display: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : ""));
        }
        return new XServer(p, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop(process);
        windows.Release();
    }

    static void Stop(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { } // already gone
        p.WaitForExit(10_000);
        p.Dispose();
    }
}
