using System.Diagnostics;

namespace Curbside.App.Tests;

/// <summary>
/// Every path a verb reads or writes is checked before the verb starts: an empty path, a folder where a file is
/// read, /dev/zero, a named pipe or a missing file is refused in one line naming the option, with status 2 — not an
/// unhandled exception, a run out of memory or a read that waits for ever.
/// </summary>
public class PathArgumentTests
{
    // EMPTY "", ZERO /dev/zero, FIFO a named pipe with no writer, DIR a folder, MISSING nothing there, LEVEL a good level file.
    [Theory]
    [InlineData("the recording", "replay", "EMPTY")]
    [InlineData("the recording", "replay", "ZERO")]
    [InlineData("the recording", "replay", "FIFO")]
    [InlineData("the recording", "replay", "DIR")]
    [InlineData("--file", "editor", "export", "--file", "EMPTY")]
    [InlineData("--file", "editor", "export", "--file", "ZERO")]
    [InlineData("--file", "editor", "export", "--file", "FIFO")]
    [InlineData("--file", "editor", "roundtrip", "--file", "EMPTY", "--out", "OUT")]
    [InlineData("--out", "editor", "roundtrip", "--file", "LEVEL", "--out", "EMPTY")]
    [InlineData("--out", "editor", "roundtrip", "--file", "LEVEL", "--out", "DIR")]
    [InlineData("--dir", "editor", "export", "--dir", "FIFO")]
    [InlineData("--dir", "editor", "--dir", "ZERO", "--frames", "1")]
    [InlineData("the autoplay report", "levels", "table", "EMPTY")]
    [InlineData("the autoplay report", "levels", "table", "ZERO")]
    [InlineData("the autoplay report", "levels", "table", "FIFO")]
    [InlineData("--seed-file", "levels", "generate", "--seed-file", "EMPTY", "--dir", "OUTDIR")]
    [InlineData("--seed-file", "levels", "generate", "--seed-file", "ZERO", "--dir", "OUTDIR")]
    [InlineData("--seed-file", "levels", "generate", "--seed-file", "FIFO", "--dir", "OUTDIR")]
    [InlineData("--dir", "levels", "generate", "--dir", "ZERO")]
    [InlineData("--file", "levels", "check", "--file", "FIFO")]
    [InlineData("--file", "levels", "check", "--file", "MISSING")]
    [InlineData("--dir", "levels", "check", "--dir", "ZERO")]
    [InlineData("--level-dir", "autoplay", "--level-dir", "EMPTY")]
    [InlineData("--level-dir", "autoplay", "--level-dir", "ZERO")]
    [InlineData("--level-dir", "autoplay", "--level-dir", "LEVEL")]
    [InlineData("--record-dir", "autoplay", "--levels", "1", "--seeds", "1", "--record-dir", "ZERO")]
    [InlineData("--record-dir", "soak", "--levels", "1", "--seeds", "1", "--record-dir", "LEVEL")]
    [InlineData("--data-dir", "--headless", "--frames", "1", "--data-dir", "ZERO")]
    [InlineData("--data-dir", "--headless", "--frames", "1", "--data-dir", "LEVEL")]
    [InlineData("--record", "--headless", "--frames", "1", "--record", "DIR")]
    [InlineData("--shot", "--shot", "FIFO")]
    [InlineData("--data", "ads", "simulate", "--request", "interstitial@1", "--data", "ZERO")]
    public void A_path_that_cannot_be_used_is_refused_in_one_line_with_status_2(string named, params string[] args)
    {
        var dir = AppProcess.TempDir();
        string fifo = Path.Combine(dir, "pipe.json");
        using (var p = Process.Start("mkfifo", [fifo])) p.WaitForExit();
        string level = Path.Combine(dir, "071.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "071.json"), level);
        var full = args.Select(a => a switch
        {
            "EMPTY" => "",
            "ZERO" => "/dev/zero",
            "FIFO" => fifo,
            "DIR" => dir,
            "MISSING" => Path.Combine(dir, "missing.json"),
            "LEVEL" => level,
            "OUT" => Path.Combine(dir, "out.json"),
            "OUTDIR" => Path.Combine(dir, "generated"),
            _ => a,
        }).ToList();

        var r = AppProcess.Run(full, timeoutSeconds: 60);

        string all = r.stdout + r.stderr;
        Assert.True(r.exitCode == 2, $"exit {r.exitCode} for {string.Join(' ', args)}:\n{all}");
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", all);
        Assert.DoesNotContain("   at ", all);
        Assert.False(Directory.Exists(Path.Combine(dir, "generated")), "levels generate wrote before refusing");
    }
}
