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
        for (int y = 0; y < img.height; y += 7)
            for (int x = 0; x < img.width; x += 7)
                colours.Add(img.At(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours in the frame");
    }
}
