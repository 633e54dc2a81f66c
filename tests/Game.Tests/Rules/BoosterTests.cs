using Curbside.Engine;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Rules;

public class BoosterTests
{
    const int red = 0, blue = 2;

    /// <summary>Red with 3 free chairs in slot 1, blue with 2 in slot 2; free lot buses of colours 5 and 6 with 10 chairs each.</summary>
    static RulesBoard SortBoard(bool parked = true)
    {
        var b = new RulesBoard(30, Bus(-1f, 1f, 2, 5), Bus(1f, 1f, 2, 6));
        if (parked)
        {
            b.Park(1, 0, red, seated: 1);
            b.Park(2, 0, blue, seated: 2);
        }
        b.logic.chairEmptyByColor.Clear();
        foreach (var (c, n) in new[] { (red, 3), (blue, 2), (5, 10), (6, 10) }) b.logic.chairEmptyByColor[c] = n;
        b.logic.countHuman = 25;
        return b;
    }

    [Theory]
    // queue length, the colours the sort gives the head, how many behind them are redrawn
    [InlineData(15, true, new[] { red, red, red, blue, blue }, 10)]
    [InlineData(4, true, new[] { red, red, red, blue }, 0)]
    [InlineData(8, false, new int[0], 8)]
    public void Sort_fills_the_parked_buses_from_the_head_in_slot_order_and_redraws_the_rest(int length, bool parked, int[] head, int redrawn)
    {
        using var b = SortBoard(parked);
        b.Queue(Enumerable.Repeat(blue, length).ToArray());

        b.logic.Sort();

        var colors = b.QueueColors();
        Assert.Equal(head, colors[..head.Length]);
        Assert.Equal(redrawn, colors.Length - head.Length);
        // Every redrawn colour still had chairs in the tally when it was drawn, so none is over-subscribed.
        foreach (var g in colors.GroupBy(c => c))
            Assert.True(g.Count() <= b.logic.chairEmptyByColor.GetValueOrDefault(g.Key), $"colour {g.Key} x{g.Count()}");
        Assert.True(b.logic.IsSortMarker());
        Assert.True(b.logic.IsInvoking(nameof(MngLogic.FillHuman)));
        b.Run(1.05f);
        Assert.False(b.logic.IsSortMarker());
    }

    [Fact]
    public void When_the_tally_has_no_chair_for_anything_the_board_offers_the_redraw_still_ends_on_a_colour_the_board_has()
    {
        // As after a shuffle: the free bus is colour 2 but the tally still keeps its chairs under colour 5.
        using var b = new RulesBoard(30, Bus(0f, 1f, 0, 2));
        b.logic.chairEmptyByColor.Clear();
        b.logic.chairEmptyByColor[5] = 4;
        b.Queue(5, 5, 5);

        b.logic.Sort();

        Assert.Equal([2, 2, 2], b.QueueColors());
    }

    [Fact]
    public void The_VIP_slot_lifts_a_blocked_bus_that_the_queue_then_boards_and_a_sort_counts()
    {
        // Colour 2 stands blocked behind colour 1; two of colour 2 wait at the head.
        using var b = new RulesBoard(28, Bus(0f, 1f, 0, 1), Bus(0f, -1f, 0, blue));
        b.Queue(blue, blue, 1, 1);
        var picked = b.Lot(1);

        b.slots[0].VIP();
        b.run.Tap(picked.transform.position);
        b.Run(1.6f);

        Assert.Same(picked, b.slots[0].bus);
        Assert.Equal(2, picked.renderer!.humans.Count);
        Assert.Equal([1, 1], b.QueueColors());
        b.logic.Sort();
        Assert.Equal([blue, blue], b.QueueColors());
    }

    [Fact]
    public void A_shuffle_with_a_single_colour_in_the_lot_changes_nothing()
    {
        using var b = new RulesBoard(30, Bus(-1f, 1f, 0, 4), Bus(-1f, -1f, 0, 4), Bus(1f, 1f, 1, 4));
        var parked = b.Park(1, 0, 1);
        b.Queue(1);
        var tally = new Dictionary<int, int>(b.logic.chairEmptyByColor);

        b.logic.Shufffle();
        b.Run(1.6f);

        for (int i = 0; i < 3; i++) Assert.Equal(4, b.Lot(i).indexColor);
        Assert.Equal(1, parked.indexColor);
        Assert.Equal(tally, b.logic.chairEmptyByColor);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_shuffle_permutes_the_lot_colours_and_hands_the_heads_colour_to_a_bus_that_can_leave(int head)
    {
        foreach (int seed in Enumerable.Range(1, 6))
        {
            // Free buses 1 and 6; the hidden colour-5 bus is blocked behind bus 1; a parked bus keeps colour 3.
            using var b = new RulesBoard(30, Bus(-1f, 1f, 0, 1), Bus(-1f, -1f, 0, 5, mask: true), Bus(1f, 1f, 0, 6));
            var parked = b.Park(1, 0, 3);
            if (head >= 0) b.Queue(head);
            var tally = new Dictionary<int, int>(b.logic.chairEmptyByColor);
            b.Reseed(seed);

            b.logic.Shufffle();
            b.Run(1.6f);

            var lot = Enumerable.Range(0, 3).Select(b.Lot).ToArray();
            Assert.Equal([1, 5, 6], lot.Select(x => x.indexColor).Order());
            if (head >= 0) Assert.Contains(lot, x => x.countBlocked == 0 && x.indexColor == head);
            Assert.True(lot[1].isMask);
            Assert.Equal(Bus.colorMask, lot[1].renderer!.CurrentColor);
            Assert.Equal(3, parked.indexColor);
            Assert.Equal(tally, b.logic.chairEmptyByColor);
        }
    }
}
