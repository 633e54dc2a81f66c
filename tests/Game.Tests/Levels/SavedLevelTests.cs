/*
 * Starts the game through BoardRun with a chosen saved level, lets it run briefly, and checks what
 * is played, shown and stored.
 */
using Curbside.Engine.Storage;
using Curbside.Game.Tests.Board;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Levels;

/// <summary>The saved "Level" as the game reads and advances it, whatever a damaged or edited store holds.</summary>
public class SavedLevelTests
{
    /// <summary>
    /// One single-bus lot, repeated up to lastFirstRunLevel, is enough because only the level
    /// number matters here.
    /// </summary>
    static BoardRun Run(int savedLevel) =>
        new BoardRun(savedLevel, BoardRun.Repeat(Lot(Bus(0, 0, 0, 1)), MngLogic.lastFirstRunLevel)).Load();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(7, 7)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_saved_level_below_one_plays_level_one_and_any_other_plays_its_position(int saved, int level)
    {
        using var run = Run(saved);
        run.driver.RunSeconds(0.5f);

        Assert.Equal(MngLogic.GetIndexLevel(level), MngLogic.indexLevel);
        // The corrected number is also written back, so a stored -5 becomes 1.
        Assert.Equal(level, PlayerPrefs.GetInt(PrefKeys.Level));
        Assert.Contains(run.pool.buss, b => b.gameObject.activeInHierarchy);
        Assert.Equal("Level " + level, run.ui.uiplay.level.text);
    }

    /// <summary>
    /// A stored 0 counts as level 1 and so advances to 2. The largest int stays put, where a plain
    /// increment would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(7, 8)]
    [InlineData(0, 2)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_win_moves_the_saved_level_on_by_one_and_never_past_the_largest(int saved, int after)
    {
        using var run = Run(saved);
        run.driver.RunSeconds(0.1f);

        // Activating the level-complete screen plays the part of a win; the following step lets
        // the game react.
        run.ui.levelComplete.gameObject.SetActive(true);
        run.driver.host.Step();

        Assert.Equal(after, PlayerPrefs.GetInt(PrefKeys.Level));
    }
}
