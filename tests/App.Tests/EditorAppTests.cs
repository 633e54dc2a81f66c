/*
 * Runs the editor and level-check commands as child processes and compares what they print, write
 * and draw with level files. Three tests stay on the command line: export, roundtrip and the check
 * of one file. The last scripts a mouse drag in the real window, then reads both the log and a
 * screenshot. Levels are asked for by play position while the files have numbers of their own, so
 * position 7 is 072.json.
 */
using System.Text.Json;

namespace Curbside.App.Tests;

public class EditorAppTests
{
    /// <summary>
    /// Gives the text of a level file beside the test assembly; the method of the same name in
    /// EditorDeskWindowTests gives the path instead.
    /// </summary>
    static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));

    [Fact]
    public void Export_of_level_1_prints_the_editors_format_alone_on_standard_output()
    {
        var r = AppProcess.Run(["editor", "export", "--level", "1"]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        // Single both checks and returns: one more line on standard output would fail here, before
        // the parse.
        string line = Assert.Single(r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        // Level 1 has no garages, no turned and no masked bus: so no "gara", no "angle", no "mask".
        Assert.Equal(["bus"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        using var file = JsonDocument.Parse(Shipped("001.json"));
        var records = file.RootElement.GetProperty("busDatas").EnumerateArray().ToList();
        var buses = doc.RootElement.GetProperty("bus").EnumerateArray().ToList();
        // Equal counts first, so the index below is valid in both lists. Buses are paired by
        // index, so the export must keep the file's order.
        Assert.Equal(records.Count, buses.Count);
        for (int i = 0; i < buses.Count; i++)
        {
            Assert.Equal(["x", "z", "color", "type"], buses[i].EnumerateObject().Select(p => p.Name));
            var pos = records[i].GetProperty("pos");
            // Compared after rounding to three decimals, so 0.1234 in the file matches 0.123 in
            // the export.
            Assert.Equal(pos.GetProperty("x").GetDouble(), buses[i].GetProperty("x").GetDouble(), 3);
            Assert.Equal(pos.GetProperty("z").GetDouble(), buses[i].GetProperty("z").GetDouble(), 3);
            Assert.Equal(records[i].GetProperty("indexColor").GetInt32(), buses[i].GetProperty("color").GetInt32());
            Assert.Equal(records[i].GetProperty("indexType").GetInt32(), buses[i].GetProperty("type").GetInt32());
        }
    }

    [Fact]
    public void Roundtrip_writes_the_level_back_unchanged_and_a_bad_file_is_turned_away()
    {
        var dir = AppProcess.TempDir();
        string output = Path.Combine(dir, "out.json");
        var r = AppProcess.Run(["editor", "roundtrip", "--level", "7", "--out", output]);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        // Compared as text, so spacing, field order and number formatting have to survive as well
        // as the values.
        Assert.Equal(Shipped("072.json"), File.ReadAllText(output));

        string bad = Path.Combine(dir, "bad.json");
        // Position and type are 0; the colour index 9 is past the top of 0..7, and the refusal
        // must leave no output file.
        File.WriteAllText(bad, "{\"busDatas\": [{\"pos\": {\"x\": 0, \"z\": 0}, \"indexType\": 0, \"indexColor\": 9}]}");
        var b = AppProcess.Run(["editor", "roundtrip", "--file", bad, "--out", Path.Combine(dir, "never.json")]);
        Assert.Equal(2, b.exitCode);
        Assert.Contains("indexColor = 9 is outside 0..7", b.stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "never.json")));
    }

    /// <summary>
    /// One designer's file outside the level folder: checked alone at the play position given (the bodies are
    /// larger on positions 1-25, so 0.36 apart overlaps at 3 and not at 30), exit 1 on a problem.
    /// </summary>
    [Fact]
    public void Levels_check_of_one_file_checks_it_at_its_position()
    {
        var dir = AppProcess.TempDir();
        string file = Path.Combine(dir, "mine.json");
        File.WriteAllText(file, """{"busDatas":[{"pos":{"x":0,"z":0},"indexType":0,"indexColor":1},{"pos":{"x":0.36,"z":0},"indexType":0,"indexColor":2}]}""");
        // Exit 0 means no problem found, 1 a problem in the level, 2 arguments that cannot be
        // carried out. With no position given 26 is used, the first past the larger bodies, so the
        // pair 0.36 apart passes.
        var cases = new (string[] args, int exit, string says)[]
        {
            (["--file", file, "--position", "30"], 0, "mine.json (position 30): ok"),
            (["--file", file], 0, "mine.json (position 26): ok"),
            (["--file", file, "--position", "3"], 1, "mine.json (position 3): busDatas[1].pos: overlaps busDatas[0]"),
            (["--file", file, "--position", "86"], 2, "--position must be a play position from 1 to 85"),
            (["--file", Path.Combine(dir, "none.json")], 2, "does not exist"),
            (["--position", "3"], 2, "--position goes with --file"),
        };
        foreach (var (args, exit, says) in cases)
        {
            var r = AppProcess.Run(["levels", "check", .. args]);
            Assert.True(r.exitCode == exit, $"{string.Join(' ', args)}: exit {r.exitCode}\n{r.stdout}{r.stderr}");
            Assert.Contains(says, r.stdout + r.stderr, StringComparison.Ordinal);
        }
        // Position 3 has the overlap, yet standard output must still parse as JSON; a count of 1
        // shows that the level folder was not checked along with the file.
        var json = AppProcess.Run(["levels", "check", "--file", file, "--position", "3", "--json"]);
        using var doc = JsonDocument.Parse(json.stdout);
        Assert.Equal(1, doc.RootElement.GetProperty("summary").GetProperty("files").GetInt32());
    }

    /// <summary>
    /// The editor in the real window on level 7: xdotool drags bus 6 onto bus 5. The picture shows the tools
    /// over the board and the side panel, the offenders outlined in red, and the log has the check's verdict.
    /// </summary>
    [Fact]
    public void Window_editor_shows_tools_and_panel_and_a_scripted_drag_marks_the_overlap()
    {
        var dir = AppProcess.TempDir();
        string shot = Path.Combine(dir, "editor.png");
        string script = Path.Combine(dir, "drag.sh");
        // Window pixels (top-left origin): bus 6 of 072.json, and just right of bus 5.
        var from = EditorDeskWindowTests.Pixel(0.3f, -0.35f);
        var to = EditorDeskWindowTests.Pixel(-0.15f, 0.2f);
        // The script waits first for the window's title and then for the log's ready line, so that
        // the drag does not start before the desk is there. The mouse moves in six steps, the last
        // (s = 6) landing on the target. Carriage returns are stripped because bash would take
        // them as part of the commands. Nothing here closes the editor: wait lasts until it ends
        // by itself, and passes on its exit code.
        File.WriteAllText(script, $$"""
            #!/bin/bash
            dotnet "{{AppProcess.AppDll}}" editor --level 7 --data-dir "{{dir}}" --shot "{{shot}}" --after 12 &
            app=$!
            for i in $(seq 1 150); do wid=$(xdotool search --name "Curbside level editor" 2>/dev/null | head -1); [ -n "$wid" ] && break; kill -0 $app 2>/dev/null || exit 3; sleep 0.2; done
            for i in $(seq 1 150); do grep -q "editor: desk ready" "{{dir}}/logs/curbside.log" 2>/dev/null && break; sleep 0.15; done
            sleep 0.5
            xdotool mousemove --window "$wid" {{from.x}} {{from.y}} mousedown 1
            sleep 0.2
            for s in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $(( {{from.x}} + ({{to.x}} - {{from.x}}) * s / 6 )) $(( {{from.y}} + ({{to.y}} - {{from.y}}) * s / 6 )); sleep 0.05; done
            sleep 0.2
            xdotool mouseup 1
            wait $app
            """.Replace("\r", ""));
        var run = AppProcess.RunScript(script, [], 120);
        string log = run.stdout + run.stderr;
        Assert.True(run.exitCode == 0, log);
        Assert.Contains("editor: check:", log, StringComparison.Ordinal);
        Assert.Contains("busDatas[6].pos: overlaps busDatas[5]", log, StringComparison.Ordinal);

        var img = PngReader.Read(shot);
        Assert.Equal((1024, 960), (img.width, img.height));
        int red = 0, panel = 0;
        // Every second pixel each way is read, so the counts are samples, a quarter of the pixels.
        // Right of x = 610 there are 206 × 480 = 98,880 of them, and the 20,000 dark ones asked
        // for are about a fifth.
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                if (x < 600 && r > 220 && g < 60 && b < 60) red++;
                if (x > 610 && r < 40 && g < 40 && b < 50) panel++;
            }
        Assert.True(red > 40, $"only {red} red outline pixels on the board");
        Assert.True(panel > 20000, $"only {panel} panel pixels");
    }
}
