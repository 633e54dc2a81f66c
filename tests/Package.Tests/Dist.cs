using System.Diagnostics;
using System.Text.RegularExpressions;
using Curbside.App.Tests;

namespace Curbside.Package.Tests;

/// <summary>The packages scripts/package wrote (dist/, or CURBSIDE_DIST), and how a player runs one.</summary>
static class Dist
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (System.IO.File.Exists(Path.Combine(d.FullName, "Curbside.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("no Curbside.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string Dir => Environment.GetEnvironmentVariable("CURBSIDE_DIST") is { Length: > 0 } d ? d : Path.Combine(RepoRoot, "dist");

    /// <summary>The packages' version: CURBSIDE_PACKAGE_VERSION, else the one Linux tarball's.</summary>
    public static string Version
    {
        get
        {
            if (Environment.GetEnvironmentVariable("CURBSIDE_PACKAGE_VERSION") is { Length: > 0 } v) return v;
            var tarballs = Directory.Exists(Dir) ? Directory.GetFiles(Dir, "curbside-*-linux-x64.tar.gz") : [];
            Assert.True(tarballs.Length == 1, $"expected one Linux tarball in {Dir} (run scripts/package), found {tarballs.Length}");
            return Regex.Match(Path.GetFileName(tarballs[0]), @"^curbside-(.+)-linux-x64\.tar\.gz$").Groups[1].Value;
        }
    }

    public static string File(string name)
    {
        var path = Path.Combine(Dir, name);
        Assert.True(System.IO.File.Exists(path), $"{path} is missing: run scripts/package");
        return path;
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"curbside-pkg-{what}-{Guid.NewGuid():N}"[..40]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <param name="window">What xprop said of the game's window while it ran (its title and icon), when asked for.</param>
    public sealed record Result(int exitCode, string stdout, string stderr, string? coreclr, string? window = null);

    /// <summary>
    /// Runs a program as a player's shell would start it from a menu: a clean environment (only what is given,
    /// the display, and a PATH with nothing on it, so no dotnet), from <paramref name="workDir"/>. Notes where the
    /// runtime was loaded from while it ran.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, string home, IDictionary<string, string>? env = null,
        string workDir = "/", int timeoutSeconds = 120, bool asNobody = false, bool display = true, double lookAtWindowAfter = 0)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        if (asNobody)
        {
            psi.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", program }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = program;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        var empty = Path.Combine(home, ".empty-path");
        Directory.CreateDirectory(empty);
        psi.Environment["PATH"] = empty;
        psi.Environment["HOME"] = home;
        psi.Environment["USER"] = asNobody ? "nobody" : "player";
        if (display) psi.Environment["DISPLAY"] = Xvfb.Display;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string? coreclr = null, window = null;
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (lookAtWindowAfter > 0 && window == null && watch.Elapsed.TotalSeconds >= lookAtWindowAfter)
                window = Tool("xprop", "-display", Xvfb.Display, "-name", "Curbside", "-f", "_NET_WM_ICON", "32c", " = $0, $1\\n", "WM_NAME", "_NET_WM_ICON");
            if (coreclr == null)
            {
                try
                {
                    coreclr = System.IO.File.ReadLines($"/proc/{p.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        .Where(f => f.Length >= 6 && f[5].EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Select(f => f[5]).FirstOrDefault();
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            Thread.Sleep(50);
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within {timeoutSeconds} s.\n{Output(stdout)}\n{Output(stderr)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, Output(stdout), Output(stderr), coreclr, window);
    }

    /// <summary>
    /// What a program wrote, once it has exited. Helpers it left behind may hold its output open (Wine's server, or
    /// Wine's debugger after one of Wine's own processes crashed, waiting for nobody): what came by then is taken
    /// rather than waiting on them for good.
    /// </summary>
    static string Output(Task<string> read) =>
        read.Wait(TimeSpan.FromSeconds(20)) ? read.Result : "(the output was still held open 20 s after the program ended)";

    /// <summary>Runs a tool of this machine (tar, dpkg, unzip) and asserts it worked.</summary>
    public static string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail($"{program} {string.Join(' ', args)} did not end"); }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} exited {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return stdout.Result;
    }

    /// <summary>
    /// The picture shows the board: many colours, and a good part of it the road's asphalt (#50535F, lit a
    /// little differently across the board). A black, blank or loading frame has neither.
    /// </summary>
    public static void AssertBoard(string png)
    {
        Assert.True(System.IO.File.Exists(png), $"no picture at {png}");
        var img = PngReader.Read(png);
        var colours = new HashSet<(byte, byte, byte)>();
        int asphalt = 0, samples = 0;
        for (int y = 0; y < img.height; y += 3)
            for (int x = 0; x < img.width; x += 3)
            {
                var c = img.At(x, y);
                colours.Add(c);
                samples++;
                if (Math.Abs(c.r - 0x50) + Math.Abs(c.g - 0x53) + Math.Abs(c.b - 0x5F) <= 30) asphalt++;
            }
        Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours in {png}");
        Assert.True(asphalt >= samples / 20, $"only {asphalt} of {samples} samples are the road's asphalt in {png}");
    }

    /// <summary>What a player's first launch sees, without the advertising (an opening ad would cover the board).</summary>
    public static readonly Dictionary<string, string> NoAds = new() { ["CURBSIDE_Ads__Enabled"] = "false" };
}

/// <summary>One X server for the run, answering any local user (the .deb's game runs as another user).</summary>
static class Xvfb
{
    static readonly Lazy<string> display = new(Start);
    public static string Display => display.Value;

    static string Start()
    {
        var server = XServer.Start(anyUser: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server.display;
    }
}
