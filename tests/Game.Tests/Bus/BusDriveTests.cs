using System.Numerics;

namespace Curbside.Game.Tests.Buses;

public class BusDriveTests
{
    [Fact]
    public void Free_bus_drives_round_to_the_first_free_slot_and_parks()
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, 0f);
        board.Step();

        board.Tap(bus);
        var slot = board.slots[1]; // slot 0 is the VIP slot
        Assert.True(bus.isMove);
        Assert.Same(bus, slot.busMoving);
        Assert.Same(slot, bus.slotEmpty);
        Assert.False(bus.renderer!.arrow.activeSelf);

        Assert.True(board.RunUntil(() => slot.bus == bus));
        Assert.Null(slot.busMoving);
        Assert.False(bus.isMove);
        Assert.True(board.RunUntil(() => Vector3.Distance(bus.transform.position, ParkedAt(slot)) < 1e-3f, 1f));
        Assert.False(bus.renderer.hood.activeSelf);
        Assert.True(bus.renderer.chair.activeSelf);
        // Parked buses leave the lot's contacts alone.
        Assert.False(bus.collider.enabled);
    }

    static Vector3 ParkedAt(Slot slot) => slot.transform.position with { Y = Bus.parkedY };

    [Fact]
    public void Second_free_bus_takes_the_next_slot()
    {
        using var board = new BusBoard();
        var a = board.AddBus(-1f, 0f, 0f);
        var b = board.AddBus(1f, 0f, 0f);
        board.Step();

        board.Tap(a);
        board.RunUntil(() => !board.logic.IsLimitClick(), 1f);
        board.Tap(b);
        Assert.True(board.RunUntil(() => board.slots[1].bus == a && board.slots[2].bus == b));
    }

    [Fact]
    public void Tap_with_no_free_slot_is_taken_but_nothing_moves()
    {
        using var board = new BusBoard(slotXs: [-2f, -1f]);
        board.ParkedBus(board.slots[1]);
        var bus = board.AddBus(0f, 0f, 0f);
        board.Step();

        board.Tap(bus);
        board.Step(30);
        Assert.False(bus.isMove);
        Assert.Null(bus.slotEmpty);
        Assert.Equal(Vector3.Zero, bus.transform.localPosition);
        Assert.True(bus.renderer!.arrow.activeSelf);
    }

    /// <summary>
    /// Which side a bus takes after the bottom marker: by its x at the contact, with x = 0 going right.
    /// Read where the bus climbs back up past z = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, BusBoard.rightX)]
    [InlineData(-0.01f, BusBoard.leftX)]
    [InlineData(1f, BusBoard.rightX)]
    public void Bottom_marker_sends_the_bus_up_the_side_of_its_x(float x, float sideX)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(x, 0f, 180f);
        board.Step();
        board.Tap(bus);
        Assert.True(bus.isMove);

        Assert.True(board.RunUntil(() => bus.transform.position.Z < BusBoard.bottomZ, 5f));
        Assert.True(board.RunUntil(() => bus.transform.position.Z > 0f, 5f));
        Assert.Equal(sideX, bus.transform.position.X, 3);

        Assert.True(board.RunUntil(() => board.slots[1].bus == bus));
    }

    [Theory]
    [InlineData(90f, "Right")]
    [InlineData(270f, "Left")]
    public void Side_markers_lead_up_their_side_to_the_lane(float angle, string side)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, angle);
        board.Step();
        board.Tap(bus);

        float sideX = side == "Right" ? BusBoard.rightX : BusBoard.leftX;
        Assert.True(board.RunUntil(() => bus.transform.position.Z > 2f, 5f));
        // The watcher fires on the first frame past the marker, so the climb starts up to one frame beyond it.
        Assert.InRange(bus.transform.position.X, sideX - 0.1f, sideX + 0.1f);
        Assert.True(board.RunUntil(() => board.slots[1].bus == bus));
    }

    /// <summary>
    /// A bus brought against a marker along its side (a belt bus its point carried there the frame it was
    /// tapped) is not sent round from there: it drives on to the marker ahead of it and parks.
    /// </summary>
    [Theory]
    [InlineData(0f, BusBoard.rightX - 0.4f, 0f)]
    [InlineData(0f, BusBoard.leftX + 0.4f, 0f)]
    [InlineData(90f, 0f, BusBoard.topZ - 0.25f)]
    public void A_marker_met_along_the_side_does_not_start_the_way_round(float angle, float x, float z)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, angle);
        board.Step();
        board.Tap(bus);
        Assert.True(bus.isMove);
        bus.transform.localPosition = new Vector3(x, 0f, z);
        board.Step(2);
        Assert.True(bus.collider.enabled, "the bus took the road at a marker it drives along");
        Assert.True(board.RunUntil(() => board.slots[1].bus == bus));
    }

    /// <summary>
    /// A bus whose marker contact never came drives straight on past the road: once it is well past, it comes
    /// back to the top lane and parks in the slot it holds, instead of driving away for good.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_bus_that_missed_its_turn_comes_back_onto_the_road(float angle)
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0.5f, 0f, angle);
        board.Step();
        board.Tap(bus);
        Assert.True(bus.isMove);
        // No contacts from here on: the markers cannot turn it.
        bus.collider.enabled = false;
        float farthest = 0f;
        Assert.True(board.RunUntil(() =>
        {
            var p = bus.transform.position;
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            return board.slots[1].bus == bus;
        }, 20f));
        Assert.InRange(farthest, 3f, BusBoard.slotZ + 0.5f);
        Assert.Null(board.slots[1].busMoving);
    }

    [Fact]
    public void Tap_order_declines_a_driving_bus_and_swallows_taps_under_the_lock()
    {
        using var board = new BusBoard();
        var a = board.AddBus(-1f, 0f, 0f);
        var b = board.AddBus(1f, 0f, 0f);
        board.Step();
        Vector3 Screen(Bus bus) => board.cam.WorldToScreenPoint(bus.transform.position);

        Assert.True(a.Touch(Screen(a)));
        Assert.True(a.isMove);
        // The bus already on its way says no, so the next candidate may be asked.
        Assert.False(a.Touch(Screen(a)));
        // Another bus inside the 0.3 s lock takes the tap and stays put.
        Assert.True(b.Touch(Screen(b)));
        Assert.False(b.isMove);
        Assert.Null(b.slotEmpty);
        // A tap that misses the bus's own body is not for it.
        Assert.False(b.Touch(Screen(a)));

        board.driver.RunSeconds(0.35f);
        Assert.True(b.Touch(Screen(b)));
        Assert.True(b.isMove);
        Assert.Same(board.slots[2], b.slotEmpty);
    }

    [Fact]
    public void Open_dialog_leaves_the_buses_alone()
    {
        using var board = new BusBoard();
        var bus = board.AddBus(0f, 0f, 0f);
        board.Step();
        board.ui.setting = new Curbside.Engine.GameObject("Setting").AddComponent<Setting>();

        Assert.False(bus.Touch(board.cam.WorldToScreenPoint(bus.transform.position)));
        Assert.False(bus.isMove);
        Assert.False(board.logic.IsLimitClick());
    }
}
