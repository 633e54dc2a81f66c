/*
 * Plays a three-bus lot in the loaded gameplay scene and checks both outcomes of a tap: a bus with
 * a clear way reserves a slot and parks, and one with a bus ahead bumps into it and returns.
 */
using System.Numerics;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Buses;

/// <summary>Buses in the real gameplay scene: set up from a level, tapped through the touch input.</summary>
public class BusSceneTests
{
    [Fact]
    public void Tapped_buses_drive_to_their_slot_or_bump_in_the_gameplay_scene()
    {
        // The third bus stands at x = 0.5, straight ahead of the second, which drives towards
        // larger z; the first has nothing before it.
        var level = LevelOf.Lot(
            LevelOf.Bus(-0.5f, 0f, type: 0, color: 1),
            LevelOf.Bus(0.5f, 0f, type: 1, color: 2),
            LevelOf.Bus(0.5f, 1.2f, type: 0, color: 3, angle: 90f));
        // Level 31: not a multiple of 5, so no hard-level notice covers the board.
        using var run = new BoardRun(31, BoardRun.Repeat(level, 31)).Load();
        run.driver.RunSeconds(0.2f);
        var buss = run.pool.buss;
        Bus free = buss[0], blocked = buss[1], blocker = buss[2];
        Assert.Equal(0, free.countBlocked);
        Assert.Equal(1, blocked.countBlocked);

        run.Tap(free.transform.position);
        Assert.True(free.isMove);
        var slot = run.logic.slots[1];
        Assert.Same(free, slot.busMoving);
        Assert.True(run.driver.RunUntil(() => slot.bus == free, 10f));
        Assert.Null(slot.busMoving);

        run.Tap(blocked.transform.position);
        Assert.True(blocked.isMove);
        // The blocked bus sets off without a slot, so the bump leaves no reservation behind.
        Assert.Null(blocked.slotEmpty);
        Assert.True(run.driver.RunUntil(() => blocked.busShake == blocker, 2f));
        // isMove drops only once the bus is back, so its start position can be compared exactly.
        Assert.True(run.driver.RunUntil(() => !blocked.isMove, 2f));
        Assert.Equal(new Vector3(0.5f, 0f, 0f), blocked.transform.localPosition);
        Assert.True(blocked.renderer!.arrow.activeSelf);
        Assert.All(run.logic.slots, s => Assert.NotSame(blocked, s.busMoving));
    }
}
