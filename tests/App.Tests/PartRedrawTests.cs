namespace Curbside.App.Tests;

/// <summary>
/// A frame that changed in one small part draws only that part again over the last frame. What it shows must be
/// the picture a whole redraw shows: the same recorded frames with the part redraw off are the reference.
/// </summary>
public class PartRedrawTests
{
    const string PartLine = "only that part was drawn again";

    [Theory]
    // A bubble pops over a passenger under the settings dialog (its glints are particles).
    [InlineData(6, "settings", "2.3")]
    // Buses driving on a small board: the frames where one bus moves.
    [InlineData(1, "drive", "4.5")]
    public void A_frame_drawn_in_part_is_the_picture_a_whole_redraw_gives(int level, string preview, string at)
    {
        var (whole, wholeLog) = Shot(level, preview, at, redrawParts: false);
        var (part, partLog) = Shot(level, preview, at, redrawParts: true);
        Assert.Contains(PartLine, partLog);
        Assert.DoesNotContain(PartLine, wholeLog);
        Assert.Equal((whole.width, whole.height), (part.width, part.height));
        int differ = 0;
        for (int y = 0; y < whole.height; y++)
            for (int x = 0; x < whole.width; x++)
                if (whole.At(x, y) != part.At(x, y)) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ");
    }

    static (PngReader.Image image, string log) Shot(int level, string preview, string at, bool redrawParts)
    {
        var data = AppProcess.TempDir();
        // No daily gift or tutorial over the board; a recorded run steps by fixed frames, so both runs see the same ones.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $"{{\"DayStart\":{{\"s\":\"{DateTime.Now:yyyy-MM-dd}\"}},\"OpenDaily0\":{{\"i\":1}},\"Login0\":{{\"i\":1}},\"Tutorial\":{{\"i\":2}}}}");
        File.WriteAllText(Path.Combine(data, "consent.json"), "{\"personalised\":false}\n");
        var shot = Path.Combine(data, "shot.png");
        var r = AppProcess.Run(
            ["--data-dir", data, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quick-load",
             "--preview", preview, "--record", Path.Combine(data, "play.rec"), "--shot", shot, "--after", at],
            timeoutSeconds: 120, underXvfb: true,
            env: new Dictionary<string, string>
            {
                ["CURBSIDE_Ads__Enabled"] = "false",
                ["CURBSIDE_Development__WholeFrames"] = redrawParts ? "false" : "true",
            });
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        return (PngReader.Read(shot), r.stdout + r.stderr);
    }
}
