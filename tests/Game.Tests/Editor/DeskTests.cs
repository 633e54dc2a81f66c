/*
 * Drives the level editor's desk through simulated input and checks the session's level records,
 * the status text and the scene objects built from them. Each test opens a level or session with
 * the desk shown, then edits it by pointer, keys or the desk's own methods. Some edits rebuild the
 * scene, so tests wait EditorRun.settleSeconds and fetch the desk, the tools and the level again,
 * since earlier references may be out of date. The file tests work in fresh temporary folders; the
 * others cover leaving, the game view and long lists.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Game.CreateMap;

namespace Curbside.Game.Tests.Editor;

/// <summary>The designer's desk driven as a designer would: clicks, boxes, drags, keys and typed fields.</summary>
public class DeskTests
{
    /// <summary>
    /// BusData takes angle, position, mask, body type and colour. The first three buses form a row
    /// at z = 1.2, 0.6 apart, and the fourth stands below, turned and of another type. The colours
    /// 1 to 4 all differ, so a test can tell by colour which bus a copy came from.
    /// </summary>
    static Level FourBuses() => EditorLevels.Lot(
        new BusData(0f, new Vector3(-0.9f, 0, 1.2f), false, 0, 1),
        new BusData(0f, new Vector3(-0.3f, 0, 1.2f), false, 0, 2),
        new BusData(0f, new Vector3(0.3f, 0, 1.2f), false, 0, 3),
        new BusData(90f, new Vector3(0.6f, 0, -0.8f), false, 1, 4));

    /// <summary>
    /// The kit has a desk only when the level is opened with desk: true; the tests rely on that
    /// when they use kit.desk!.
    /// </summary>
    static EditorRunKit Desk(Level level) => new EditorRunKit().OpenLevel(level, desk: true);

    [Fact]
    public void Click_shift_and_ctrl_click_and_a_box_pick_and_several_move_together()
    {
        using var kit = Desk(FourBuses());
        var desk = kit.desk!;
        var tools = kit.controller.LiveBusTools();

        // A plain click replaces the selection, Shift adds to it, and Ctrl toggles: the second
        // Ctrl-click on tool 3 takes it out again.
        kit.Click(kit.ScreenOf(tools[0]));
        Assert.Equal([tools[0]], desk.selectionAll);
        kit.Click(kit.ScreenOf(tools[1]), Key.LeftShift);
        kit.Click(kit.ScreenOf(tools[3]), Key.LeftControl);
        Assert.Equal([tools[0], tools[1], tools[3]], desk.selectionAll);
        kit.Click(kit.ScreenOf(tools[3]), Key.LeftControl);
        Assert.Equal([tools[0], tools[1]], desk.selectionAll);
        // The lot between the buses: a short click there selects nothing.
        kit.Click(kit.Screen(new Vector3(-0.6f, 0, -1.2f)));
        Assert.Empty(desk.selectionAll);

        // A box round the top row takes its three buses, not the one below.
        kit.Drag(kit.Screen(new Vector3(-1.3f, 0, 1.8f)), kit.Screen(new Vector3(0.7f, 0, 0.6f)));
        // Compared as sets, because the order in which a box collects its tools does not matter
        // here.
        Assert.Equal(tools.Take(3).Cast<Component>().ToHashSet(), desk.selectionAll.ToHashSet());

        // Dragging one of them moves all three by the same step; the ones left out stay.
        kit.Drag(kit.ScreenOf(tools[1]), kit.ScreenOf(tools[1]) + (kit.Screen(new Vector3(0, 0, 0.5f)) - kit.Screen(Vector3.Zero)));
        var b = kit.session.level.busDatas;
        // 1.2 + 0.5 = 1.7, compared exactly: the drag has to land on clean values, not on what the
        // pixel distance happens to give. The x values must come through untouched as well.
        Assert.Equal([1.7f, 1.7f, 1.7f], b.Take(3).Select(r => r.pos.Z));
        Assert.Equal([-0.9f, -0.3f, 0.3f], b.Take(3).Select(r => r.pos.X));
        Assert.Equal(new Vector3(0.6f, 0, -0.8f), b[3].pos);

        // Arrows: one step of 0.1, Shift 0.01; the other axis is left exactly as it was.
        kit.Press(Key.Left);
        // Shift makes the step a tenth as long: 1.7 − 0.01 = 1.69.
        kit.Press(Key.LeftShift, Key.Down);
        Assert.Equal([-1.0f, -0.4f, 0.2f], kit.session.level.busDatas.Take(3).Select(r => r.pos.X));
        Assert.Equal([1.69f, 1.69f, 1.69f], kit.session.level.busDatas.Take(3).Select(r => r.pos.Z));

        // Undo steps back and keeps the three selected.
        kit.Press(Key.LeftControl, Key.Z);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(1.7f, kit.session.level.busDatas[0].pos.Z);
        // The tools are looked up again after the undo, and the selection is compared with the
        // ones now standing at the same places in the list.
        var again = kit.controller.LiveBusTools();
        Assert.Equal(again.Take(3).Cast<Component>().ToHashSet(), kit.desk!.selectionAll.ToHashSet());
    }

    [Fact]
    public void New_duplicated_and_pasted_buses_stand_at_the_nearest_free_spot()
    {
        using var kit = Desk(FourBuses());
        var desk = kit.desk!;
        // One bus of each body type 0, 1 and 2 is added with nothing placed by hand, so the desk
        // has to find three different spots itself.
        for (int i = 0; i < 3; i++) desk.AddBus(i);
        var level = kit.session.level;
        Assert.Equal(7, level.busDatas.Length);
        Assert.DoesNotContain(kit.session.problems, p => p.message.Contains("overlaps", StringComparison.Ordinal));
        Assert.Equal(3, level.busDatas.Skip(4).Select(r => r.pos).Distinct().Count());

        // Ctrl+D: copies of the selection, beside the originals, selected.
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[0]));
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[3]), Key.LeftShift);
        kit.Press(Key.LeftControl, Key.D);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        level = kit.session.level;
        Assert.Equal(9, level.busDatas.Length);
        // Copies go to the end of the list: entry 7 repeats bus 0 and entry 8 repeats bus 3 with
        // its angle of 90. Only the position may differ from the source.
        Assert.Equal((0, 1), (level.busDatas[7].indexType, level.busDatas[7].indexColor));
        Assert.Equal((1, 4, 90f), (level.busDatas[8].indexType, level.busDatas[8].indexColor, level.busDatas[8].angle));
        Assert.True(Vector3.Distance(level.busDatas[7].pos, level.busDatas[0].pos) < 0.6f);
        Assert.DoesNotContain(kit.session.problems, p => p.message.Contains("overlaps", StringComparison.Ordinal));
        var tools = kit.controller.LiveBusTools();
        Assert.Equal([tools[7], tools[8]], kit.desk!.selectionAll);

        // Ctrl+C puts level JSON on the clipboard; Ctrl+V of it adds two more, again clear of the rest.
        kit.Press(Key.LeftControl, Key.C);
        // ReadPart takes a fragment of a level, here just the two selected buses.
        var copied = LevelJson.ReadPart(Input.clipboard, "clip")!;
        Assert.Equal(2, copied.busDatas.Length);
        kit.Press(Key.LeftControl, Key.V);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        // The nine buses from before and the two pasted make 11.
        Assert.Equal(11, kit.session.level.busDatas.Length);
        Assert.DoesNotContain(kit.session.problems, p => p.message.Contains("overlaps", StringComparison.Ordinal));
        Assert.StartsWith("Pasted 2 object(s)", kit.session.status, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case fails for a different reason: a colour out of range, text that is not JSON, a
    /// misspelt field name, and valid JSON with nothing to place. An unknown field is refused, not
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"busDatas\":[{\"pos\":{\"x\":0,\"z\":0},\"indexType\":0,\"indexColor\":9}]}", "busDatas[0].indexColor = 9 is outside 0..7")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"busDatas\":[{\"pos\":{\"x\":0,\"z\":0},\"indexType\":0,\"indexColour\":1}]}", "indexColour is not a field of BusData")]
    [InlineData("{}", "holds no bus, garage or belt")]
    public void Paste_takes_only_what_the_level_reader_would(string clipboard, string says)
    {
        using var kit = Desk(FourBuses());
        string before = LevelJson.Write(kit.session.level);
        Input.clipboard = clipboard;
        kit.Press(Key.LeftControl, Key.V);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        // A refused paste must leave the level exactly as it was, down to its written form; only
        // the status tells what happened.
        Assert.Equal(before, LevelJson.Write(kit.session.level));
        Assert.Contains(says, kit.session.status, StringComparison.Ordinal);
    }

    [Fact]
    public void Paste_of_a_belt_alone_from_another_level_adds_it_below_the_lot()
    {
        using var kit = Desk(FourBuses());
        // Each pair in the queue is body type, then colour, so [1,2] is a type 1 bus of colour 2.
        // The fragment has no buses of its own, and the paste must accept that.
        Input.clipboard = "{\"garaMoveDatas\":[{\"pos\":{\"x\":0,\"z\":-2.3},\"buss\":[[0,0],[1,2]]}]}";
        kit.Press(Key.LeftControl, Key.V);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        var belt = Assert.Single(kit.session.level.garaMoveDatas);
        Assert.Equal([new Vector2Int(0, 0), new Vector2Int(1, 2)], belt.buss);
        // The belt must exist in the built scene too, not only in the level record.
        Assert.Single(kit.pool.garaMoves);
        Assert.IsType<BeltTool>(Assert.Single(kit.desk!.selectionAll));
    }

    [Fact]
    public void The_problem_list_selects_the_bus_of_a_problem_and_the_palette_marks_the_colour()
    {
        // The overlap is planned: bus 1 is put at x = −0.8, only 0.1 from bus 0 at −0.9, so that
        // the list has a known problem in it.
        var level = FourBuses();
        // Bus 1 on top of bus 0.
        level.busDatas[1] = new BusData(0f, new Vector3(-0.8f, 0, 1.2f), false, 0, 2);
        using var kit = Desk(level);
        var desk = kit.desk!;
        // A row's text starts with the field the problem belongs to, which is how the test finds
        // it. The row's click action is then called directly, without the pointer.
        var row = desk.problemRows.First(r => r.text.StartsWith("busDatas[1].pos: overlaps busDatas[0]", StringComparison.Ordinal));
        row.click!();
        var tools = kit.controller.LiveBusTools();
        // The bus named by the row comes first in the selection, followed by the one it overlaps.
        Assert.Equal([tools[1], tools[0]], desk.selectionAll);
        // The rows are read again after the click, because the picked mark is part of the row.
        Assert.True(desk.problemRows.First(r => r.text.StartsWith("busDatas[1].pos", StringComparison.Ordinal)).picked);

        kit.Click(kit.ScreenOf(tools[3]));
        Assert.True(Ring(kit, 4), "the palette marks bus 3's colour 4");
        Assert.False(Ring(kit, 2));
        // A number key recolours the selected bus, and the ring must move with it from 4 to 6.
        kit.Press(Key.Alpha6);
        Assert.True(Ring(kit, 6));
        Assert.False(Ring(kit, 4));
    }

    /// <summary>
    /// The marks are objects named Ring0, Ring1 and so on. Whether one shows is read from the alpha
    /// of its image, so an unmarked ring still has to exist or the lookup fails.
    /// </summary>
    static bool Ring(EditorRunKit kit, int k) => kit.driver.FindByName("Ring" + k)!.GetComponent<Curbside.Engine.UI.Image>()!.color.a > 0.5f;

    [Fact]
    public void The_status_clears_on_the_next_edit_and_the_title_has_the_path_and_the_unsaved_mark()
    {
        // A random part in the name gives each run its own folder, so runs side by side do not
        // write to the same file.
        var dir = Path.Combine(Path.GetTempPath(), "curbside-desk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "mine.json");
        File.WriteAllText(path, LevelJson.Write(FourBuses()));
        using var kit = new EditorRunKit().Open(EditorSession.OpenFile(path, 30)!, desk: true);
        Assert.Equal($"Curbside level editor: {path}", Screen.title);
        // Nothing has been edited yet, so the undo only produces a status message, which the edit
        // below then has to clear.
        kit.Press(Key.LeftControl, Key.Z);
        Assert.Equal("Nothing to undo.", kit.desk!.statusText);
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[0]));
        // The bus had colour 1, so 5 is a real change: it empties the status and puts the unsaved
        // mark on both titles.
        kit.Press(Key.Alpha5);
        Assert.Equal("", kit.desk.statusText);
        Assert.Equal($"Curbside level editor: {path} *", Screen.title);
        Assert.Contains("mine.json *", kit.desk.titleText, StringComparison.Ordinal);
        // Saving takes the mark off the window title again.
        kit.Press(Key.LeftControl, Key.S);
        Assert.Equal($"Curbside level editor: {path}", Screen.title);
    }

    [Fact]
    public void Typed_fields_take_a_value_as_typed_refuse_what_the_reader_would_and_Esc_puts_it_back()
    {
        using var kit = Desk(FourBuses());
        var desk = kit.desk!;
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[2]));

        kit.ClickOn(desk.Field("x")!.gameObject);
        Assert.Same(desk.Field("x"), desk.focusedField);
        // Enough backspaces to empty the field, so the typed text replaces the old value instead
        // of being added to it.
        for (int i = 0; i < 4; i++) kit.Press(Key.Backspace);
        kit.Type("0.333");
        kit.Press(Key.Tab);
        // 0.333 lies on neither the 0.1 nor the 0.01 grid of the arrow keys, so a typed value must
        // be stored without snapping. The z value has to stay as it was.
        Assert.Equal(0.333f, kit.session.level.busDatas[2].pos.X);
        Assert.Equal(1.2f, kit.session.level.busDatas[2].pos.Z);
        // Tab went on to z.
        Assert.Same(desk.Field("z"), desk.focusedField);
        kit.Press(Key.Escape);
        Assert.Null(desk.focusedField);

        kit.ClickOn(desk.Field("colour")!.gameObject);
        kit.Press(Key.Backspace);
        kit.Type("9");
        kit.Press(Key.Enter);
        // The status gives the same range message as the level reader, and the record keeps colour
        // 3. The refused text stays in the field until Esc restores the stored value.
        Assert.Equal("indexColor = 9 is outside 0..7", kit.session.status);
        Assert.Equal(3, kit.session.level.busDatas[2].indexColor);
        kit.Press(Key.Escape);
        Assert.Equal("3", desk.Field("colour")!.text.text);

        kit.ClickOn(desk.Field("angle")!.gameObject);
        kit.Press(Key.Backspace);
        // Could be the start of a number such as 1e5, so it can be typed, but Enter has to refuse
        // it as it stands.
        kit.Type("1e");
        kit.Press(Key.Enter);
        Assert.Equal("not a number", kit.session.status);
        kit.Press(Key.Escape);

        // A new body type is a new kind of tool: the scene is rebuilt with it, still selected.
        kit.ClickOn(desk.Field("type")!.gameObject);
        kit.Press(Key.Backspace);
        kit.Type("2");
        kit.Press(Key.Enter);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(2, kit.session.level.busDatas[2].indexType);
        // Body type 2 has its own tool class, so the old tool cannot simply be changed. The
        // selection must hold the new tool, and the x typed earlier must survive the rebuild.
        Assert.IsType<Big>(Assert.Single(kit.desk!.selectionAll));
        Assert.Equal(0.333f, kit.session.level.busDatas[2].pos.X);
    }

    [Fact]
    public void A_garage_queue_is_reordered_grown_and_recoloured_and_a_belt_is_added_moved_and_deleted()
    {
        var level = FourBuses();
        // GaraData takes angle, position and queue, with each queue entry as body type and colour.
        level.garaDatas = [new GaraData(90f, new Vector3(-1.3f, 0, -0.4f), [new(0, 1), new(1, 2), new(2, 3)])];
        using var kit = Desk(level);
        kit.Click(kit.ScreenOf(kit.controller.LiveGaraTools()[0]));
        var desk = kit.desk!;
        desk.PickQueue(2);
        // Moves the picked entry one place forward, so (2, 3) trades places with (1, 2).
        desk.MoveQueueEntry(-1);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal([new(0, 1), new(2, 3), new(1, 2)], kit.session.level.garaDatas[0].buss);
        desk = kit.desk!;
        // The entry stays picked after the move and is now at index 1, so the number key changes
        // its colour from 3 to 7 and leaves its type at 2.
        kit.Press(Key.Alpha7);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(new Vector2Int(2, 7), kit.session.level.garaDatas[0].buss[1]);
        kit.desk!.AddQueueEntry();
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(4, kit.session.level.garaDatas[0].buss.Length);
        Assert.Equal(4, kit.controller.LiveGaraTools()[0].buss.Length);
        // After the queue has grown, the tool must still be paired with the garage standing in the
        // scene.
        Assert.Same(kit.pool.garas[0], kit.controller.LiveGaraTools()[0].gara);

        kit.desk!.AddBelt();
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        var belt = Assert.Single(kit.session.level.garaMoveDatas);
        // A new belt starts with a queue of three and a position that raises no problem of its
        // own.
        Assert.Equal(3, belt.buss.Length);
        Assert.Single(kit.pool.garaMoves);
        Assert.DoesNotContain(kit.session.problems, p => p.field.StartsWith("garaMoveDatas", StringComparison.Ordinal));
        // The new belt is already selected, so the arrow key moves it without a click.
        kit.Press(Key.Down);
        // belt must still hold the position from before the key press; the comparison depends on
        // the move not changing it.
        Assert.Equal(belt.pos.Z - 0.1f, kit.session.level.garaMoveDatas[0].pos.Z, 4);
        Assert.Equal(belt.pos.X, kit.session.level.garaMoveDatas[0].pos.X);
        kit.Press(Key.Delete);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Empty(kit.session.level.garaMoveDatas);
        // Deleting has to remove the belt from the scene as well as from the level.
        Assert.Empty(kit.pool.garaMoves);
    }

    [Fact]
    public void Zoom_keeps_the_ground_under_the_pointer_and_fit_shows_the_whole_board()
    {
        using var kit = Desk(FourBuses());
        var at = new Vector3(0.3f, 0, 1.2f);
        var before = kit.Screen(at);
        // The pointer is put exactly over the chosen ground point first, because the zoom is
        // centred on whatever lies under it.
        kit.driver.world.inputState.SetPointer(before, false);
        kit.driver.host.Step();
        var input = kit.driver.world.inputState;
        // With Ctrl held the wheel zooms the view. The two notches come in separate frames, so the
        // second has to start from the first one's result.
        input.QueueKey(Key.LeftControl, true);
        input.AddScroll(1f);
        kit.driver.host.Step();
        input.AddScroll(1f);
        kit.driver.host.Step();
        input.QueueKey(Key.LeftControl, false);
        kit.driver.host.Step();
        // Each notch multiplies the zoom by 1.25, so two give 1.5625.
        Assert.Equal(1.25f * 1.25f, kit.desk!.viewZoom, 3);
        Assert.True(Vector2.Distance(before, kit.Screen(at)) < 1.5f, $"{before} moved to {kit.Screen(at)}");
        // A point that stays put does not prove that the view grew, so the width of one world unit
        // on screen is measured too.
        var gap = kit.Screen(at + Vector3.UnitX) - kit.Screen(at);
        Assert.True(gap.X > 1.5f * 100f, $"a world unit is only {gap.X} pixels");

        kit.Press(Key.F);
        Assert.Equal(1f, kit.desk.viewZoom);
        // The whole board in the space left of the panel: the slot row above the lot and the lot's bottom edge.
        foreach (var z in new[] { 4.2f, -1.4f })
        {
            var s = kit.Screen(new Vector3(0, 0, z));
            // The upper bound on x below leaves out the panel's width, so a point hidden behind
            // the panel fails the test.
            Assert.InRange(s.Y, 0f, kit.driver.world.screenHeight);
            Assert.InRange(s.X, 0f, kit.driver.world.screenWidth - EditorDesk.panelWidth);
        }
    }
}

public class DeskFileTests
{
    /// <summary>
    /// Creates a new folder under the system's temp path for each call, so the files one test
    /// writes are not seen by another.
    /// </summary>
    static string Folder()
    {
        var d = Path.Combine(Path.GetTempPath(), "curbside-files-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Save_as_writes_where_typed_Open_asks_before_dropping_edits_and_New_is_an_empty_lot()
    {
        var dir = Folder();
        string first = Path.Combine(dir, "071.json");
        // The shipped levels are copied, so nothing the test saves can reach the originals.
        File.Copy(Path.Combine(EditorRunKit.ShippedDir, "071.json"), first);
        string other = Path.Combine(dir, "072.json");
        File.Copy(Path.Combine(EditorRunKit.ShippedDir, "072.json"), other);
        var session = EditorSession.OpenFile(first, null)!;
        string keep = Path.Combine(dir, "data");
        // Edits dropped on opening another level are kept in this folder; pointing it into the
        // temp folder lets the test count what lands there.
        session.keepFolder = keep;
        using var kit = new EditorRunKit().Open(session, desk: true);

        // Save as: the folder's level files are offered with their first play positions; a typed name is saved beside them.
        kit.desk!.OpenFiles(EditorDesk.FileMode.SaveAs);
        Assert.Same(kit.desk.Field("path"), kit.desk.focusedField);
        var rows = kit.desk.fileRows;
        Assert.Contains(rows, r => r.text == "071.json  first played at position 6");
        Assert.Contains(rows, r => r.text == "072.json  first played at position 7");
        // The field starts with the full path of the open file, so it takes one backspace per
        // character to clear it.
        for (int i = 0; i < first.Length; i++) kit.Press(Key.Backspace);
        kit.Type(Path.Combine(dir, "mine.json"));
        kit.Press(Key.Enter);
        string mine = Path.Combine(dir, "mine.json");
        // No edit was made, so the new file must match the one it came from character for
        // character. From here on the session belongs to the new path.
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(mine));
        Assert.Equal(mine, kit.session.path);
        Assert.Equal(EditorDesk.FileMode.None, kit.desk.filesShown);

        // Open over edits not saved: first a question, then the other file; the edits are kept in the data folder.
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[0]));
        // Gives the first bus colour 3, which is looked for later in the file that was kept.
        kit.Press(Key.Alpha3);
        Assert.True(kit.session.unsaved);
        kit.desk.OpenFiles(EditorDesk.FileMode.Open);
        // With unsaved edits the click only asks: the session stays the current one until the
        // confirm button is pressed.
        kit.desk.fileRows.First(r => r.text.StartsWith("072.json", StringComparison.Ordinal)).click!();
        Assert.Contains("edits not saved", kit.session.status, StringComparison.Ordinal);
        Assert.Same(session, EditorSession.current);
        Assert.Equal("Discard edits", kit.desk.confirmShown);
        kit.ClickOn(kit.driver.FindByName("Confirm")!);
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        Assert.Equal(other, EditorSession.current!.path);
        // Exactly one file may have been kept, and it must hold the edit made above.
        Assert.Equal(3, LevelJson.Read(File.ReadAllText(Assert.Single(Directory.GetFiles(keep))), "k.json")!.busDatas[0].indexColor);
        // Dropping the edits must not write them into the level file that was open.
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(mine));

        // New: an empty lot, saved nowhere until Save asks where.
        kit.desk!.NewLevel();
        kit.driver.RunSeconds(EditorRun.settleSeconds);
        var fresh = EditorSession.current!;
        // Without a path there is nowhere to write, which is why Ctrl+S below opens the Save as
        // list instead of saving.
        Assert.Null(fresh.path);
        Assert.Empty(fresh.level.busDatas);
        kit.desk!.AddBus(0);
        kit.Press(Key.LeftControl, Key.S);
        Assert.Equal(EditorDesk.FileMode.SaveAs, kit.desk.filesShown);
    }
}

public class DeskLeavingTests
{
    [Fact]
    public void Quitting_with_nothing_unsaved_needs_no_question()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        var world = kit.driver.world;
        // RequestQuit is only a request: quitRequested stays false when the desk holds it back,
        // which is what the next test sees.
        world.RequestQuit();
        Assert.True(world.quitRequested, "nothing to lose: leaving needs no question");
    }

    [Fact]
    public void Unsaved_edits_hold_the_first_quit_and_the_second_leaves()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[0]));
        // One recoloured bus is enough to make the session unsaved.
        kit.Press(Key.Alpha6);
        var world = kit.driver.world;
        world.RequestQuit();
        Assert.False(world.quitRequested);
        Assert.Equal("Quit anyway", kit.desk!.confirmShown);
        Assert.Contains("edits not saved", kit.desk.statusText, StringComparison.Ordinal);
        // The repeated request counts as the answer, so the confirm button does not have to be
        // pressed.
        world.RequestQuit();
        Assert.True(world.quitRequested);
    }

    [Fact]
    public void The_game_view_draws_through_the_games_cameras_in_the_space_left_of_the_panel()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        // The view holds two sets of cameras, the game's as originals and its own as cameras. The
        // G key swaps which set is enabled, so that the two do not draw at once.
        var view = Behaviour.FindObjectOfType<EditorView>()!;
        Assert.All(view.originals, c => Assert.False(c.enabled));
        kit.Press(Key.G);
        Assert.All(view.originals, c => Assert.True(c.enabled));
        Assert.All(view.cameras, c => Assert.False(c.enabled));
        // On a screen 1024 wide, each game camera gets the share of the width that the panel
        // leaves free.
        Assert.All(view.originals, c => Assert.Equal((1024f - EditorDesk.panelWidth) / 1024f, c.rect.width, 3));
        // The tools are hidden and take no clicks there.
        var group = kit.controller.gameObject.GetComponent<Curbside.Engine.UI.CanvasGroup>()!;
        Assert.Equal((0f, false), (group.alpha, group.blocksRaycasts));
        // The tool is still in its place but invisible, so a click there must select nothing.
        kit.Click(kit.ScreenOf(kit.controller.LiveBusTools()[0]));
        Assert.Empty(kit.desk!.selectionAll);
        kit.Press(Key.G);
        Assert.All(view.cameras, c => Assert.True(c.enabled));
        Assert.Equal(1f, group.alpha);
    }
}

public class DeskListTests
{
    [Fact]
    public void A_long_problem_list_scrolls_under_the_wheel_and_a_row_of_the_object_list_selects_its_object()
    {
        // Sixteen buses stacked on one spot: every pair overlaps, far more problems than rows.
        var buses = Enumerable.Range(0, 16).Select(i => new BusData(0f, new Vector3(0.02f * i, 0, 0.5f), false, 0, i % 8)).ToArray();
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.Lot(buses), desk: true);
        var desk = kit.desk!;
        Assert.True(desk.problemRows.Count > 20, $"{desk.problemRows.Count} problem rows");
        var list = kit.driver.FindByName("ProblemList")!.GetComponent<DeskList>()!;
        Assert.True(list.gameObject.activeInHierarchy, "a level with problems opens on the Problems tab");
        var input = kit.driver.world.inputState;
        // The wheel acts on what lies under the pointer, so the pointer has to be over the list
        // before scrolling.
        input.SetPointer(EditorRunKit.Centre(list.gameObject), false);
        kit.driver.host.Step();
        input.AddScroll(-1f);
        kit.driver.host.Step();
        // One notch down moves the list by three rows.
        Assert.Equal(3, list.scroll);
        // The wheel over the list scrolls it and turns nothing.
        Assert.All(kit.session.level.busDatas, b => Assert.Equal(0f, b.angle));
        // Fifty notches ask for 150 more rows within one frame; the list has to stop where its
        // last row is still at the bottom.
        for (int i = 0; i < 50; i++) input.AddScroll(-1f);
        kit.driver.host.Step();
        Assert.Equal(desk.problemRows.Count - list.visibleRows, list.scroll);

        // The object list is on another tab, which must be opened before its rows can be clicked.
        kit.ClickOn(kit.driver.FindByName("Objects")!);
        var objects = kit.driver.FindByName("ObjectList")!;
        // Rows count from 0 like the buses, and this list has not been scrolled, so Row5 stands
        // for bus 5. The wheel test above moved only the problem list.
        kit.ClickOn(objects.transform.Find("Row5")!.gameObject);
        Assert.Equal([kit.controller.LiveBusTools()[5]], desk.selectionAll);
        Assert.True(desk.objectRows[5].picked);
        Assert.False(desk.objectRows[4].picked);
    }
}
