using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Game.Tests.Board;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Garages;

/// <summary>Conveyors in the gameplay scene, with the stock conveyor template on the fixture board.</summary>
public class ConveyorTests
{
    const int levelPos = 31;
    /// <summary>One frame's travel of a point, in the belt's own units, and then some.</summary>
    static readonly float frameTravel = MathF.Abs(GarageArt.beltSpeed * GaraMove.pointRate) / 60f * 2f;

    /// <summary>A belt of <paramref name="count"/> buses below an almost empty lot (its one bus gives the colours).</summary>
    static BoardRun Run(int count)
    {
        var level = Lot(Bus(2f, 2f, type: 0, color: 1));
        level.garaMoveDatas = [new GaraMoveData(new Vector3(0f, 0f, -1.5f), Enumerable.Repeat(new Vector2Int(0, 0), count).ToArray())];
        return new BoardRun(levelPos, BoardRun.Repeat(level, levelPos)).Load();
    }

    static float LocalX(PointGara p) => p.transform.localPosition.X;

    static bool Hidden(Bus bus) => bus.renderer!.GetComponentsInChildren<Renderer>(includeInactive: true).All(r => !r.enabled);

    /// <summary>Every point sits a spacing behind the next in circulation, but for the one at the head of the row.</summary>
    static void AssertRow(GaraMove belt)
    {
        int breaks = 0;
        for (int i = 0; i < belt.points.Count; i++)
        {
            Assert.Equal(i, belt.points[i].index);
            float gap = LocalX(belt.NextPoint(i)) - LocalX(belt.points[i]);
            if (MathF.Abs(gap - GaraMove.pointSpacing) > frameTravel) breaks++;
        }
        Assert.True(breaks <= 1, $"{breaks} gaps in the row");
    }

    /// <summary>The point carrying the bus nearest to world x −1, well inside the view and clear of the lot bus.</summary>
    static PointGara PointNearLeft(GaraMove belt) =>
        belt.points.Where(p => p.bus != null).OrderBy(p => MathF.Abs(p.transform.position.X + 1f)).First();

    [Fact]
    public void Tapping_a_belt_bus_stops_the_belt_until_that_bus_has_left_through_the_top()
    {
        using var run = Run(4);
        var belt = run.pool.garaMoves.Single();
        Assert.Equal(4, belt.points.Count);
        Assert.Equal("4", belt.countText!.text);
        float edge = MngLogic.ScreenToGround(run.camera, Vector2.Zero).X;
        Assert.Equal(edge + GaraMove.houseInset, belt.garas[0].position.X, 3);
        Assert.Equal(-edge - GaraMove.houseInset, belt.garas[1].position.X, 3);
        foreach (var p in belt.points)
        {
            Assert.Same(belt, p.bus!.garaMove);
            Assert.Same(p.transform, p.bus.pointGara);
            Assert.Equal(p.transform.position.X, p.bus.transform.position.X, 4);
        }
        AssertRow(belt);

        run.driver.RunSeconds(0.3f);
        var point = PointNearLeft(belt);
        var bus = point.bus!;
        run.Tap(bus.transform.position);
        Assert.True(bus.isMove);
        Assert.False(belt.isMove);

        var xs = belt.points.Select(LocalX).ToArray();
        var carried = belt.points.Where(p => p != point).Select(p => p.bus!.transform.position.X).ToArray();
        var offset = belt.conveyor!.material.mainTextureOffset;
        run.driver.RunSeconds(0.4f);
        Assert.False(belt.isMove);
        Assert.Equal(xs, belt.points.Select(LocalX).ToArray());
        Assert.Equal(carried, belt.points.Where(p => p != point).Select(p => p.bus!.transform.position.X).ToArray());
        Assert.Equal(offset, belt.conveyor.material.mainTextureOffset);

        Assert.True(run.driver.RunUntil(() => belt.isMove, 3f));
        Assert.Null(point.bus);
        Assert.Null(bus.garaMove);
        Assert.Equal("3", belt.countText.text);

        float before = LocalX(point);
        float scroll = belt.conveyor.material.mainTextureOffset.X;
        run.driver.RunSeconds(0.5f);
        Assert.Equal(0.5f * GarageArt.beltSpeed * GaraMove.pointRate, LocalX(point) - before, frameTravel);
        Assert.Equal(0.5f * GarageArt.beltSpeed, belt.conveyor.material.mainTextureOffset.X - scroll, 3);
    }

    [Fact]
    public void A_belt_bus_still_driving_out_keeps_the_belt_stopped_when_another_leaves_before_it()
    {
        // Two buses tapped one after the other: the first to reach the top would start the belt while the second
        // is still on its way up, and the belt would carry the second sideways off its road for good.
        using var run = Run(4);
        var belt = run.pool.garaMoves.Single();
        run.driver.RunSeconds(0.3f);
        var first = PointNearLeft(belt).bus!;
        var second = belt.points.Select(p => p.bus).OfType<Bus>().Where(b => b != first)
            .OrderBy(b => MathF.Abs(b.transform.position.X - 0.3f)).First();
        run.Tap(first.transform.position);
        run.driver.RunSeconds(0.4f);
        run.Tap(second.transform.position);
        Assert.True(first.isMove);
        Assert.True(second.isMove);

        float x = second.transform.position.X;
        bool straight = true;
        Assert.True(run.driver.RunUntil(() =>
        {
            if (second.garaMove != null) straight &= second.transform.position.X == x && !belt.isMove;
            return second.garaMove == null;
        }, 5f));
        Assert.True(straight, "the second bus was carried off its way out");
        Assert.Null(first.garaMove);
        Assert.True(belt.isMove);
        Assert.Equal("2", belt.countText!.text);
        Assert.True(run.driver.RunUntil(() => run.logic.slots.Count(s => s.bus == first || s.bus == second) == 2, 10f));
    }

    [Fact]
    public void A_bus_run_into_the_right_house_is_hidden_until_its_point_comes_out_of_the_left_one()
    {
        // Eight points reach past the right edge of the view from the start: the last one goes round at once.
        using var run = Run(8);
        var belt = run.pool.garaMoves.Single();
        var last = belt.points[^1];
        var bus = last.bus!;
        Assert.True(run.driver.RunUntil(() => LocalX(last) < LocalX(belt.points[0]), 0.5f));
        Assert.Equal(LocalX(belt.points[0]) - GaraMove.pointSpacing, LocalX(last), frameTravel);
        Assert.True(Hidden(bus));

        float comesOut = belt.garas[0].position.X - PointGara.houseMargin;
        Assert.True(last.transform.position.X < comesOut);
        bool hiddenAndCarried = true;
        Assert.True(run.driver.RunUntil(() =>
        {
            if (last.transform.position.X >= comesOut) return true;
            hiddenAndCarried &= Hidden(bus) && MathF.Abs(bus.transform.position.X - last.transform.position.X) < 1e-4f;
            return false;
        }, 10f));
        Assert.True(hiddenAndCarried);
        Assert.False(Hidden(bus));
        Assert.Same(bus, last.bus);
        AssertRow(belt);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(7, false)]
    public void An_empty_point_past_the_right_end_is_dropped_only_while_more_than_seven_remain(int count, bool dropped)
    {
        using var run = Run(count);
        var belt = run.pool.garaMoves.Single();
        run.driver.RunSeconds(0.3f);
        var point = PointNearLeft(belt);
        run.Tap(point.bus!.transform.position);
        Assert.True(run.driver.RunUntil(() => belt.isMove, 3f));
        Assert.Null(point.bus);

        // Follow the empty point to the right end: it is either destroyed there or goes round.
        float lastX = point.transform.position.X;
        bool wentRound = false;
        Assert.True(run.driver.RunUntil(() =>
        {
            if (point.isDestroyed) return true;
            float x = point.transform.position.X;
            wentRound = x < lastX - 1f;
            lastX = x;
            return wentRound;
        }, 30f));

        Assert.Equal(dropped, point.isDestroyed);
        Assert.Equal(!dropped, wentRound);
        Assert.Equal(7, belt.points.Count);
        Assert.Equal(dropped, !belt.points.Contains(point));
        Assert.Equal((count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), belt.countText!.text);
        AssertRow(belt);
        if (!dropped) Assert.Equal(LocalX(belt.NextPoint(point.index)) - GaraMove.pointSpacing, LocalX(point), frameTravel);
    }
}
