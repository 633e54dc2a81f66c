using System.Numerics;

namespace Curbside.Game.Tests.LevelTools;

public class LevelValidatorTests
{
    static BusData B(float x, float z, float angle, int type = 0, int color = 0) => new(angle, new Vector3(x, 0, z), false, type, color);
    static GaraData Garage(float x, float z, float angle, int count) => new(angle, new Vector3(x, 0, z), Enumerable.Repeat(new Vector2Int(0, 0), count).ToArray());

    // A garage at the bottom edge facing up; with the shipped measures its first bus of type 0 stands at z −0.44.
    static readonly GaraData bottomGarage = Garage(0f, -1.1f, 0f, 2);
    static BusData ExitBus => B(0f, -0.44f, 0f);

    /// <summary>One free bus, one held by it, a garage with its first bus and a belt under the lot.</summary>
    static Level Good() => new()
    {
        busDatas = [B(-1f, 0.5f, 0f, 1, 2), B(1f, 0.5f, 270f, 2, 3), ExitBus],
        garaDatas = [bottomGarage],
        garaMoveDatas = [new GaraMoveData(new Vector3(0, 0, -2.3f), [new(0, 0), new(0, 0), new(0, 0)])],
    };

    static readonly Dictionary<string, Func<Level>> faulty = new()
    {
        ["overlap"] = () => new Level { busDatas = [B(-1f, 0f, 0f), B(-0.9f, 0.1f, 0f)] },
        ["outside the lot"] = () => new Level { busDatas = [B(1.5f, 0f, 0f)] },
        ["facing each other"] = () => new Level { busDatas = [B(0f, -0.5f, 0f), B(0f, 0.5f, 180f), B(-1f, 0f, 0f)] },
        ["colour out of range"] = () => new Level { busDatas = [B(0f, 0f, 0f, color: 8)] },
        ["no template"] = () => new Level { busDatas = [B(0f, 0f, 0f, type: 3)] },
        ["garage without its first bus"] = () => new Level { busDatas = [B(-1f, 0.5f, 0f)], garaDatas = [bottomGarage] },
        ["garage body in the way"] = () => new Level { busDatas = [ExitBus, B(1f, -1.15f, 270f)], garaDatas = [bottomGarage] },
        ["bus in a garage's mouth"] = () => new Level { busDatas = [ExitBus, B(0f, 0.05f, 90f)], garaDatas = [bottomGarage] },
        ["bus on the belt"] = () => new Level
        {
            busDatas = [B(0f, -1.2f, 0f, 2)],
            garaMoveDatas = [new GaraMoveData(new Vector3(0, 0, -1.95f), [new(0, 0)])],
        },
        ["garage but no lot bus"] = () => new Level { garaDatas = [bottomGarage] },
    };

    [Theory]
    [InlineData("overlap", "busDatas[1].pos", "overlaps busDatas[0]")]
    [InlineData("outside the lot", "busDatas[0].pos", "reaches outside the lot")]
    [InlineData("facing each other", "busDatas[0].angle", "can never drive out, in any order: busDatas[1]")]
    [InlineData("facing each other", "busDatas[1].angle", "can never drive out, in any order: busDatas[0]")]
    [InlineData("colour out of range", "busDatas[0].indexColor", "= 8 is outside 0..7")]
    [InlineData("no template", "busDatas[0].indexType", "no body template")]
    [InlineData("garage without its first bus", "garaDatas[0].pos", "no bus stands at the garage's exit point")]
    [InlineData("garage body in the way", "busDatas[1].angle", "garaDatas[0] (its body)")]
    [InlineData("bus in a garage's mouth", "busDatas[1].pos", "stands in the mouth of garaDatas[0]")]
    [InlineData("bus on the belt", "busDatas[0].pos", "stands on the belt of garaMoveDatas[0]")]
    [InlineData("garage but no lot bus", "busDatas", "is empty")]
    public void Faulty_level_is_reported_with_its_field(string fixture, string field, string message)
    {
        var problems = new LevelValidator().Check(faulty[fixture](), "t.json", large: false);

        Assert.Contains(problems, p => p.file == "t.json" && p.field == field && p.message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Good_level_passes_and_clears_in_order()
    {
        var level = Good();
        var validator = new LevelValidator();

        Assert.Empty(validator.Check(level, "good.json", large: false));
        var blocking = new LevelBlocking(level, validator.geometry);
        Assert.Equal(2, blocking.exitBus[0]);
        // The left bus goes first, the one facing it from the right only after it; the garage empties last.
        Assert.True(blocking.order.IndexOf(0) < blocking.order.IndexOf(1));
        Assert.Equal(~0, blocking.order[^1]);
    }

    [Fact]
    public void Column_clears_from_the_top_and_a_bus_facing_it_deadlocks_the_whole_column()
    {
        // Three buses nose to tail facing up: one free, then each in turn. Add one facing down on top: a deadlock.
        var column = new Level { busDatas = [B(0f, -1f, 0f), B(0f, -0.3f, 0f), B(0f, 0.4f, 0f)] };
        var geo = LevelGeometry.Default();

        var chain = new LevelBlocking(column, geo);
        Assert.Equal([2], chain.freeAtStart);
        Assert.Equal(3, chain.rounds);
        Assert.True(chain.emptiable);

        column.busDatas = [.. column.busDatas, B(0f, 1.4f, 180f)];
        var stuck = new LevelBlocking(column, geo);
        Assert.Equal([0, 1, 2, 3], stuck.stuckBuses.Select(s => s.bus));
    }

    [Fact]
    public void Large_bodies_of_the_first_positions_need_more_room()
    {
        // 0.35 apart is room enough for template-size bodies (0.33 wide) but not for the enlarged ones (0.37).
        var level = new Level { busDatas = [B(-0.175f, 0f, 0f), B(0.175f, 0f, 0f)] };
        var validator = new LevelValidator();

        Assert.Empty(validator.Check(level, "t.json", large: false));
        Assert.Contains(validator.Check(level, "t.json", large: true), p => p.message.Contains("overlaps", StringComparison.Ordinal));
    }

    /// <summary>
    /// The validator bounds its own work: a board past the reader's limits (made in code, not read) gets one problem
    /// and no geometry, and a board full of faults lists a bounded number of them with a count of the rest.
    /// </summary>
    [Fact]
    public void The_check_stays_bounded_on_boards_too_big_or_too_broken()
    {
        var v = new LevelValidator();
        var huge = new Level { busDatas = Enumerable.Range(0, 4763).Select(i => B(0f, 0f, i % 4 * 90f)).ToArray() };

        var problem = Assert.Single(v.Check(huge, "huge.json", large: false));
        Assert.Equal("busDatas", problem.field);
        Assert.Contains(LevelJson.maxBuses.ToString(System.Globalization.CultureInfo.InvariantCulture), problem.message);

        // Every bus on the same spot: thousands of overlaps, reported as the first ones and a count.
        var heap = new Level { busDatas = Enumerable.Range(0, LevelJson.maxBuses).Select(_ => B(0f, 0f, 0f)).ToArray() };
        var problems = v.Check(heap, "heap.json", large: false);
        Assert.Equal(LevelValidator.maxProblems + 1, problems.Count);
        Assert.Matches(@"^and \d+ more problems$", problems[^1].message);
    }
}
