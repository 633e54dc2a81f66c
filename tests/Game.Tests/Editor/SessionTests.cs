/*
 * Exercises an editing session from opening a level to saving it: round trips, undo and redo, the
 * overlap check, saving, keeping unsaved work, desk commands and trial play. Most tests drive the
 * headless editor with simulated mouse and keys, then compare the session's level, the scene's
 * tools and the pooled 3D objects, which must all agree. Undo, redo, queue changes and the return
 * from play rebuild the scene, so the tests let it run for the settle time before looking at tools
 * again. Tests that write files work on copies in a temporary folder.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Game.CreateMap;

namespace Curbside.Game.Tests.Editor;

public class SessionTests
{
    /// <summary>
    /// Eight hex digits of a new GUID give each call its own folder, so a test can list the folder
    /// and expect just the files it caused.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "curbside-editor-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Level 072 (played at position 7) copied out, with its seed.</summary>
    static string CopyShipped(string dir, int number = 72)
    {
        // The copy keeps its numbered file name.
        string path = Path.Combine(dir, LevelLibrary.FileName(number));
        File.Copy(Path.Combine(EditorRunKit.ShippedDir, LevelLibrary.FileName(number)), path);
        return path;
    }

    [Fact]
    public void Roundtrip_of_every_shipped_level_gives_the_file_back_and_it_passes_the_check()
    {
        var validator = new LevelValidator();
        var dir = TempDir();
        using var kit = new EditorRunKit();
        for (int position = 1; position <= 85; position++)
        {
            // Levels are opened by play position, which need not equal the file's number (position
            // 7 plays 072), so the name is taken from the session.
            var session = EditorSession.OpenLevel(EditorRunKit.ShippedDir, position)!;
            string file = session.fileName;
            string original = File.ReadAllText(session.path!);
            string? text = EditorRun.Roundtrip(kit.driver.host, GameArt.Content, session);
            Assert.NotNull(text);
            var a = LevelJson.Read(original, file)!;
            var b = LevelJson.Read(text, file)!;
            // Parsed levels are compared with a small tolerance, since positions and angles pass
            // through the scene's transforms on the way.
            AssertSameLevel(a, b, file);
            Assert.Equal(LevelJson.ReadSeed(original), LevelJson.ReadSeed(text));

            string outPath = Path.Combine(dir, file);
            // The validator reads from disk, so the text goes to the temporary folder and the
            // shipped file stays untouched. The number it checks against is parsed from the file
            // name, not the position.
            EditorSession.WriteAtomically(outPath, text);
            var report = validator.CheckFile(outPath, int.Parse(Path.GetFileNameWithoutExtension(file), System.Globalization.CultureInfo.InvariantCulture), MngLogic.DefaultConfigLv());
            Assert.True(report.ok, $"{file}: {string.Join("; ", report.problems)}");
        }
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    static void AssertSameLevel(Level a, Level b, string file)
    {
        // Equal counts come first, so the loop can index both arrays.
        Assert.Equal(a.busDatas.Length, b.busDatas.Length);
        for (int i = 0; i < a.busDatas.Length; i++)
        {
            var (x, y) = (a.busDatas[i], b.busDatas[i]);
            Assert.True(Vector3.Distance(x.pos, y.pos) < 1e-4f, $"{file} bus {i}: {x.pos} vs {y.pos}");
            Assert.True(AngleGap(x.angle, y.angle) < 1e-4f, $"{file} bus {i}: angle {x.angle} vs {y.angle}");
            // Flags and indices are not subject to float error and must match exactly.
            Assert.Equal((x.isMask, x.indexType, x.indexColor), (y.isMask, y.indexType, y.indexColor));
        }
        Assert.Equal(a.garaDatas.Length, b.garaDatas.Length);
        for (int i = 0; i < a.garaDatas.Length; i++)
        {
            Assert.True(Vector3.Distance(a.garaDatas[i].pos, b.garaDatas[i].pos) < 1e-4f, $"{file} garage {i}");
            Assert.True(AngleGap(a.garaDatas[i].angle, b.garaDatas[i].angle) < 1e-4f, $"{file} garage {i} angle");
            Assert.Equal(a.garaDatas[i].buss, b.garaDatas[i].buss);
        }
        // Of a belt, the position and the queue length are compared, not the queue's entries.
        Assert.Equal(a.garaMoveDatas.Select(m => (m.pos, m.buss.Length)), b.garaMoveDatas.Select(m => (m.pos, m.buss.Length)));
    }

    /// <summary>
    /// Shortest way round the circle, so angles on either side of zero count as close: 359 and 1
    /// give 358 after normalising, and min(358, 2) = 2.
    /// </summary>
    static float AngleGap(float p, float q)
    {
        float d = Controller.Normalize(p - q);
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void Undo_and_redo_step_through_the_changes_and_the_scene_is_rebuilt_from_them()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        var desk = kit.desk!;
        // Levels are compared as written text, which covers all the fields the writer puts out in
        // one assertion.
        var start = LevelJson.Write(kit.session.level);

        // Pressing on the bus also selects it, which is why the 4 key below recolours this bus.
        kit.Drag(kit.Screen(new Vector3(-0.5f, 0, 0.6f)), kit.Screen(new Vector3(-0.5f, 0, -0.6f)));
        // The drag goes through screen points and back, so Z is compared to one decimal only.
        Assert.Equal(-0.6f, kit.session.level.busDatas[0].pos.Z, 1);
        var moved = LevelJson.Write(kit.session.level);
        kit.Press(Key.Alpha4);
        Assert.Equal(4, kit.session.level.busDatas[0].indexColor);

        // The first undo takes back the colour alone: the position is still the moved one and the
        // tool shows colour 2 again.
        kit.Press(Key.LeftControl, Key.Z);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(moved, LevelJson.Write(kit.session.level));
        Assert.Equal(2, kit.controller.busTools[0].index);
        kit.Press(Key.LeftControl, Key.Z);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(start, LevelJson.Write(kit.session.level));
        // The rebuilt scene has the tools and the 3D buses back where the file had them.
        Assert.Equal(kit.controller.ToTool(new Vector3(-0.5f, 0, 0.6f)), kit.controller.busTools[0].rectTransform.anchoredPosition);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, 0.6f), kit.controller.busTools[0].bus!.transform.localPosition) < 1e-4f);
        // Two undos use up the history, so a drag spread over many frames counts as a single
        // change.
        Assert.False(kit.session.canUndo);

        // The second redo is pressed before the scene has settled from the first, and both must
        // still take effect.
        kit.Press(Key.LeftControl, Key.Y);
        kit.Press(Key.LeftControl, Key.Y);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(4, kit.session.level.busDatas[0].indexColor);
        Assert.Equal(-0.6f, kit.session.level.busDatas[0].pos.Z, 1);
        Assert.False(kit.session.canRedo);
        // A new change after an undo drops what could have been redone.
        kit.Press(Key.LeftControl, Key.Z);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        // The undo just before left one change to redo; toggling the mask is the new change that
        // discards it.
        kit.Press(Key.M);
        Assert.False(kit.session.canRedo);
        Assert.NotNull(desk);
    }

    [Fact]
    public void Dragging_a_bus_onto_another_shows_the_overlap_on_both_and_in_the_panel()
    {
        var dir = TempDir();
        // The second argument is the level's play position.
        var session = EditorSession.OpenFile(CopyShipped(dir), 7)!;
        using var kit = new EditorRunKit().Open(session, desk: true);
        Assert.Empty(session.problems);
        // Both positions are read before the drag, which overwrites the one of bus 6.
        var b5 = session.level.busDatas[5].pos;
        var b6 = session.level.busDatas[6].pos;

        kit.Drag(kit.Screen(b6), kit.Screen(b5 + new Vector3(0.1f, 0, 0)));

        // The problem is filed under the dragged bus 6 and names bus 5, yet both indices count as
        // bad, so both get marked.
        Assert.Contains(session.problems, p => p.field == "busDatas[6].pos" && p.message == "overlaps busDatas[5]");
        Assert.Contains(5, session.badBuses);
        Assert.Contains(6, session.badBuses);
        var edges = ToolArt.Edges(kit.controller.busTools[5]).ToList();
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(edges);
        Assert.All(edges, e => Assert.Equal(ToolArt.edgeBad, e.color));
        var panel = string.Join("\n", kit.desk!.problemRows.Select(r => r.text));
        Assert.Contains("overlaps busDatas[5]", panel, StringComparison.Ordinal);
        Assert.Contains("The lot cannot be emptied", panel, StringComparison.Ordinal);
        Assert.Contains(kit.Lines(LogLevel.Info), l => l.StartsWith("editor: check:", StringComparison.Ordinal) && l.Contains("overlaps", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_is_atomic_refuses_a_broken_level_until_confirmed_and_keeps_the_seed_only_while_unchanged()
    {
        // A fresh folder holding one file, so the listing further down can show that saving leaves
        // no temporary file behind.
        var dir = TempDir();
        string path = CopyShipped(dir);
        string original = File.ReadAllText(path);
        var session = EditorSession.OpenFile(path, 7)!;
        using var kit = new EditorRunKit().Open(session, desk: true);

        // Unchanged: the file comes back with its seed.
        kit.Press(Key.LeftControl, Key.S);
        Assert.Equal(original, File.ReadAllText(path));

        var b5 = session.level.busDatas[5].pos;
        // Bus 6 ends 0.1 units from bus 5, close enough to overlap and so make the level a broken
        // one.
        kit.Drag(kit.Screen(session.level.busDatas[6].pos), kit.Screen(b5 + new Vector3(0.1f, 0, 0)));
        Assert.NotEmpty(session.problems);
        kit.Press(Key.LeftControl, Key.S);
        // The first Ctrl+S writes nothing: it sets the status and shows the confirm button. The
        // second one, with no edit in between, goes through.
        Assert.Equal(original, File.ReadAllText(path));
        Assert.Contains("press Ctrl+S again", session.status, StringComparison.Ordinal);
        Assert.Equal("Save anyway", kit.desk!.confirmShown);

        kit.Press(Key.LeftControl, Key.S);
        string saved = File.ReadAllText(path);
        Assert.NotEqual(original, saved);
        // The seed stands for the generated layout, so a changed level is saved without it.
        Assert.Null(LevelJson.ReadSeed(saved));
        Assert.Equal(session.level.busDatas[6].pos, LevelJson.Read(saved, "072.json")!.busDatas[6].pos);
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(dir).Select(Path.GetFileName));

        // Moved back to where it stood, the level is the generator's again and gets its seed back.
        kit.Press(Key.LeftControl, Key.Z);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Empty(kit.session.problems);
        kit.Press(Key.LeftControl, Key.S);
        // Byte for byte the first file, which shows that the seed depends on the level's content
        // and not on whether it was ever edited.
        Assert.Equal(original, File.ReadAllText(path));
    }

    [Fact]
    public void Changes_not_saved_when_the_editor_closes_are_kept_in_the_data_folder()
    {
        var dir = TempDir();
        string path = CopyShipped(dir);
        var session = EditorSession.OpenFile(path, 7)!;
        string keep = Path.Combine(dir, "data", "editor");
        // With nothing changed there is nothing to keep, and the result is null instead of a path.
        Assert.Null(session.KeepUnsaved(keep));

        // The record is changed directly, with neither a tool nor a commit involved, and the
        // session must still count as unsaved.
        session.level.busDatas[0].indexColor = 1;
        Assert.True(session.unsaved);
        string kept = session.KeepUnsaved(keep)!;
        Assert.StartsWith(keep, kept, StringComparison.Ordinal);
        Assert.Equal(1, LevelJson.Read(File.ReadAllText(kept), "k.json")!.busDatas[0].indexColor);

        // Passing confirmed skips the question a broken level would raise. A successful save also
        // clears the unsaved state.
        Assert.Equal(SaveOutcome.Saved, session.SaveFile(confirmed: true));
        Assert.False(session.unsaved);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_loses_nothing()
    {
        var dir = TempDir();
        string path = CopyShipped(dir);
        var session = EditorSession.OpenFile(path, 7)!;
        // The target is a folder: the rename over it fails.
        string folder = Path.Combine(dir, "folder.json");
        Directory.CreateDirectory(folder);
        // Only the session's target changes; the copied level stays where it was and must survive
        // the failed save.
        session.path = folder;
        Assert.Equal(SaveOutcome.Failed, session.SaveFile(confirmed: true));
        Assert.StartsWith("Not saved", session.status, StringComparison.Ordinal);
        Assert.NotNull(LevelJson.Read(File.ReadAllText(path), "072.json"));
        Assert.True(Directory.Exists(folder));
        // GetFiles leaves out directories, so folder.json is not listed, and a leftover temporary
        // file would show up here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Add_turn_colour_mask_garage_count_and_delete_from_the_desk()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        var desk = kit.desk!;
        // Taken before adding, so the test does not depend on how many buses the pool starts with.
        int buses = kit.pool.buss.Count;

        var tool = desk.AddBus(2)!;
        Assert.Equal(buses + 1, kit.pool.buss.Count);
        // The new 3D bus goes to the end of the pool, and the tool must be tied to that one.
        Assert.Same(kit.pool.buss[^1], tool.bus);
        // Each E adds 15 degrees, so two make 30; with Shift held the step is 1, and Q brings it
        // down to 29.
        kit.Press(Key.E);
        kit.Press(Key.E);
        Assert.Equal(30f, kit.session.level.busDatas[2].angle, 3);
        kit.Press(Key.LeftShift, Key.Q);
        Assert.Equal(29f, kit.session.level.busDatas[2].angle, 3);
        // Scrolling by -1 turns the bus upwards to 45, not to 29 + 15 = 44.
        kit.driver.world.inputState.AddScroll(-1f);
        kit.driver.host.Step();
        // A 15-degree step from 29 lands on a whole step again.
        Assert.Equal(45f, kit.session.level.busDatas[2].angle, 3);
        kit.Press(Key.Alpha3);
        kit.Press(Key.M);
        // The type comes from the argument of AddBus, the colour from the 3 key and the mask from
        // M.
        Assert.Equal((2, 3, true), (kit.session.level.busDatas[2].indexType, kit.session.level.busDatas[2].indexColor, kit.session.level.busDatas[2].isMask));

        var garage = desk.AddGarage()!;
        // Index 0 is the fixture's own garage.
        Assert.Same(kit.pool.garas[1], garage.gara);
        // A queue entry more rebuilds the scene from the records; the garage stays selected.
        desk.AddQueueEntry();
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(4, kit.session.level.garaDatas[1].buss.Length);
        Assert.Equal(2, kit.pool.garas.Count);
        // The rebuild replaces the tools, so desk and controller are looked up again, and the
        // selection must be the tool that is live now.
        Assert.Same(kit.controller.LiveGaraTools()[1], kit.desk!.selection);
        Assert.Same(kit.pool.garas[1], kit.controller.LiveGaraTools()[1].gara);

        // Acts on the selection, so just the second garage goes and the three buses stay. The host
        // takes two more steps before the records and the pool are counted.
        kit.Press(Key.Delete);
        kit.driver.host.Step(2);
        Assert.Single(kit.session.level.garaDatas);
        Assert.Single(kit.pool.garas);
        Assert.Equal(3, kit.session.level.busDatas.Length);
    }

    [Fact]
    public void A_bus_added_before_the_pairing_keeps_its_own_bus_on_a_level_with_a_belt()
    {
        var session = EditorSession.OpenFile(CopyShipped(TempDir(), 6), null)!;
        // Guards the premise: without a belt in this level the test would prove nothing.
        Assert.NotEmpty(session.level.garaMoveDatas);
        // Without settling only one step has run, so the bus is added before tools and 3D buses
        // are paired.
        using var kit = new EditorRunKit().Open(session, desk: true, settle: false);
        var tool = kit.desk!.AddBus(0)!;
        kit.driver.RunSeconds(1f);
        // A null garaMove means the tool did not get one of the belt's buses.
        Assert.Null(tool.bus!.garaMove);
        Assert.Same(kit.pool.buss[^1], tool.bus);
        var tools = kit.controller.LiveBusTools();
        // Leaves out the last tool, the added one checked above. The others must pair with the
        // pool index for index, unshifted by the belt's buses.
        for (int i = 0; i < tools.Count - 1; i++) Assert.Same(kit.pool.buss[i], tools[i].bus);
    }

    [Fact]
    public void Play_runs_the_edited_level_in_the_game_and_Esc_comes_back_with_the_edits()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        kit.Drag(kit.Screen(new Vector3(-0.5f, 0, 0.6f)), kit.Screen(new Vector3(-0.5f, 0, -0.6f)));
        // Snapshot taken after the drag, to compare with the level once play has ended.
        var edited = LevelJson.Write(kit.session.level);

        kit.Press(Key.F5);
        kit.driver.RunSeconds(1f);
        // The editor's controller is gone while the game runs; the session outlives it and carries
        // the level across.
        Assert.Null(Behaviour.FindObjectOfType<Controller>());
        Assert.True(kit.session.playing);
        Assert.True(Mng.ins.logic.enabled);
        var bus = Mng.ins.pool.buss[0];
        // The game's own bus stands where the drag put it, so play uses the edited level and not
        // the one first opened.
        Assert.Equal(-0.6f, bus.transform.localPosition.Z, 1);
        Assert.True(Mng.ins.pool.garas[0].enabled);

        kit.Press(Key.Escape);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.False(kit.session.playing);
        Assert.NotNull(Behaviour.FindObjectOfType<Controller>());
        Assert.Equal(edited, LevelJson.Write(kit.session.level));
        // Compared to the nearest whole tool unit, as the dragged Z is only roughly -0.6.
        Assert.Equal(kit.controller.ToTool(new Vector3(-0.5f, 0, -0.6f)).Y, kit.controller.busTools[0].rectTransform.anchoredPosition.Y, 0);
        // The undo history belongs to the session, so it survives the scene changes to the game
        // and back.
        Assert.True(kit.session.canUndo);
    }
}
