/*
 * Checks how level JSON is read, written and bounded. LevelLibrary.Load is run on a folder to show
 * that one bad file is rejected while its neighbours load, and LevelJson.Read and Write are called
 * directly for defaults, a round trip and size limits. The JSON is assembled from small string
 * pieces, so that a case can drop or spoil one field and leave the rest valid. A LevelTestKit
 * supplies the temporary folder and captures the log, and it has to exist before the load whose
 * messages are checked.
 */
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Holds the property without surrounding braces, so a row can splice it into a bus, garage or
    /// belt, or leave it out to provoke "pos is missing".
    /// </summary>
    const string Pos = "\"pos\": {\"x\": 0, \"y\": 0, \"z\": 0}";
    /// <summary>
    /// A complete, valid bus. Placed before a bad one it pushes the fault to index 1, which shows
    /// that the message counts entries; placed alone it satisfies the rule that garages and belts
    /// need at least one bus.
    /// </summary>
    const string Bus = "{\"angle\": 0, " + Pos + ", \"indexType\": 0, \"indexColor\": 0}";

    /// <summary>
    /// In the buss rows each pair is body type, then colour: [2, 9] fails on its second number
    /// against 0..7, and [5, 0] on its first against 0..2. A misspelt field such as indexColour is
    /// reported by its own name, not as a missing indexColor.
    /// </summary>
    [Theory]
    [InlineData("{\"busDatas\": [{" + Pos + ", \"indexType\": 3, \"indexColor\": 0}]}", "busDatas[0].indexType = 3 is outside 0..2")]
    [InlineData("{\"busDatas\": [{" + Pos + ", \"indexType\": -1, \"indexColor\": 0}]}", "busDatas[0].indexType = -1 is outside 0..2")]
    [InlineData("{\"busDatas\": [" + Bus + ", {" + Pos + ", \"indexType\": 1, \"indexColor\": 8}]}", "busDatas[1].indexColor = 8 is outside 0..7")]
    [InlineData("{\"busDatas\": [{" + Pos + ", \"indexType\": 1, \"indexColor\": 2.5}]}", "busDatas[0].indexColor = 2.5 is not a whole number")]
    [InlineData("{\"busDatas\": [" + Bus + ", {\"angle\": 0, \"indexType\": 0, \"indexColor\": 0}]}", "busDatas[1].pos is missing")]
    [InlineData("{\"busDatas\": [{\"pos\": {\"x\": 1, \"y\": 0}, \"indexType\": 0, \"indexColor\": 0}]}", "busDatas[0].pos.z is missing")]
    [InlineData("{\"busDatas\": [{" + Pos + ", \"indexType\": 0}]}", "busDatas[0].indexColor is missing")]
    [InlineData("{\"busDatas\": [{" + Pos + ", \"indexType\": 0, \"indexColour\": 1}]}", "busDatas[0].indexColour is not a field of BusData")]
    [InlineData("{\"busDatas\": [" + Bus + "], \"garaDatas\": [{" + Pos + ", \"buss\": [[0, 1], [2, 9]]}]}", "garaDatas[0].buss[1][1] = 9 is outside 0..7")]
    [InlineData("{\"busDatas\": [" + Bus + "], \"garaDatas\": [{\"angle\": 90, \"buss\": [[0, 1]]}]}", "garaDatas[0].pos is missing")]
    [InlineData("{\"busDatas\": [" + Bus + "], \"garaMoveDatas\": [{" + Pos + ", \"buss\": [[5, 0]]}]}", "garaMoveDatas[0].buss[0][0] = 5 is outside 0..2")]
    [InlineData("{\"busDatas\": [], \"garaMoveDatas\": [{" + Pos + ", \"buss\": [[0, 0]]}]}", "busDatas is empty, but garaMoveDatas needs")]
    [InlineData("{\"busDatas\": [{\"angle\": 0, " + Pos, "not valid JSON at line 1")]
    [InlineData("[]", "the file must hold one JSON object")]
    public void Impossible_file_is_turned_away_naming_file_and_field_while_the_others_load(string bad, string field)
    {
        using var kit = new LevelTestKit();
        kit.Write("001.json", LevelTestKit.GoodLevel);
        kit.Write("002.json", bad);
        kit.Write("003.json", LevelTestKit.GoodLevel);

        // The bad file sits between two good ones, so a load that stopped at the first failure
        // would lose number 3.
        var lib = LevelLibrary.Load(kit.dir, levelCount: 3);

        // Single also requires that the rejected file logs exactly one error line.
        Assert.Contains("level 002.json: " + field, kit.Lines(LogLevel.Error).Single(), StringComparison.Ordinal);
        Assert.Equal(["002.json"], lib.rejectedFiles);
        Assert.Equal([1, 3], lib.loadedNumbers);
        // Numbers 1 and 3 must carry the real content of GoodLevel: two buses, the second of
        // colour 7.
        Assert.Equal(2, lib.Get(1)!.busDatas.Length);
        Assert.Equal(7, lib.Get(3)!.busDatas[1].indexColor);
    }

    [Fact]
    public void Optional_fields_take_their_defaults_and_body_types_follow_the_pool()
    {
        // No file is written here; the kit is needed for its log capture, which the last assertion
        // reads.
        using var kit = new LevelTestKit();
        // With bodyTypeCount 4 the allowed range becomes 0..3, so indexType 3 passes here although
        // the default range of 0..2 turns it away. The position leaves out y, which falls back to
        // 0, whereas a missing z is an error.
        var level = LevelJson.Read("{\"busDatas\": [{\"pos\": {\"x\": 1.5, \"z\": -2}, \"indexType\": 3, \"indexColor\": 7}]}", "t.json", bodyTypeCount: 4);

        var b = Assert.Single(level!.busDatas);
        Assert.Equal((0f, new Vector3(1.5f, 0, -2), false, 3, 7), (b.angle, b.pos, b.isMask, b.indexType, b.indexColor));
        Assert.Empty(level.garaDatas);
        Assert.Empty(level.garaMoveDatas);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Written_level_reads_back_the_same()
    {
        // Fractions such as 0.1 and -0.3 have no exact binary form, so they would show up any
        // rounding in the written text.
        var level = new Level
        {
            busDatas = [new BusData(45.5f, new Vector3(-1.25f, 0.25f, 2.125f), true, 2, 6), new BusData(270f, new Vector3(0.1f, 0, -0.3f), false, 1, 0)],
            garaDatas = [new GaraData(180f, new Vector3(1.3f, 0, -1f), [new Vector2Int(0, 3), new Vector2Int(2, 5)])],
            garaMoveDatas = [new GaraMoveData(new Vector3(0, 0, -2.3f), [new Vector2Int(1, 7)])],
        };

        var back = LevelJson.Read(LevelJson.Write(level), "rt.json")!;

        // Comparing text covers all that Write emits, but a field that Write dropped would be
        // absent from both sides. The assertions below therefore compare values with the literals
        // above.
        Assert.Equal(LevelJson.Write(level), LevelJson.Write(back));
        Assert.Equal(new Vector3(-1.25f, 0.25f, 2.125f), back.busDatas[0].pos);
        Assert.Equal((45.5f, true, 2, 6), (back.busDatas[0].angle, back.busDatas[0].isMask, back.busDatas[0].indexType, back.busDatas[0].indexColor));
        Assert.Equal([new Vector2Int(0, 3), new Vector2Int(2, 5)], back.garaDatas[0].buss);
        Assert.Equal(180f, back.garaDatas[0].angle);
        Assert.Equal(new Vector2Int(1, 7), Assert.Single(back.garaMoveDatas[0].buss));
        // The name is not part of the JSON: it comes from the file name passed to Read, without
        // its extension.
        Assert.Equal("rt", back.name);
    }

    [Fact]
    public void Shipped_levels_all_load()
    {
        using var kit = new LevelTestKit();
        string dir = LevelLibrary.defaultDirectory;
        int files = Directory.GetFiles(dir, "*.json").Length;

        // Using the file count as levelCount demands numbering without gaps: files 1, 2 and 4
        // would give a count of 3, load only 1 and 2, and fail the comparison with 1..3.
        var lib = LevelLibrary.Load(dir, levelCount: files);

        // Without this floor an empty folder would pass, since zero files match an empty range.
        Assert.True(files >= 5, $"expected the hand-made levels in {dir}");
        Assert.Equal(Enumerable.Range(1, files), lib.loadedNumbers);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Joins n copies with commas: Many("[0, 0]", 2) gives "[0, 0], [0, 0]", ready to stand inside
    /// a JSON array.
    /// </summary>
    static string Many(string item, int n) => string.Join(", ", Enumerable.Repeat(item, n));
    static string Queue(int n) => "\"buss\": [" + Many("[0, 0]", n) + "]";

    /// <summary>What a level file may hold is bounded, so a runaway file is turned away before it costs minutes and gigabytes.</summary>
    [Theory]
    [InlineData("buses", LevelJson.maxBuses + 1, "busDatas holds")]
    [InlineData("garages", LevelJson.maxGarages + 1, "garaDatas holds")]
    [InlineData("belts", LevelJson.maxBelts + 1, "garaMoveDatas holds")]
    [InlineData("garage queue", LevelJson.maxQueue + 1, "garaDatas[0].buss holds")]
    [InlineData("belt queue", LevelJson.maxQueue + 1, "garaMoveDatas[0].buss holds")]
    [InlineData("text", LevelJson.maxTextLength + 1, "the file is")]
    public void A_file_over_the_limits_is_turned_away_naming_the_limit(string what, int count, string message)
    {
        // Each case breaks one limit and keeps the others small, for instance a queue of 1 when
        // garages are counted, so the single error can only name the limit under test. The text
        // case pads a valid object with trailing spaces, which JSON permits, so length is its only
        // fault.
        string json = what switch
        {
            "buses" => "{\"busDatas\": [" + Many(Bus, count) + "]}",
            "garages" => "{\"busDatas\": [" + Bus + "], \"garaDatas\": [" + Many("{" + Pos + ", " + Queue(1) + "}", count) + "]}",
            "belts" => "{\"busDatas\": [" + Bus + "], \"garaMoveDatas\": [" + Many("{" + Pos + ", " + Queue(1) + "}", count) + "]}",
            "garage queue" => "{\"busDatas\": [" + Bus + "], \"garaDatas\": [{" + Pos + ", " + Queue(count) + "}]}",
            "belt queue" => "{\"busDatas\": [" + Bus + "], \"garaMoveDatas\": [{" + Pos + ", " + Queue(count) + "}]}",
            _ => "{\"busDatas\": [" + Bus + "]}" + new string(' ', count),
        };
        using var kit = new LevelTestKit();

        Assert.Null(LevelJson.Read(json, "big.json"));

        Assert.Contains("level big.json: " + message, kit.Lines(LogLevel.Error).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_at_the_limits_still_reads()
    {
        // Fills the lists and their queues to the limit together, which also proves that
        // maxTextLength leaves room for the largest level the other limits allow.
        string json = "{\"busDatas\": [" + Many(Bus, LevelJson.maxBuses) + "], \"garaDatas\": [" + Many("{" + Pos + ", " + Queue(LevelJson.maxQueue) + "}", LevelJson.maxGarages)
            + "], \"garaMoveDatas\": [" + Many("{" + Pos + ", " + Queue(LevelJson.maxQueue) + "}", LevelJson.maxBelts) + "]}";

        var level = LevelJson.Read(json, "full.json");

        Assert.Equal(LevelJson.maxBuses, level!.busDatas.Length);
        Assert.Equal(LevelJson.maxGarages, level.garaDatas.Length);
        Assert.Equal(LevelJson.maxBelts, level.garaMoveDatas.Length);
    }
}
