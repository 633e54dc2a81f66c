/*
 * Checks that a run of the windowed program connects to nothing but loopback addresses, by tracing
 * its connect calls with strace. The attribute makes a trial trace first and skips the test, with
 * the reason, where tracing is impossible. OutsideConnects does the judging, and a test on
 * hand-written trace lines checks it without needing strace, so a mistake in the reader shows up
 * even on machines where the real run is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Curbside.App.Tests;

/// <summary>A fact that needs a working strace (installed, and allowed to trace its child); skipped with the reason otherwise.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    /// <summary>
    /// Set by a static initializer, so the trial run happens once per process however many tests
    /// carry the attribute. Null means strace works.
    /// </summary>
    static readonly string? whyNot = Probe();

    public StraceFactAttribute()
    {
        if (whyNot != null) Skip = whyNot;
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "strace runs on Linux only";
        try
        {
            var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The trial traces a trivial command with the options of the real run, because strace
            // can be installed and still be denied permission to trace.
            foreach (var a in new[] { "-f", "-e", "trace=connect", "-o", "/dev/null", "true" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return "strace did not finish a trial run"; }
            return p.ExitCode == 0 ? null : $"strace cannot trace here: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "strace is not installed (apt-get install strace)";
        }
    }
}

public class NoOutsideTrafficTests
{
    // strace prints an inet address as inet_addr("a.b.c.d") or inet_pton(AF_INET6, "x", ...).
    static readonly Regex inetAddress = new("inet_(?:addr|pton)\\((?:AF_INET6?, )?\"(?<ip>[^\"]+)\"", RegexOptions.Compiled);

    /// <summary>The connect() calls of a trace that go to an inet address outside the loopback range.</summary>
    internal static List<string> OutsideConnects(IEnumerable<string> traceLines)
    {
        var outside = new List<string>();
        foreach (var line in traceLines)
        {
            if (!line.Contains("connect(", StringComparison.Ordinal)) continue;
            // AF_INET is also the start of AF_INET6, so this one check keeps both families.
            if (!line.Contains("AF_INET", StringComparison.Ordinal)) continue; // AF_UNIX (the X server), AF_NETLINK, AF_UNSPEC
            var m = inetAddress.Match(line);
            // An address that cannot be read counts as outside: a change in strace's format then
            // fails the test instead of hiding a connection.
            if (!m.Success || !IPAddress.TryParse(m.Groups["ip"].Value, out var ip)) { outside.Add(line); continue; }
            if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
            if (!IPAddress.IsLoopback(ip)) outside.Add(line);
        }
        return outside;
    }

    [Fact]
    public void Trace_reader_tells_loopback_from_outside()
    {
        string[] trace =
        {
            "101 connect(3, {sa_family=AF_UNIX, sun_path=@\"/tmp/.X11-unix/X99\"}, 20) = 0",
            "101 connect(4, {sa_family=AF_INET, sin_port=htons(5555), sin_addr=inet_addr(\"127.0.0.1\")}, 16) = 0",
            "101 connect(5, {sa_family=AF_INET6, sin6_port=htons(80), sin6_flowinfo=htonl(0), inet_pton(AF_INET6, \"::1\", &sin6_addr), sin6_scope_id=0}, 28) = 0",
            "101 connect(6, {sa_family=AF_INET6, sin6_port=htons(443), sin6_flowinfo=htonl(0), inet_pton(AF_INET6, \"::ffff:1.1.1.1\", &sin6_addr), sin6_scope_id=0}, 28) = -1 EINPROGRESS",
            "102 connect(7, {sa_family=AF_INET, sin_port=htons(53), sin_addr=inet_addr(\"10.0.0.2\")}, 16) = 0",
            "102 connect(8, {sa_family=AF_UNSPEC, sa_data=\"\"}, 16) = 0",
        };

        var outside = OutsideConnects(trace);

        Assert.Equal(2, outside.Count);
        Assert.Contains("1.1.1.1", outside[0]);
        Assert.Contains("10.0.0.2", outside[1]);
    }

    [StraceFact]
    public void Window_run_opens_no_connection_outside_loopback()
    {
        var data = AppProcess.TempDir();
        var trace = Path.Combine(data, "connect.trace");
        var shot = Path.Combine(data, "frame.png");

        // The -f option makes strace follow child processes and threads, so connections opened
        // away from the main thread are in the trace as well.
        var r = AppProcess.Run(["--data-dir", data, "--shot", shot, "--after", "4"], timeoutSeconds: 120, underXvfb: true,
            wrapper: ["strace", "-f", "-e", "trace=connect", "-o", trace]);

        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("connect(", StringComparison.Ordinal)); // the trace saw the X server
        var outside = OutsideConnects(lines);
        Assert.True(outside.Count == 0, "connections outside loopback:\n" + string.Join('\n', outside));
    }
}
