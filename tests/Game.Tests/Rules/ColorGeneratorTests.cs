using Curbside.Engine;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Rules;

public class ColorGeneratorTests
{
    const int seeds = 20;

    // Lot columns: a bus at z 1 can leave; one at z −1 in the same column is blocked by it.
    static BusData Free(float x, int color, int type = 0) => Bus(x, 1f, type, color);
    static BusData Behind(float x, int color, int type = 0) => Bus(x, -1f, type, color);

    /// <summary>Draws once per seed from the same board, starting each draw with no run.</summary>
    static List<int> DrawPerSeed(RulesBoard b, int typeLoop = -1, int countLoop = -1)
    {
        var got = new List<int>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            b.Reseed(seed);
            b.logic.typeLoop = typeLoop;
            b.logic.countLoop = countLoop;
            got.Add(b.logic.RandomColorHuman());
        }
        return got;
    }

    [Fact]
    public void A_run_in_progress_hands_out_its_colour_whatever_the_board_then_the_rules_take_over()
    {
        using var b = new RulesBoard(30, Free(0f, 1));
        b.logic.countLoop = 2;
        b.logic.typeLoop = 5;

        Assert.Equal(5, b.logic.RandomColorHuman());
        Assert.Equal(5, b.logic.RandomColorHuman());
        Assert.Equal(0, b.logic.countLoop);
        Assert.Equal(1, b.logic.RandomColorHuman());
    }

    public static TheoryData<string> needCases => new()
    {
        "free bus of 4 chairs, two waiting",
        "blocked buses do not count",
        "a parked bus with room counts, its seated passengers do not",
        "redrawn passengers are left out of the queue",
        "colours the queue already claims leave the table",
    };

    [Theory]
    [MemberData(nameof(needCases))]
    public void The_need_table_is_the_free_chairs_of_buses_that_can_leave_less_the_waiting_passengers(string board)
    {
        var (lot, lay, table) = NeedCase(board);
        using var b = new RulesBoard(30, lot);
        lay(b);

        foreach (int seed in Enumerable.Range(1, seeds))
        {
            b.Reseed(seed);
            b.logic.countLoop = b.logic.typeLoop = -1;
            int c = b.logic.RandomColorHuman();

            Assert.Equal(table, b.logic.needTable.Select(e => (e.color, e.count)).ToArray());
            var entry = Assert.Single(table, e => e.color == c);
            if (b.logic.typeLoop == -1) Assert.Equal(-1, b.logic.countLoop);
            else
            {
                // A run started: it is 3 to 6 more long, capped at one less than the need.
                Assert.Equal(c, b.logic.typeLoop);
                Assert.InRange(b.logic.countLoop, Math.Min(3, entry.need - 1), Math.Min(6, entry.need - 1));
            }
        }
    }

    static (BusData[] lot, Action<RulesBoard> lay, (int color, int need)[] table) NeedCase(string board) =>
        board switch
        {
            "free bus of 4 chairs, two waiting" =>
                ([Free(0f, 3)], b => b.Queue(3, 3), [(3, 2)]),
            "blocked buses do not count" =>
                ([Free(0f, 2), Behind(0f, 6)], b => b.Queue(6), [(2, 4)]),
            "a parked bus with room counts, its seated passengers do not" =>
                ([Free(0f, 1)], b => { ParkBehindAFullBus(b); b.Queue(4); }, [(1, 4), (4, 3)]),
            "redrawn passengers are left out of the queue" =>
                ([Free(0f, 5)], b => b.Queue(5, -1, -1, 5), [(5, 2)]),
            "colours the queue already claims leave the table" =>
                ([Free(-1f, 2), Free(1f, 7, type: 1)], b => b.Queue(2, 2, 2, 2, 7), [(7, 5)]),
            _ => throw new ArgumentException(board),
        };

    /// <summary>Colour 4 with 4 of 6 chairs free in slot 1, its look ahead blocked by a full colour-4 bus standing on it.</summary>
    static void ParkBehindAFullBus(RulesBoard b)
    {
        var parked = b.Park(1, 1, 4, seated: 2);
        var full = b.pool.GetBus();
        full.Initialized(0, 4, false);
        full.transform.position = parked.transform.position;
        for (int i = 0; i < 4; i++) full.renderer!.humans.Add(RulesBoard.Seated(4));
    }

    [Fact]
    public void Redrawn_passengers_do_not_count_as_a_waiting_colour()
    {
        // Three open slots and two real colours waiting: not crowded, so the new colour 5 may come.
        using var b = new RulesBoard(30, Free(-1.5f, 0), Free(0f, 1), Free(1.5f, 5));
        b.Queue(0, 1, -1);
        Assert.Contains(5, DrawPerSeed(b));
    }

    [Fact]
    public void The_normal_rule_gives_a_needed_colour_other_than_the_last_run()
    {
        using var b = new RulesBoard(30, Free(-1f, 1), Free(1f, 2));
        Assert.All(DrawPerSeed(b, typeLoop: 1, countLoop: 0), c => Assert.Equal(2, c));
        Assert.Equal([1, 2], DrawPerSeed(b).Distinct().Order());
    }

    [Theory]
    // Five waiting colours, of which 0 and 1 have free buses; colour 5 has a free bus but nobody waits for it.
    [InlineData(true, -1, new[] { 0, 1 })]
    [InlineData(true, 0, new[] { 1 })]
    [InlineData(false, -1, new[] { 0, 1, 5 })]
    public void When_every_open_slot_is_spoken_for_by_a_waiting_colour_no_new_colour_enters(bool crowded, int typeLoop, int[] expected)
    {
        using var b = new RulesBoard(30, Free(-1.5f, 0), Free(0f, 1), Free(1.5f, 5));
        b.Queue(0, 1, 2, 3, 4);
        // The VIP slot counts as open: five open slots with slots 3 and 4 unlocked, four with only 3.
        b.Unlock(crowded ? [3, 4] : [3]);

        var got = DrawPerSeed(b, typeLoop: typeLoop, countLoop: 0);
        Assert.Equal(expected, got.Distinct().Order());
    }

    [Fact]
    public void A_crowded_queue_with_no_needed_colour_takes_the_emergency_colour_when_a_run_would_start()
    {
        // Only colour 5 has a free bus and nobody waits for it; the emergency colour is the tally's first with chairs.
        using var b = new RulesBoard(30, Free(0f, 5));
        b.Queue(2, 3, 6);

        var got = DrawPerSeed(b);
        Assert.Contains(5, got);
        Assert.Contains(got, c => c is 2 or 3 or 6);
        Assert.All(got, c => Assert.True(c is 2 or 3 or 6 or 5));
        Assert.Equal((-1, -1), (b.logic.countLoop, b.logic.typeLoop));
    }

    [Theory]
    // saved level, easy play, colours waiting, easy rule applies
    [InlineData(15, true, 5, true)]
    [InlineData(20, true, 5, false)]
    [InlineData(20, true, 6, true)]
    [InlineData(12, false, 6, false)]
    public void The_easy_rule_repeats_waiting_colours_once_many_colours_wait(int saved, bool easy, int colors, bool expectEasy)
    {
        // Colour 0 waits and has a free bus; colour 7 has a free bus that nobody waits for yet.
        using var b = new RulesBoard(saved, Free(-1f, 0), Free(1f, 7));
        b.Queue(Enumerable.Range(0, colors).ToArray());
        b.logic.isEasy = easy;

        var got = DrawPerSeed(b);
        if (expectEasy) Assert.All(got, c => Assert.InRange(c, 0, colors - 1));
        else Assert.Contains(7, got);
    }

    [Theory]
    [InlineData(true, false, new[] { 6 })]
    [InlineData(false, true, new[] { 3 })]
    [InlineData(true, true, new[] { 3, 6 })]
    public void When_the_queue_claims_every_free_chair_the_fallback_counts_blocked_buses_and_garages(bool blocked, bool garage, int[] expected)
    {
        var lot = new List<BusData> { Free(0f, 2) };
        if (blocked) lot.Add(Behind(0f, 6));
        using var b = new RulesBoard(30, [.. lot]);
        if (garage) b.Garage(new Vector2Int(1, 3));
        b.Queue(2, 2, 2, 2);

        var got = DrawPerSeed(b, typeLoop: 4, countLoop: 0);
        Assert.Empty(b.logic.needTable);
        Assert.Equal(expected, got.Distinct().Order());
        Assert.Equal((0, 4), (b.logic.countLoop, b.logic.typeLoop));
    }

    [Theory]
    [InlineData(new[] { 2, 0, 5, 3, 1, 2 }, 5)]
    [InlineData(new[] { 2, 0, 5, 0 }, 0)]
    public void With_no_chair_left_over_anywhere_the_first_colour_of_the_tally_with_a_chair_comes(int[] tally, int expected)
    {
        using var b = new RulesBoard(30, Free(0f, 2));
        b.Queue(2, 2, 2, 2);
        b.logic.chairEmptyByColor.Clear();
        for (int i = 0; i < tally.Length; i += 2) b.logic.chairEmptyByColor[tally[i]] = tally[i + 1];

        Assert.All(DrawPerSeed(b), c => Assert.Equal(expected, c));
    }

    [Fact]
    public void A_hidden_bus_whose_way_has_cleared_shows_its_colour_at_the_next_draw()
    {
        using var b = new RulesBoard(30, Free(0f, 1), Bus(0f, -1f, 0, 4, mask: true));
        var hidden = b.Lot(1);
        Assert.True(hidden.isMask);

        b.Lot(0).gameObject.SetActive(false);
        b.logic.RandomColorHuman();

        Assert.False(hidden.isMask);
        Assert.False(hidden.renderer!.ask.activeSelf);
    }

    [Fact]
    public void The_same_seed_on_the_same_level_gives_the_same_queue()
    {
        var level = Lot(Free(-1.5f, 0, 2), Free(0f, 3, 1), Behind(0f, 6, 2), Free(1.5f, 5, 2));
        level.garaDatas = [new GaraData(0, new System.Numerics.Vector3(-2f, 0f, -2f), [new(2, 0), new(1, 0)])];
        int[] Play(int seed)
        {
            using var run = new Board.BoardRun(31, Board.BoardRun.Repeat(level, 31));
            run.driver.world.random.Reseed(seed);
            run.Load();
            // The fifteen passengers of the set-up come out of the door and draw their colours one by one.
            run.driver.RunSeconds(2f);
            return run.logic.humans.Select(h => h.index).ToArray();
        }

        var first = Play(7);
        Assert.Equal(15, first.Length);
        Assert.Equal(first, Play(7));
        Assert.True(first.Distinct().Count() > 1);
    }
}
