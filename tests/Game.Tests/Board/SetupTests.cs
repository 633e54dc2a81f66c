/*
 * Checks what the level set-up leaves behind once a scene has loaded: passenger totals, the
 * hard-level notice, the easy rule, the theme, the road markers and the camera shift. Each test
 * builds a level, starts a BoardRun at a chosen saved position and reads the rules, pools and UI
 * right after Load, or after letting time run. Expected numbers are worked out from the fixture's
 * own sizes, so a change to BoardFixture can move them.
 */
using System.Numerics;
using Curbside.Engine;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Board;

public class SetupTests
{
    /// <summary>
    /// Only the number of entries counts, since the set-up overwrites their values. Tests spread it
    /// into a new list each time, so the shared array stays as it is.
    /// </summary>
    static readonly Vector2Int[] two = [new(0, 0), new(0, 0)];

    [Fact]
    public void Totals_cover_lot_garage_and_conveyor_buses_and_queued_colours_come_from_the_lot()
    {
        var level = Lot(Bus(-1f, 0f, 0, 3), Bus(1f, 0f, 2, 5));
        level.garaDatas = [new GaraData(0, new Vector3(-1.3f, 0, -1f), [new(0, 0), new(0, 0), new(0, 0)])];
        level.garaMoveDatas = [new GaraMoveData(new Vector3(0, 0, -2.3f), [.. two])];
        using var run = new BoardRun(1, level).Load();

        // In a queued entry x is the body type and y the colour. Three garage entries and two
        // conveyor entries make five.
        var queued = run.pool.garas.Single().buss.Concat(run.pool.garaMoves.Single().buss).ToList();
        Assert.Equal(5, queued.Count);
        Assert.All(queued, e => Assert.True(e.y is 3 or 5));
        Assert.All(queued, e => Assert.InRange(e.x, 0, 2));

        // The queued types are not fixed by the level, so the total is computed from what was
        // drawn. The lot gives 4 + 10; if all five queued buses were type 0, the total would be 14
        // + 20 = 34.
        int expected = 4 + 10 + queued.Sum(e => BoardFixture.capacities[e.x]);
        Assert.Equal(expected, run.logic.countHuman);
        Assert.Equal(expected, run.logic.chairEmptyByColor.Values.Sum());
        // The lot's bus of colour 3 is type 0, hence the 4. Queued buses of that colour add their
        // own chairs.
        Assert.Equal(4 + queued.Where(e => e.y == 3).Sum(e => BoardFixture.capacities[e.x]), run.logic.chairEmptyByColor[3]);
        Assert.Equal(expected, run.ui.levelComplete.countHuman);
    }

    [Fact]
    public void Without_lot_buses_garages_still_count_but_conveyors_stop()
    {
        var level = new Level
        {
            garaDatas = [new GaraData(0, Vector3.Zero, [.. two])],
            garaMoveDatas = [new GaraMoveData(new Vector3(0, 0, -2.3f), [.. two])],
        };
        using var run = new BoardRun(1, level).Load();

        // With no lot bus there is no colour to take over, yet the garage queue keeps its entries
        // and counts alone. The conveyor queue ends up empty.
        var entries = run.pool.garas.Single().buss;
        Assert.Equal(entries.Sum(e => BoardFixture.capacities[e.x]), run.logic.countHuman);
        Assert.Empty(run.pool.garaMoves.Single().buss);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(10, true)]
    public void Every_fifth_position_opens_the_hard_level_notice_which_closes_itself(int saved, bool shown)
    {
        using var run = new BoardRun(saved, BoardRun.Repeat(Lot(Bus(0, 0, 0, 1)), 10)).Load();
        Assert.Equal(shown, run.ui.levelHard.gameObject.activeSelf);
        // While the notice is open the board takes no taps, so the two flags are opposites.
        Assert.Equal(!shown, run.ui.IsClickObject());
        run.driver.RunSeconds(2.1f);
        Assert.False(run.ui.levelHard.gameObject.activeSelf);
    }

    [Theory]
    // saved level, ads watched last play, streak before, easy, streak after
    [InlineData(5, 0, 0, true, 1)]   // first try of a multiple of 5
    [InlineData(5, 0, 1, false, 0)]  // the retry with few ads is not easy and resets the streak
    [InlineData(20, 3, 0, true, 0)]  // many ads from level 16 on keep the streak
    [InlineData(20, 2, 1, false, 0)]
    [InlineData(15, 2, 0, true, 0)]  // up to level 15, two ads already count as many
    [InlineData(16, 2, 1, false, 0)] // not a multiple of 5
    [InlineData(7, -1, 0, false, 0)] // first play after launch counts as few ads
    public void Easy_rule(int saved, int rewards, int streak, bool easy, int streakAfter)
    {
        // Load is left for later because the constructor saves the counters. They must be set
        // after that and before Load, which applies the rule.
        using var run = new BoardRun(saved, BoardRun.Repeat(Lot(Bus(0, 0, 0, 1)), 20));
        MngLogic.countReward = rewards;
        MngLogic.countEasy = streak;
        run.Load();
        Assert.Equal(easy, run.logic.isEasy);
        Assert.Equal(streakAfter, MngLogic.countEasy);
        // Loading uses up the ad count, so the next play starts again from 0.
        Assert.Equal(0, MngLogic.countReward);
    }

    [Theory]
    [InlineData(1, 0, "20\n<color=#A50174><size=2.3>LEFT</size></color>", 4)]
    [InlineData(4, 1, "20 LEFT", 3)]
    [InlineData(9, 2, "20\n<size=2.1>LEFT</size>", 4)]
    [InlineData(10, 0, "20\n<color=#A50174><size=2.3>LEFT</size></color>", 4)]
    public void Theme_dresses_the_board_and_the_counter(int saved, int theme, string text, int fontSize)
    {
        // One bus of each type gives 4 + 6 + 10 = 20, the number in the counter texts. The rows
        // fit theme = (saved − 1) / 3 % 3 in whole numbers: 4 gives 1, 9 gives 2 and 10 comes back
        // to 0.
        var level = Lot(Bus(-1f, 0, 0, 1), Bus(0, 0, 1, 2), Bus(1f, 0, 2, 3));
        using var run = new BoardRun(saved, BoardRun.Repeat(level, 10)).Load();
        var logic = run.logic;
        Assert.Equal(theme, logic.indexMap);
        Assert.Equal(text, logic.textHuman.text);
        Assert.Equal(fontSize, logic.textHuman.fontSize);
        Assert.Equal(0.7f + 0.1f * theme, logic.textHuman.transform.localPosition.Y, 4);
        Assert.Equal(new Vector3(0.1f + 0.2f * theme, 0.2f + 0.2f * theme, 0), logic.sprCountHuman.transform.localPosition);
        Assert.Same(BoardFixture.themeBgs[theme], logic.sprBg.sprite);
        Assert.Same(BoardFixture.themeDoors[theme], logic.sprDoorBg.sprite);
        Assert.Same(BoardFixture.themeBadges[theme], logic.sprCountHuman.sprite);
        // Ordinary slots take the theme's image; the VIP and locked slots keep their own.
        Assert.Same(BoardFixture.themeSlots[theme], logic.slots[1].bg.sprite);
        Assert.Same(BoardFixture.vipImage, logic.slots[0].bg.sprite);
        Assert.Same(BoardFixture.lockImage, logic.slots[4].bg.sprite);
    }

    [Fact]
    public void Road_markers_close_round_the_lot()
    {
        using var run = new BoardRun(30, BoardRun.Repeat(Lot(Bus(-1f, 0.5f, 0, 1), Bus(1.2f, -0.8f, 0, 2)), 30)).Load();
        var b = run.logic.borders;
        // Left screen edge of the fixture camera: half of 10 units tall times 540 / 960.
        float c = -5f * 540f / 960f;
        // The right bus is the farther from the centre, at 1.2, and 0.2 is added as a margin. With
        // c = −2.8125 the side markers end up midway between bus and screen edge, at −2.10625 and
        // 2.10625.
        float w = 1.2f + 0.2f;
        Assert.Equal((c - w) * 0.5f, b[0].position.X, 4);
        Assert.Equal((w - c) * 0.5f, b[1].position.X, 4);
        // The bottom marker sits 0.5 below the lowest bus, at z −1.3, while the top marker keeps
        // its place.
        Assert.Equal(-0.8f - 0.5f, b[3].position.Z, 4);
        Assert.Equal(3.6f, b[2].position.Z, 4);
    }

    [Fact]
    public void Camera_moves_only_for_a_bus_under_the_bottom_bar_and_only_after_two_seconds()
    {
        using (var high = new BoardRun(30, BoardRun.Repeat(Lot(Bus(0, 0, 0, 1)), 30)).Load())
        {
            high.driver.RunSeconds(3.5f);
            Assert.Equal(new Vector3(0, 10, 0), high.camera.transform.position);
        }

        using var low = new BoardRun(30, BoardRun.Repeat(Lot(Bus(0, -3.6f, 0, 1)), 30)).Load();
        var bus = low.pool.buss.Single();
        // Takes the lower end of the bus, whichever way it faces. At angle 0 that is the tail,
        // near −3.6 − 0.28 = −3.88.
        float m = MathF.Min(bus.renderer!.posHead.position.Z, bus.renderer.posTail.position.Z);
        var r = low.ui.uiplay.bottom.GetScreenRect();
        // Projected through the camera before it moves, so this has to be read before time runs
        // on.
        float bottomZ = MngLogic.ScreenToGround(low.camera, new Vector2(r.x + r.width / 2, r.y + r.height)).Z;
        // Confirms the starting condition: the bar really reaches the bus, otherwise the camera
        // would have no reason to move.
        Assert.True(bottomZ > m - 0.1f);
        low.driver.RunSeconds(1.9f);
        Assert.Equal(0f, low.camera.transform.position.Z);
        low.driver.RunSeconds(1.3f);
        // The camera goes down just far enough to leave 0.1 between bar and bus, but never more
        // than 1 unit.
        Assert.Equal(MathF.Max(m + 0.1f - bottomZ, -1f), low.camera.transform.position.Z, 3);
    }
}
