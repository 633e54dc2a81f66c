namespace Curbside.App.Tests;

public class AppRunTests
{
    [Fact]
    public void Headless_run_needs_no_display_and_exits_cleanly()
    {
        var data = AppProcess.TempDir();
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
    }

    [Theory]
    [InlineData("{\"Level\": {\"i\": 4")] // cut off mid-write
    [InlineData("{\"DayStart\": {\"s\": \"\\ud800\"}}")] // half a UTF-16 pair
    public void Damaged_preference_file_is_set_aside_and_the_game_runs_on(string prefs)
    {
        var data = AppProcess.TempDir();
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
        var r = AppProcess.Run(["--headless", "--frames", "30", "--data-dir", data, "--level", "7"]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        // Exactly one copy must be set aside: none or two fails.
        Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        // The fresh store took the level the command line set.
        Assert.Contains("\"Level\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "logs", "curbside.log")));
    }

    [Fact]
    public void Window_draws_a_real_frame_under_xvfb()
    {
        var data = AppProcess.TempDir();
        var shot = Path.Combine(data, "frame.png");
        var r = AppProcess.Run(["--data-dir", data, "--shot", shot, "--after", "1.5"], timeoutSeconds: 90, underXvfb: true);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var img = PngReader.Read(shot);
        Assert.True(img.width >= 400 && img.height >= 700, $"{img.width}x{img.height}");
        // A drawn scene has many colours; a blank or failed frame is one flat colour.
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling each seventh pixel both ways keeps this quick: a 400x700 frame gives 58 x 100 =
        // 5800 samples, ample for finding more than 20 colours.
        for (int y = 0; y < img.height; y += 7)
            for (int x = 0; x < img.width; x += 7)
                colours.Add(img.At(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours in the frame");
    }

    [Fact]
    public void Window_gives_back_set_up_memory_once_a_scene_ten_frames_after_it_loads()
    {
        var data = AppProcess.TempDir();
        // The quick loading screen, then the level: two scenes set up. A frame count, not seconds: on a loaded
        // machine a few seconds may be too few frames for the level's tenth (the loading takes game time, and
        // slower frames take more of it at once, so 240 frames always reach the level's tenth frame).
        var r = AppProcess.Run(["--data-dir", data, "--quick-load", "--level", "3", "--frames", "240"],
            timeoutSeconds: 90, underXvfb: true);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var frames = System.Text.RegularExpressions.Regex.Matches(r.stdout + r.stderr, @"Settled memory at frame (\d+)")
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(frames.Count >= 2, r.stdout + r.stderr);
        Assert.Equal(frames.Count, frames.Distinct().Count());
        Assert.All(frames, f => Assert.True(f >= 10, $"settled at frame {f}, before the scene's first draws"));
        // glibc's trim was reached (whether a given heap had pages to return depends on the run).
        Assert.Matches(@"Settled memory at frame \d+.*\((native heap trimmed|nothing to trim)\)", r.stdout + r.stderr);
    }
}
