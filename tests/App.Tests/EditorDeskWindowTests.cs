using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Curbside.App.Verbs;
using Curbside.Game;
using Curbside.Game.CreateMap;

namespace Curbside.App.Tests;

/// <summary>The editor's desk in the real window, scripted with xdotool as a designer would use it.</summary>
public class EditorDeskWindowTests
{
    static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "content", "levels", file);

    /// <summary>Window pixel (top-left origin) of a ground point, in the editor's 1024×960 view at zoom 1 (no belt).</summary>
    internal static (int x, int y) Pixel(float x, float z)
    {
        float areaW = 1024 - EditorDesk.panelWidth;
        var r = EditorDesk.boardRegion;
        float bottom = -2.0f;
        float ppu = MathF.Min(areaW / (r.Z - r.X), 960f / (r.W - bottom));
        float cx = (r.X + r.Z) * 0.5f + (512f - areaW * 0.5f) / ppu, cz = (bottom + r.W) * 0.5f;
        return ((int)MathF.Round(512 + (x - cx) * ppu), (int)MathF.Round(480 - (z - cz) * ppu));
    }

    /// <summary>Window pixel of the middle of a panel rectangle given panel-local (left, top, width, height).</summary>
    static (int x, int y) PanelPixel(float left, float top, float width, float height) =>
        ((int)(1024 - EditorDesk.panelWidth + left + width / 2), (int)(top + height / 2));

    /// <summary>
    /// On a copy of level 6: F6 first (the bot plays while the designer works), a box round three buses, Ctrl+D, a
    /// click on bus 0 and a typed x, a garage queue entry recoloured and moved up, undo and redo of the move,
    /// Ctrl+S twice, then (once the bot has answered) F12 for a picture and Ctrl+Q. The saved file holds all of it,
    /// the window title has the path and the unsaved mark, and the bot's verdict is the one
    /// `autoplay --levels 6 --seeds 20` gives.
    /// </summary>
    [Fact]
    public void A_designer_session_in_the_window_edits_saves_and_gets_the_bots_verdict()
    {
        var dir = AppProcess.TempDir();
        var levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(Shipped("001.json"))!, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        string file = Path.Combine(levels, "071.json");
        string titles = Path.Combine(dir, "titles.txt");
        string script = Path.Combine(dir, "desk.sh");

        var boxFrom = Pixel(-1.45f, 2.1f);
        var boxTo = Pixel(-0.08f, 0.35f);
        var bus0 = Pixel(0.5f, 1.7f);
        var garage = Pixel(1.3f, -0.1f);
        var xField = PanelPixel(76, 316, 130, 28);
        var entry2 = PanelPixel(12, 316 + 68 + 22 + 22, 250, 22);
        var up = PanelPixel(270, 316 + 68 + 52, 67, 26);
        // Short clicks, press and release in one go, as a quick designer's are.
        string Click((int x, int y) p) => $"xdotool mousemove --window \"$wid\" {p.x} {p.y} click 1; sleep 0.5";
        File.WriteAllText(script, $$"""
            #!/bin/bash
            dotnet "{{AppProcess.AppDll}}" editor --file "{{file}}" --data-dir "{{dir}}" &
            app=$!
            for i in $(seq 1 150); do wid=$(xdotool search --name "Curbside level editor" 2>/dev/null | head -1); [ -n "$wid" ] && break; kill -0 $app 2>/dev/null || exit 3; sleep 0.2; done
            log="{{dir}}/logs/curbside.log"
            # Waits until the log has N lines with the text (each rebuilt desk says "desk ready").
            waitlog() { for i in $(seq 1 200); do [ "$(grep -c "$1" "$log" 2>/dev/null)" -ge "$2" ] && break; kill -0 $app 2>/dev/null || exit 3; sleep 0.15; done; sleep 0.5; }
            waitlog "editor: desk ready" 1
            xdotool windowfocus "$wid"; sleep 0.2
            xdotool key F6; sleep 0.3
            xdotool mousemove --window "$wid" {{boxFrom.x}} {{boxFrom.y}} mousedown 1; sleep 0.15
            for s in 1 2 3 4 5 6; do xdotool mousemove --window "$wid" $(( {{boxFrom.x}} + ({{boxTo.x}} - {{boxFrom.x}}) * s / 6 )) $(( {{boxFrom.y}} + ({{boxTo.y}} - {{boxFrom.y}}) * s / 6 )); sleep 0.05; done
            sleep 0.15; xdotool mouseup 1; sleep 0.4
            xdotool key ctrl+d; waitlog "editor: desk ready" 2
            {{Click(bus0)}}
            {{Click(xField)}}
            for k in 1 2 3 4 5 6; do xdotool key BackSpace; sleep 0.05; done
            xdotool type --delay 80 "0.42"; sleep 0.3
            xdotool key Return; waitlog "editor: check:" 2
            xdotool getwindowname "$wid" >> "{{titles}}"
            {{Click(garage)}}
            {{Click(entry2)}}
            xdotool key 5; waitlog "editor: desk ready" 3
            {{Click(entry2)}}
            {{Click(up)}}
            waitlog "editor: desk ready" 4
            xdotool key ctrl+z; waitlog "editor: desk ready" 5
            xdotool key ctrl+y; waitlog "editor: desk ready" 6
            xdotool key ctrl+s; sleep 0.4
            xdotool key ctrl+s; sleep 0.6
            xdotool getwindowname "$wid" >> "{{titles}}"
            # The session ends when it is done, not after a fixed time: the bot's answer, a picture, out.
            waitlog "editor: verdict:" 1
            xdotool key F12; waitlog "Screenshot saved" 1
            xdotool key ctrl+q
            wait $app
            """.Replace("\r", ""));
        var run = AppProcess.RunScript(script, [], 150);
        string log = run.stdout + run.stderr;
        Assert.True(run.exitCode == 0, log);

        var saved = LevelJson.Read(File.ReadAllText(file), "071.json")!;
        var original = LevelJson.Read(File.ReadAllText(Shipped("071.json")), "071.json")!;
        // Three duplicated buses, standing clear of every other.
        Assert.Equal(original.busDatas.Length + 3, saved.busDatas.Length);
        var geometry = LevelGeometry.Default();
        var bodies = saved.busDatas.Select(b => geometry.Body(b, large: true)).ToList();
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                Assert.False(bodies[i].Overlaps(bodies[j]), $"bus {i} overlaps bus {j}:\n{log}");
        // The typed coordinate, as typed; the rest of bus 0 as it was.
        Assert.Equal(0.42f, saved.busDatas[0].pos.X);
        Assert.Equal(original.busDatas[0].pos.Z, saved.busDatas[0].pos.Z);
        // Entry 2 recoloured to 5 and moved up: undone and redone, it stays first.
        Assert.Equal([new Vector2Int(0, 5), new Vector2Int(0, 0)], saved.garaDatas[0].buss);

        var t = File.ReadAllLines(titles);
        Assert.Equal($"Curbside level editor: {file} *", t[0]);
        Assert.Equal($"Curbside level editor: {file}", t[1]);

        // The bot's verdict, worked out while the edits went on, is autoplay's on the same seeds.
        var line = log.Split('\n').FirstOrDefault(l => l.Contains("editor: verdict:", StringComparison.Ordinal));
        Assert.True(line != null, log);
        var auto = AppProcess.Run(["autoplay", "--levels", "6", "--seeds", "20", "--json", "--jobs", "2"], timeoutSeconds: 120);
        Assert.True(auto.exitCode == 0, auto.stderr);
        using var doc = JsonDocument.Parse(auto.stdout);
        var runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToList();
        int won = runs.Count(r => r.GetProperty("outcome").GetString() == "won");
        double taps = EditorVerdict.Median(runs.Select(r => (double)r.GetProperty("taps").GetInt32()));
        Assert.Contains($"won {won} of 20", line, StringComparison.Ordinal);
        Assert.Contains($"median {taps.ToString("0.#", CultureInfo.InvariantCulture)} taps", line, StringComparison.Ordinal);

        var img = PngReader.Read(Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png")));
        Assert.Equal((1024, 960), (img.width, img.height));
    }

    /// <summary>The verdict's plays are autoplay's, seed for seed, and an edit that empties the lot's way shows in them.</summary>
    [Fact]
    public async Task The_bots_verdict_plays_the_edited_text_and_matches_autoplay_seed_for_seed()
    {
        string text = File.ReadAllText(Shipped("071.json"));
        var request = new VerdictRequest(text, "071.json", 6, EditorVerdict.LevelsFor(6), 20, 1);
        string scratch = AppProcess.TempDir();
        var verdict = EditorVerdict.FromReport(await EditorBot.Run(request, Path.GetDirectoryName(Shipped("001.json"))!, scratch, CancellationToken.None, jobs: 2), request);
        Assert.Null(verdict.error);
        var auto = AppProcess.Run(["autoplay", "--levels", "6", "--seeds", "20", "--json", "--jobs", "2"], timeoutSeconds: 120);
        using var doc = JsonDocument.Parse(auto.stdout);
        var expected = doc.RootElement.GetProperty("runs").EnumerateArray()
            .Select(r => (r.GetProperty("seed").GetInt32(), r.GetProperty("outcome").GetString(), r.GetProperty("taps").GetInt32())).ToList();
        Assert.Equal(expected, verdict.runs.Select(r => (r.seed, (string?)r.outcome, r.taps)).ToList());
        var (target, fits) = verdict.Target();
        Assert.Equal("won at least 20%", target);
        Assert.Equal(verdict.winRate >= 0.2, fits);
        Assert.Empty(Directory.GetDirectories(scratch));

        // Level 6 cut down to its first three buses plays in fewer taps: the bot plays the text it is given.
        var edited = LevelJson.Read(text, "071.json")!;
        edited.busDatas = edited.busDatas.Take(3).ToArray();
        var small = new VerdictRequest(LevelJson.Write(edited), "071.json", 6, [6], 5, 1);
        var few = EditorVerdict.FromReport(await EditorBot.Run(small, Path.GetDirectoryName(Shipped("001.json"))!, scratch, CancellationToken.None, jobs: 2), small);
        Assert.Equal(5, few.runs.Count);
        Assert.True(few.medianTaps < verdict.medianTaps, $"{few.medianTaps} taps on three buses, {verdict.medianTaps} on seven");
    }

    [Theory]
    [InlineData(3, 19, 20, "won every time (a teaching level)", false)]
    [InlineData(3, 20, 20, "won every time (a teaching level)", true)]
    [InlineData(6, 4, 20, "won at least 20%", true)]
    [InlineData(6, 3, 20, "won at least 20%", false)]
    public void The_curve_target_is_the_one_levels_table_checks(int level, int won, int runs, string target, bool fits)
    {
        var v = new EditorVerdict { savedLevel = level, position = level };
        for (int i = 0; i < runs; i++) v.runs.Add(new VerdictRun(level, i + 1, i < won ? "won" : "lost", 10, 30));
        Assert.Equal((target, fits), v.Target());
    }

    [Fact]
    public void A_hard_position_must_also_stay_below_its_neighbours_median()
    {
        var hard = new EditorVerdict { savedLevel = 10, position = 10 };
        for (int i = 0; i < 10; i++) hard.runs.Add(new VerdictRun(10, i + 1, i < 5 ? "won" : "lost", 10, 30));
        hard.neighbours = new SortedDictionary<int, double> { [8] = 0.9, [9] = 0.8, [11] = 0.4, [12] = 0.3 };
        Assert.Equal(("won at least 20% and below its neighbours' 60% (a hard level)", true), hard.Target());
        hard.neighbours[8] = 0.3;
        hard.neighbours[11] = 0.2;
        Assert.False(hard.Target().fits);
        Assert.Equal([8, 9, 10, 11, 12], EditorVerdict.LevelsFor(10));
        Assert.Equal([6], EditorVerdict.LevelsFor(6));
    }
}
