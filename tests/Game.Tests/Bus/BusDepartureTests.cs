using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Buses;

public class BusDepartureTests
{
    /// <summary>
    /// Two buses fill in the same frame, B 1.5 units right of A. A has no full bus near it and leaves at once;
    /// B leaves at once too when its slot comes first, otherwise only once A is more than 0.5 beyond it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Departure_queue_lets_the_earlier_slot_go_first(bool bSlotFirst)
    {
        // Slot 0 (VIP) far left; the slots of A (x = −1) and B (x = 0.5) in either order.
        float[] xs = bSlotFirst ? [-3f, 0.5f, -1f] : [-3f, -1f, 0.5f];
        using var board = new BusBoard(slotXs: xs);
        var slotA = board.slots[bSlotFirst ? 2 : 1];
        var slotB = board.slots[bSlotFirst ? 1 : 2];
        var a = board.ParkedBus(slotA);
        var b = board.ParkedBus(slotB);
        board.Step();

        a.Done();
        b.Done();
        Assert.Same(a, slotA.busLast);
        Assert.Same(b, slotB.busLast);
        board.Step();
        Assert.False(a.isCheckDone);
        Assert.Equal(!bSlotFirst, b.isCheckDone);

        if (!bSlotFirst)
        {
            Assert.True(board.RunUntil(() => !b.isCheckDone, 10f));
            Assert.True(a.transform.position.X - b.transform.position.X > Bus.queueRight);
        }
        // Both get away in the end, and their slots are free again.
        Assert.True(board.RunUntil(() => !a.gameObject.activeSelf && !b.gameObject.activeSelf, 10f));
        Assert.Null(slotA.busLast);
        Assert.Null(slotB.busLast);
        Assert.Null(slotA.bus);
    }

    [Fact]
    public void Departure_frees_the_slot_at_once_and_keeps_it_marked_until_the_bus_is_gone()
    {
        using var board = new BusBoard();
        var slot = board.slots[1];
        var bus = board.ParkedBus(slot);
        board.Step();

        bus.Done();
        Assert.True(board.RunUntil(() => slot.bus == null, 1f));
        Assert.Same(bus, slot.busLast);
        Assert.Same(slot, board.logic.GetSlotEmpty());
        Assert.True(bus.renderer!.hood.activeSelf);
        Assert.False(bus.renderer.chair.activeSelf);

        Assert.True(board.RunUntil(() => !bus.gameObject.activeSelf, 10f));
        Assert.Null(slot.busLast);
        Assert.InRange(bus.transform.position.X, Bus.exitX - 1e-3f, Bus.exitX + 1e-3f);
        // The switched-off bus gave its body back to the pool.
        Assert.Null(bus.renderer);
    }

    /// <summary>The level is won once nobody waits and the last bus has left; each departure pays its chairs.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Last_departure_pays_and_wins_only_with_nobody_left(int passengersLeft, bool won)
    {
        using var board = new BusBoard();
        PlayerPrefs.SetInt(PrefKeys.Ticket, 7);
        board.logic.countHuman = passengersLeft;
        var first = board.ParkedBus(board.slots[1], type: 0);
        var second = board.ParkedBus(board.slots[3], type: 1);
        board.Step();

        first.Done();
        Assert.True(board.RunUntil(() => !first.gameObject.activeSelf, 10f));
        Assert.Equal(7 + BusBoard.chairsByType[0], PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.False(board.levelComplete.gameObject.activeSelf);

        second.Done();
        Assert.True(board.RunUntil(() => !second.gameObject.activeSelf, 10f));
        Assert.Equal(7 + BusBoard.chairsByType[0] + BusBoard.chairsByType[1], PlayerPrefs.GetInt(PrefKeys.Ticket));
        Assert.Equal(won, board.levelComplete.gameObject.activeSelf);
    }

    [Fact]
    public void VIP_slot_turns_ordinary_when_its_bus_leaves()
    {
        using var board = new BusBoard();
        var vip = board.slots[0];
        var bus = board.ParkedBus(vip);
        board.Step();
        Assert.NotSame(board.normalSlot, vip.bg.sprite);

        bus.Done();
        Assert.True(board.RunUntil(() => vip.bus == null, 1f));
        Assert.False(vip.isVip);
        Assert.Same(board.normalSlot, vip.bg.sprite);
        Assert.Same(vip, board.logic.GetSlotEmpty());
    }

    /// <summary>
    /// A bus parks and fills in a slot while the full bus before it is still driving off from there: when the
    /// first drive ends it must leave the slot's record of the second alone, or the second never departs.
    /// </summary>
    [Fact]
    public void A_bus_full_behind_a_departing_one_still_departs()
    {
        using var board = new BusBoard();
        board.logic.countHuman = 0;
        var slot = board.slots[1];
        var first = board.ParkedBus(slot);
        board.Step();
        first.Done();
        Assert.True(board.RunUntil(() => slot.bus == null, 1f));

        var second = board.ParkedBus(slot, color: 1);
        second.Done();
        Assert.Same(second, slot.busLast);
        Assert.True(board.RunUntil(() => !first.gameObject.activeSelf, 10f));
        Assert.Same(second, slot.busLast);

        Assert.True(board.RunUntil(() => !second.gameObject.activeSelf, 10f), "the second bus never left");
        Assert.Null(slot.busLast);
        Assert.Null(slot.bus);
        Assert.True(board.levelComplete.gameObject.activeSelf);
    }
}
