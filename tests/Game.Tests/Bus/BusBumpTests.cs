using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;

namespace Curbside.Game.Tests.Buses;

public class BusBumpTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blocked_bus_bumps_shakes_the_other_and_rolls_back_home(bool masked)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, 0f, mask: masked);
        var blocker = board.AddBus(0f, 2.5f, 90f);
        board.Step(10);
        Assert.Equal(1, bus.countBlocked);
        // A masked bus stays grey while something stands in its way.
        Assert.Equal(masked, bus.renderer!.ask.activeSelf);

        board.Tap(bus);
        Assert.True(bus.isMove);
        Assert.False(bus.renderer.arrow.activeSelf);
        Assert.False(bus.renderer.ask.activeSelf);
        Assert.All(board.slots, s => Assert.Null(s.busMoving));

        Assert.True(board.RunUntil(() => bus.busShake != null, 2f));
        Assert.Same(blocker, bus.busShake);
        Assert.True(bus.transform.localPosition.Z > 0.1f);
        // A tap while the other bus still shakes is declined.
        Assert.False(bus.Touch(board.cam.WorldToScreenPoint(bus.transform.position)));

        Assert.True(board.RunUntil(() => !bus.isMove, 2f));
        Assert.Equal(Vector3.Zero, bus.transform.localPosition);
        Assert.Equal(masked, bus.renderer.ask.activeSelf);
        Assert.Equal(!masked, bus.renderer.arrow.activeSelf);
        Assert.All(board.slots, s => Assert.Null(s.busMoving));

        board.Step(30);
        Assert.True(bus.collider.enabled);
        Assert.True(blocker.collider.enabled);
        Assert.Null(bus.busShake);
        Assert.Equal(new Vector3(0f, 0f, 2.5f), blocker.transform.localPosition);
        Assert.False(blocker.isMove);

        // Back home the bus takes taps again and bumps again.
        board.RunUntil(() => !board.logic.IsLimitClick(), 1f);
        board.Tap(bus);
        Assert.True(bus.isMove);
    }

    /// <summary>
    /// A bus whose way was free when tapped holds a reservation; when something moves into its way it bumps
    /// and gives the slot back, so the next bus can have it.
    /// </summary>
    [Theory]
    [InlineData("bus")]
    [InlineData("gara")]
    public void Bump_after_a_free_tap_gives_the_reservation_back(string obstacle)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, 0f);
        board.Step(10);

        board.Tap(bus);
        var slot = board.slots[1];
        Assert.Same(bus, slot.busMoving);
        Assert.NotNull(bus.vfxRun);

        if (obstacle == "bus") board.AddBus(0f, 2.5f, 90f);
        else Garage(new Vector3(0f, 0f, 2.5f));

        Assert.True(board.RunUntil(() => !bus.isMove, 3f));
        Assert.Null(slot.busMoving);
        Assert.Same(slot, bus.slotEmpty);
        Assert.Null(slot.bus);
        Assert.Equal(Vector3.Zero, bus.transform.localPosition);
        Assert.True(bus.renderer!.arrow.activeSelf);
        if (obstacle == "bus") Assert.False(bus.vfxRun!.gameObject.activeSelf);
        Assert.Same(slot, board.logic.GetSlotEmpty());
    }

    /// <summary>A garage in the lot: its obstacle collider is a child of the garage object.</summary>
    static Gara Garage(Vector3 at)
    {
        var go = new GameObject("Gara");
        go.transform.position = at;
        var gara = go.AddComponent<Gara>();
        var wall = new GameObject("Wall", go.transform) { layer = Bus.layerBorder, tag = Bus.tagGara };
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 0.8f);
        return gara;
    }

    [Fact]
    public void Marker_contact_while_not_driving_does_nothing()
    {
        using var board = new BusBoard();
        // Standing right on the top marker: the contact comes at once, but the bus is idle.
        var bus = board.AddBus(0f, BusBoard.topZ, 0f);
        board.Step(10);
        Assert.True(bus.collider.enabled);
        Assert.Null(bus.callback);
        Assert.All(board.slots, s => Assert.Null(s.busMoving));
    }

    [Fact]
    public void Blocked_bus_whose_obstacle_leaves_waits_on_the_road_until_a_departure_frees_a_slot()
    {
        using var board = new BusBoard(slotXs: [-2f, -1f]);
        var parked = board.ParkedBus(board.slots[1], color: 2);
        var bus = board.AddBus(0f, 0f, 0f);
        var blocker = board.AddBus(0f, 2.5f, 90f);
        board.Step(10);

        board.Tap(bus);
        Assert.True(bus.isMove);
        Assert.Null(bus.slotEmpty);
        // The obstacle goes before the bump: the bus reaches the road with no slot to go to.
        blocker.gameObject.SetActive(false);
        Assert.True(board.RunUntil(() => !bus.isMove && bus.callback == null && !bus.collider.enabled, 3f));
        board.Step(30);
        var waitingAt = bus.transform.position;
        Assert.True(waitingAt.Z >= BusBoard.topZ);
        Assert.Null(bus.slotEmpty);

        parked.Done();
        Assert.True(board.RunUntil(() => board.slots[1].bus == bus, 10f));
        Assert.False(parked.gameObject.activeSelf);
    }

    /// <summary>
    /// Two buses beside the left road marker drive into each other. Each shakes the other, so each box comes back
    /// while its bus still rolls home overlapping the marker: that is not leaving the lot, and both end at home.
    /// </summary>
    [Fact]
    public void A_bus_rolling_back_after_a_bump_does_not_take_the_road()
    {
        using var board = new BusBoard();
        var up = board.AddBus(BusBoard.leftX, -1.8f, 0f);
        var down = board.AddBus(BusBoard.leftX, 2.8f, 180f);
        board.Step(10);

        board.Tap(up);
        Assert.True(up.isMove);
        Assert.True(board.RunUntil(() => !board.logic.IsLimitClick(), 1f));
        board.Step(3);
        board.Tap(down);
        Assert.True(down.isMove);
        Assert.True(board.RunUntil(() => up.busShake != null && down.busShake != null, 1f));

        board.Step(120);
        foreach (var (bus, home) in new[] { (up, new Vector3(BusBoard.leftX, 0f, -1.8f)), (down, new Vector3(BusBoard.leftX, 0f, 2.8f)) })
        {
            Assert.False(bus.isMove);
            Assert.Null(bus.callback);
            Assert.True(bus.collider.enabled, "the bus took the road");
            Assert.True(Vector3.Distance(home, bus.transform.localPosition) < 1e-3f, $"{bus.transform.localPosition}");
            Assert.True(bus.renderer!.arrow.activeSelf);
        }
        Assert.All(board.slots, s => Assert.True(s.bus == null && s.busMoving == null));
    }

    /// <summary>
    /// A bus that gave its slot back after a bump still names that slot. Sent off blocked, it reaches the road
    /// behind the bus that was in its way; by then a third bus has reserved the slot it names. It must take a slot
    /// of its own there, not follow the third bus into that one.
    /// </summary>
    [Fact]
    public void A_slot_given_back_is_no_reservation_on_the_road()
    {
        using var board = new BusBoard();
        var ahead = board.AddBus(0f, 0f, 0f);
        var behind = board.AddBus(0f, -2.5f, 0f);
        var third = board.AddBus(2f, 0f, 0f);
        board.Step(10);
        behind.slotEmpty = board.slots[2]; // what a bump's roll-back leaves: the slot named, its reservation given back

        board.Tap(ahead);
        Assert.Same(ahead, board.slots[1].busMoving);
        Assert.True(board.RunUntil(() => !board.logic.IsLimitClick(), 1f));
        board.Step(2);
        board.Tap(behind);
        Assert.True(behind.isMove);
        Assert.True(board.RunUntil(() => !board.logic.IsLimitClick(), 1f));
        board.Step(2);
        board.Tap(third);
        Assert.Same(third, board.slots[2].busMoving);

        Assert.True(board.RunUntil(() => new[] { ahead, behind, third }.All(b => board.slots.Any(s => s.bus == b)), 10f),
            "a bus found no slot of its own: " + string.Join(", ", board.slots.Select(s => s.bus == null ? "-" : s.bus == ahead ? "ahead" : s.bus == behind ? "behind" : "third")));
        Assert.All(board.slots, s => Assert.Null(s.busMoving));
    }
}
