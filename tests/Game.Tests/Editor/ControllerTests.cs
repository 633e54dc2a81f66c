/*
 * Checks how the level editor's Controller carries a layout between level records, flat tools and
 * the 3D buses that follow them. Most tests open a level through EditorRunKit, change a tool, and
 * then either step the host so that the paired bus follows or call Save or ExportJSON. Save writes
 * into the session's level, which is the same object the test passed in, while the export returns
 * text. Tools and buses are paired by their place in two lists, so adding or deleting one affects
 * the pairing.
 */
using System.Numerics;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.CreateMap;

namespace Curbside.Game.Tests.Editor;

public class ControllerTests
{
    /// <summary>
    /// The cut goes towards zero on both sides: −1.23456 gives −1.234, where rounding down would
    /// give −1.235. A value smaller than one thousandth, such as ±0.0009, becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.0009, 0.0)]
    [InlineData(-0.0009, 0.0)]
    [InlineData(0.001, 0.001)]
    [InlineData(1.23456, 1.234)]
    [InlineData(-1.23456, -1.234)]
    [InlineData(-359.9999, -359.999)]
    [InlineData(2147483.0, 2147483.0)]
    public void RoundNumber_truncates_to_three_decimals_towards_zero(double n, double expected)
    {
        // Both sides are narrowed to float, so a remainder finer than single precision does not
        // fail the comparison.
        Assert.Equal((float)expected, (float)Controller.RoundNumber(n));
    }

    /// <summary>
    /// The value is held as thousandths in a 32-bit integer, whose largest value 2147483647 stands
    /// for 2147483.647. The first case is one thousandth above that, the second is below the lower
    /// end at −2147483.648, and NaN has no integer value at all.
    /// </summary>
    [Theory]
    [InlineData(2147483.648)]
    [InlineData(-2147483.65)]
    [InlineData(1e12)]
    [InlineData(double.NaN)]
    public void RoundNumber_refuses_what_a_32_bit_integer_cannot_hold(double n)
    {
        Assert.Throws<OverflowException>(() => Controller.RoundNumber(n));
    }

    [Fact]
    public void Mapping_goes_both_ways_and_turns_the_tool_against_the_yaw()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage());
        var c = kit.controller;
        // One world unit is 172 tool units, and the tool's y is 172·z − 216.3; world x = 1, z = 2
        // therefore lands at (172, 127.7). ToWorld undoes this: y = 100 gives z = 316.3 / 172,
        // about 1.84.
        Assert.Equal(new Vector2(172f, 2f * 172f - 216.3f), c.ToTool(new Vector3(1f, 0f, 2f)));
        Assert.Equal(new Vector3(-0.5f, 0f, (100f + 216.3f) / 172f), c.ToWorld(new Vector2(-86f, 100f)));
        foreach (var p in new[] { new Vector3(-1.25f, 0, 2.1f), new Vector3(0.42f, 0, -0.35f) })
        {
            var back = c.ToWorld(c.ToTool(p));
            Assert.True(Vector3.Distance(p, back) < 1e-5f, $"{p} came back as {back}");
        }

        // Record angle 270 (facing left) is a tool turned by ρ = 90; the 3D bus follows at yaw −ρ.
        var tool = c.busTools[1];
        Assert.Equal(90f, Controller.RotationOf(tool), 3);
        Assert.Equal(c.ToTool(new Vector3(0.5f, 0, 0.6f)), tool.rectTransform.anchoredPosition);
        tool.rectTransform.anchoredPosition = c.ToTool(new Vector3(0.9f, 0, -0.2f));
        // The bus takes its tool's position during a frame, not at the assignment, so one step is
        // needed before it is read.
        kit.driver.host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0, -0.2f), tool.bus!.transform.localPosition) < 1e-5f);
        // A yaw of −90 normalises to 270, which is the angle of the record again.
        Assert.Equal(270f, Controller.Normalize(tool.bus.transform.localEulerAngles.Y), 2);
    }

    [Fact]
    public void Export_prints_the_layout_in_its_format()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage());
        string text = kit.controller.ExportJSON()!;
        // The whole export is also logged as one line at Info level, equal to the returned text.
        Assert.Contains(text, kit.Lines(LogLevel.Info));
        Assert.Equal(
            "{\"bus\":[{\"x\":-0.5,\"z\":0.6,\"color\":2,\"type\":0},{\"x\":0.5,\"z\":0.6,\"angle\":270,\"color\":5,\"type\":1,\"mask\":true}],"
            + "\"gara\":[{\"x\":-1.3,\"z\":1.4,\"angle\":90,\"bus\":3}]}", text);
    }

    [Fact]
    public void Export_cuts_the_value_placed_not_its_single_precision_noise()
    {
        // 0.42 and −0.85 come back from their tools as 0.41999998 and −0.84999996, a turn of 180 as 179.99998.
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.Lot(new BusData(180f, new Vector3(0.42f, 0, -0.85f), false, 0, 1)));
        // Cutting the noisy values directly would print 0.419, −0.849 and 179.999, so the noise
        // has to be removed before the cut to three decimals.
        Assert.Equal("{\"bus\":[{\"x\":0.42,\"z\":-0.85,\"angle\":180,\"color\":1,\"type\":0}]}", kit.controller.ExportJSON());
    }

    [Fact]
    public void Export_of_a_level_without_garages_has_bus_only_and_refuses_a_position_too_far_to_truncate()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.Lot(new BusData(0f, new Vector3(0.123456f, 0, -0.0009f), false, 2, 7)));
        using (var doc = JsonDocument.Parse(kit.controller.ExportJSON()!))
        {
            Assert.Equal(["bus"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            var bus = doc.RootElement.GetProperty("bus")[0];
            // An angle of 0 and a mask that is off are left out of the bus object, and a level
            // without garages has no "gara" key.
            Assert.Equal(["x", "z", "color", "type"], bus.EnumerateObject().Select(p => p.Name));
            Assert.Equal(0.123, bus.GetProperty("x").GetDouble(), 6);
            Assert.Equal(0.0, bus.GetProperty("z").GetDouble());
        }

        // This is 3,000,000 world units, beyond the 2147483.647 that RoundNumber can hold. The
        // export then returns null and logs which tool is at fault instead of letting the overflow
        // escape.
        kit.controller.busTools[0].rectTransform.anchoredPosition = new Vector2(172f * 3e6f, 0f);
        Assert.Null(kit.controller.ExportJSON());
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains("export refused: bus tool 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Save_keeps_untouched_records_normalises_angles_and_writes_moved_ones_by_the_mapping()
    {
        // Both angles lie outside 0 up to 360: −90 must be saved as 270 and 360 as 0.
        var level = EditorLevels.Lot(
            new BusData(-90f, new Vector3(-0.85f, 0, 1.25f), false, 0, 7),
            new BusData(360f, new Vector3(0.3f, 0, -0.35f), true, 2, 4));
        using var kit = new EditorRunKit().OpenLevel(level);
        var c = kit.controller;

        Assert.True(c.Save());
        // Taken after the first save, so the comparison below shows that a second save with
        // nothing touched changes nothing more.
        var first = LevelJson.Write(level);
        Assert.Equal(270f, level.busDatas[0].angle);
        Assert.Equal(new Vector3(-0.85f, 0, 1.25f), level.busDatas[0].pos);
        Assert.Equal(0f, level.busDatas[1].angle);
        Assert.True(c.Save());
        Assert.Equal(first, LevelJson.Write(level));

        // 17.2 tool units are 17.2 / 172 = 0.1 world units, so x goes from 0.3 to 0.4.
        c.busTools[1].rectTransform.anchoredPosition += new Vector2(17.2f, 0f);
        // The tool turns against the record's angle, so −45 on the tool is saved as 45.
        c.busTools[1].transform.localEulerAngles = new Vector3(0, 0, -45f);
        Assert.True(c.Save());
        // The untouched record is compared exactly, because its position must not pass through the
        // mapping and back; the moved one below gets a tolerance for that arithmetic.
        Assert.Equal(new Vector3(-0.85f, 0, 1.25f), level.busDatas[0].pos);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0, -0.35f), level.busDatas[1].pos) < 1e-5f);
        Assert.Equal(45f, level.busDatas[1].angle, 3);
        Assert.Equal((true, 2, 4), (level.busDatas[1].isMask, level.busDatas[1].indexType, level.busDatas[1].indexColor));
    }

    [Fact]
    public void Colour_is_the_tools_index_and_one_outside_the_palette_is_refused_by_name()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage());
        var c = kit.controller;
        // An unpaired tool has never painted its picture; it still saves the colour it was given, not −1.
        var extra = c.AddBusTool(1, 6, false, new Vector3(1f, 0, -0.5f), 0f);
        // AddBusTool alone makes no pair. Saving still writes the tool as a third record, since
        // records come from the tools and not from the buses.
        Assert.Null(extra.bus);
        Assert.True(c.Save());
        Assert.Equal(6, kit.session.level.busDatas[2].indexColor);

        // Colours run from 0 to 7. With one tool outside that range Save returns false and leaves
        // the level as it was, so what is in memory can still be read back by LevelJson.
        extra.index = 9;
        var before = LevelJson.Write(kit.session.level);
        Assert.False(c.Save());
        Assert.Equal(before, LevelJson.Write(kit.session.level));
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains("bus tool 2", StringComparison.Ordinal) && l.Contains("colour 9", StringComparison.Ordinal));
        Assert.NotNull(LevelJson.Read(before, "t.json"));
    }

    [Fact]
    public void More_tools_than_buses_pair_while_both_exist_and_log_the_rest()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage());
        var c = kit.controller;
        c.AddBusTool(0, 1, false, new Vector3(1f, 0, -0.5f), 0f);
        c.UpdateBus();
        // Pairs are made in list order until the buses run out, which leaves the third tool with a
        // null bus.
        Assert.Equal([kit.pool.buss[0], kit.pool.buss[1], null], c.busTools.Select(t => t.bus));
        Assert.Contains(kit.Lines(LogLevel.Info), l => l.Contains("1 of 3 bus tools have no bus", StringComparison.Ordinal));
        // A frame with an unpaired tool in the list must pass without an exception.
        kit.driver.host.Step();
    }

    [Fact]
    public void Deleting_a_tool_deletes_its_bus_and_later_pairings_shift()
    {
        var level = EditorLevels.Lot(
            new BusData(0f, new Vector3(-0.6f, 0, 0.6f), false, 0, 1),
            new BusData(0f, new Vector3(0f, 0, 0.6f), false, 0, 2),
            new BusData(0f, new Vector3(0.6f, 0, 0.6f), false, 0, 3));
        using var kit = new EditorRunKit().OpenLevel(level);
        var c = kit.controller;
        var buses = kit.pool.buss.ToArray();
        Assert.Equal(buses, c.busTools.Select(t => t.bus));

        var first = c.busTools[0];
        first.transform.SetParent(null, false);
        Behaviour.Destroy(first.gameObject);
        kit.driver.host.Step(2);

        Assert.True(buses[0].gameObject.isDestroyed);
        // The bus leaves the pool's list as well. Both lists have lost their first entry, so
        // pairing by place still joins each remaining tool to its own bus.
        Assert.Equal([buses[1], buses[2]], kit.pool.buss);
        Assert.True(c.Save());
        // The level is written from the two tools left, whose colours are 2 and 3; the record of
        // the deleted one is gone.
        Assert.Equal([2, 3], kit.session.level.busDatas.Select(b => b.indexColor));
        c.UpdateBus();
        Assert.Equal([buses[1], buses[2]], c.busTools.Select(t => t.bus));
    }

    [Fact]
    public void Colour_and_mask_of_a_tool_reach_its_bus()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage());
        var tool = kit.controller.busTools[0];
        tool.index = 6;
        tool.isMask = true;
        // The colour is given 0.3 s to reach the bus and the tool's picture, while switching the
        // mask off below must show after a single frame.
        kit.driver.RunSeconds(0.3f);
        Assert.Equal(6, tool.bus!.indexColor);
        Assert.Equal(kit.controller.busTools[0].colors[6], tool.img.color);
        Assert.True(tool.bus.renderer!.ask.activeSelf);
        tool.isMask = false;
        kit.driver.host.Step();
        Assert.False(tool.bus.renderer!.ask.activeSelf);
    }

    [Fact]
    public void The_asset_edited_for_a_saved_level_is_the_one_the_game_plays()
    {
        // Each asset is named after its own number, so the name of the result tells which one was
        // picked.
        var levels = Enumerable.Range(1, 85).Select(i => new Level { name = i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) }).ToArray();
        using var game = new TestWorld();
        // The order of play is read from this static list, so it has to be set before the first
        // lookup. Play position and asset number differ: position 7 plays asset 072.
        MngLogic.configLv = MngLogic.DefaultConfigLv();
        Assert.Equal("001", Controller.LevelFor(levels, 1)!.name);
        Assert.Equal("072", Controller.LevelFor(levels, 7)!.name);
        Assert.Equal("051", Controller.LevelFor(levels, 85)!.name);
        // Past the shipped count the game cycles from position 32; the editor follows it instead of running off the list.
        Assert.Equal(LevelLibrary.FileName(MngLogic.configLv[31]), Controller.LevelFor(levels, 86)!.name + ".json");
        Assert.Equal(LevelLibrary.FileName(MngLogic.configLv[30]), Controller.LevelFor(levels, 139)!.name + ".json");
        Assert.Equal(MngLogic.configLv[31], EditorSession.AssetNumberFor(86));
    }

    [Fact]
    public void Garage_tools_carry_the_files_queue_not_the_set_ups_draw()
    {
        var level = EditorLevels.TwoBusesAndGarage();
        // Copied before the level is opened, because the tool shares the record's own array: a
        // shuffle made in place would pass the identity check and show only against this copy.
        var queue = level.garaDatas[0].buss.ToArray();
        using var kit = new EditorRunKit().OpenLevel(level);
        Assert.Same(level.garaDatas[0].buss, kit.controller.garaCreates[0].buss);
        Assert.Equal(queue, kit.controller.garaCreates[0].buss);
        Assert.Single(kit.pool.garas);
        // The garage and the game logic are both disabled, so the board is built but the game is
        // not being played on it.
        Assert.False(kit.pool.garas[0].enabled);
        Assert.False(Mng.ins.logic.enabled);
        // No play screen over the board.
        Assert.DoesNotContain(Behaviour.FindObjectsOfType<Canvas>(), c => c.gameObject.name != "EditorCanvas");
    }
}
