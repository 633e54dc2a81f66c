/*
 * Pins down the numbers the editor writes into level files: an edit changes only the field it
 * touches, angles stay in 0 to 360 without a minus zero, and snapping moves only the axis that was
 * dragged. The tests change tool transforms or use the desk, then let the controller's Save carry
 * the tools' state into the session's level. What is checked is either that level or its JSON
 * text. The first test relies on the file keeping one bus or garage record per line, because it
 * compares the original and the saved text line by line.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Curbside.Engine;
using Curbside.Game.CreateMap;

namespace Curbside.Game.Tests.Editor;

public partial class ExactNumbersTests
{
    /// <summary>
    /// Each pattern runs from a key to the end of its value, so deleting the matches from two lines
    /// leaves just the parts that must be equal.
    /// </summary>
    [GeneratedRegex("\"x\":[^,]+")] private static partial Regex XValue();
    [GeneratedRegex("\"indexColor\":\\d+")] private static partial Regex ColourValue();
    [GeneratedRegex("\"angle\":[^,]+")] private static partial Regex AngleValue();

    /// <summary>
    /// Every shipped level, edited in one field per record kind: bus 0 dragged sideways, bus 1 recoloured,
    /// garage 0 turned. The saved file differs from the original in those fields only (and drops the seed);
    /// every other record line, and every other value of the edited lines, is the original's byte for byte.
    /// </summary>
    [Fact]
    public void A_one_field_edit_of_every_shipped_level_leaves_every_other_byte_as_it_was()
    {
        using var kit = new EditorRunKit();
        for (int number = 1; number <= LevelLibrary.defaultLevelCount; number++)
        {
            string path = Path.Combine(EditorRunKit.ShippedDir, LevelLibrary.FileName(number));
            string original = File.ReadAllText(path);
            var session = EditorSession.OpenFile(path, null)!;
            var c = EditorRun.Load(kit.driver.host, GameArt.Content, session);
            var buses = c.LiveBusTools();
            var garas = c.LiveGaraTools();
            // Tool positions are level units times c.scale, so this is a move of 0.137 in the
            // file's units.
            buses[0].rectTransform.anchoredPosition += new Vector2(c.scale * 0.137f, 0f);
            // The modulo keeps the new colour index within 0 to colorCount - 1.
            if (buses.Count > 1) buses[1].index = (buses[1].index + 3) % LevelJson.colorCount;
            // Tool rotation runs against the file's angle: -15 here is read back below as the
            // original angle plus 15.
            if (garas.Count > 0) garas[0].transform.localEulerAngles += new Vector3(0f, 0f, -15f);
            // Save takes the tools' state into the level, so it has to come before the text is
            // asked for.
            Assert.True(c.Save());
            session.Commit();
            string saved = session.FileText();

            // An edited level is written without its seed, so that line is removed here to keep
            // both arrays index for index.
            var before = original.Split('\n').Where(l => !l.StartsWith("  \"seed\"", StringComparison.Ordinal)).ToArray();
            var after = saved.Split('\n');
            Assert.Equal(before.Length, after.Length);
            // The first line with this key is bus 0, and bus 1 is the line after it.
            int busLine = Array.FindIndex(before, l => l.Contains("\"indexType\"", StringComparison.Ordinal));
            // Both keys are required, as "buss" alone would not single out a garage record.
            // Without a garage the result is -1, which no i equals.
            int garaLine = Array.FindIndex(before, l => l.Contains("\"buss\"", StringComparison.Ordinal) && l.Contains("\"angle\"", StringComparison.Ordinal));
            for (int i = 0; i < before.Length; i++)
            {
                string file = LevelLibrary.FileName(number);
                if (i == busLine)
                {
                    Assert.NotEqual(before[i], after[i]);
                    Assert.Equal(XValue().Replace(before[i], ""), XValue().Replace(after[i], ""));
                    float x0 = LevelJson.Read(original, file)!.busDatas[0].pos.X;
                    // Moved by 0.137: written to two decimals, the nearest hundredth.
                    Assert.Contains($"\"x\":{Expected(MathF.Round(x0 + 0.137f, 2))},", after[i], StringComparison.Ordinal);
                }
                else if (i == busLine + 1 && buses.Count > 1)
                    Assert.Equal(ColourValue().Replace(before[i], ""), ColourValue().Replace(after[i], ""));
                else if (i == garaLine && garas.Count > 0)
                {
                    Assert.Equal(AngleValue().Replace(before[i], ""), AngleValue().Replace(after[i], ""));
                    // Digits straight up to the comma: the turned angle is written as a whole
                    // number.
                    Assert.Matches("\"angle\":\\d+,", after[i]);
                }
                else Assert.True(before[i] == after[i], $"{file} line {i + 1}:\n{before[i]}\n{after[i]}");
            }
            var back = LevelJson.Read(saved, "x.json")!;
            if (garas.Count > 0)
                Assert.Equal(Controller.Normalize(LevelJson.Read(original, "x.json")!.garaDatas[0].angle + 15f), back.garaDatas[0].angle);
        }
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    /// <summary>The text the level writer gives a float.</summary>
    static string Expected(float f) => System.Text.Json.JsonSerializer.Serialize(f + 0f);

    /// <summary>
    /// The -1e-9 case is the subtle one: adding 360 to it in float gives exactly 360, which must
    /// still come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-0f, 0f)]
    [InlineData(-15f, 345f)]
    [InlineData(360f, 0f)]
    [InlineData(-1e-9f, 0f)]
    [InlineData(725f, 5f)]
    public void Angles_are_kept_in_0_to_360_and_never_minus_zero(float degrees, float expected)
    {
        float a = Controller.Normalize(degrees);
        Assert.Equal(expected, a);
        // Equality treats 0 and -0 as the same number, so the sign needs its own check.
        Assert.False(float.IsNegative(a), $"{degrees} normalised to -0");
        Assert.False(float.IsNegative(Controller.RoundAngle(degrees)));
    }

    [Fact]
    public void A_new_bus_a_turned_one_and_the_export_speak_of_angles_as_the_file_does()
    {
        using var kit = new EditorRunKit().OpenLevel(EditorLevels.TwoBusesAndGarage(), desk: true);
        var desk = kit.desk!;
        desk.AddBus(0);
        string text = LevelJson.Write(kit.session.level);
        // Matches only a bare -0 before a comma or brace; a value such as -0.5 is allowed.
        Assert.DoesNotMatch(":-0[,}]", text);
        Assert.Equal("0", Shown(kit, "angle"));

        kit.Press(Key.Q);
        // The added bus follows the fixture's two, hence index 2. Q turns it by -15, and 0 - 15
        // wraps to 345.
        Assert.Equal(345f, kit.session.level.busDatas[2].angle);
        Assert.Contains("\"angle\":345,", kit.controller.ExportJSON()!, StringComparison.Ordinal);
        Assert.Equal("345", Shown(kit, "angle"));
        Assert.Contains("345°", string.Join("\n", kit.desk!.objectRows.Select(r => r.text)), StringComparison.Ordinal);
    }

    static string Shown(EditorRunKit kit, string field) => kit.desk!.Field(field)!.text.text;

    [Fact]
    public void Snapping_puts_a_moved_position_on_the_grid_and_leaves_the_untouched_axis()
    {
        var level = EditorLevels.Lot(new BusData(0f, new Vector3(0.33f, 0, 1.37f), false, 0, 1));
        using var kit = new EditorRunKit().OpenLevel(level);
        var c = kit.controller;
        c.snapStep = 0.25f;
        // 0.33 + 0.2 = 0.53, whose nearest multiple of 0.25 is 0.5. Z stays 1.37 although that is
        // off the grid, because it was not moved.
        c.busTools[0].rectTransform.anchoredPosition += new Vector2(c.scale * 0.2f, 0f);
        Assert.True(c.Save());
        Assert.Equal(new Vector3(0.5f, 0, 1.37f), kit.session.level.busDatas[0].pos);
        // A step of 0 turns the grid off, leaving rounding to two decimals: 1.37 + 0.0512 = 1.4212
        // becomes 1.42. The tool's Y is the level's Z.
        c.snapStep = 0f;
        c.busTools[0].rectTransform.anchoredPosition += new Vector2(0f, c.scale * 0.0512f);
        Assert.True(c.Save());
        Assert.Equal(new Vector3(0.5f, 0, 1.42f), kit.session.level.busDatas[0].pos);
    }
}
