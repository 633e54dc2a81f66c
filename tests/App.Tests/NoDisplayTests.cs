namespace Curbside.App.Tests;

/// <summary>Without a display the window cannot open: the run says so in one line and exits 1, instead of dying inside raylib.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "--frames", "5")]
    [InlineData(":987", "--frames", "5")] // a display nobody serves
    [InlineData(null, "--shot", "shot.png", "--after", "1")]
    [InlineData(null, "editor", "--frames", "5")]
    [InlineData(":987", "editor", "--shot", "shot.png")]
    [InlineData(null, "ads", "simulate", "--request", "interstitial@5", "--shot", "shot.png")]
    [InlineData(":987", "replay", "play.json", "--window")]
    public void A_window_run_without_a_display_exits_1_with_one_line(string? display, params string[] args)
    {
        var data = AppProcess.TempDir();
        var full = args.Select(a => a is "shot.png" or "play.json" ? Path.Combine(data, a) : a).ToList();
        if (args[0] == "replay")
            Assert.Equal(0, AppProcess.Run(["--headless", "--frames", "30", "--record", full[1], "--data-dir", data]).exitCode);
        else if (args[0] != "ads") full.AddRange(["--data-dir", data]);

        // Without underXvfb the helper takes DISPLAY away; a given one is put back.
        var r = AppProcess.Run(full, timeoutSeconds: 60, env: display != null ? new Dictionary<string, string> { ["DISPLAY"] = display } : null);

        Assert.True(r.exitCode == 1, $"exit {r.exitCode}:\n{r.stdout}\n{r.stderr}");
        var line = Assert.Single(r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("[error] The window could not be opened (no display: ", line);
        Assert.Contains(display ?? "DISPLAY is not set", line);
        Assert.False(File.Exists(Path.Combine(data, "shot.png")));
    }
}
