/*
 * Covers the way from a saved level number to the level played: SetLevelPosition turns it into a
 * one-based position and a theme, ReorderLevels rearranges the authored array by configLv, and
 * GetLevelCurrent picks the entry at indexLevel. Both configLv and indexLevel are static, so a
 * test sets those it depends on before reading. xUnit builds a new instance for each test, which
 * gives it its own TestWorld.
 */
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Game.Tests.Levels;

public sealed class LevelOrderTests : IDisposable
{
    readonly TestWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The name is the one-based authoring number, so it still identifies the asset after a
    /// reorder.
    /// </summary>
    static Level[] Numbered(int count) => Enumerable.Range(1, count).Select(n => new Level { name = n.ToString() }).ToArray();
    static string[] Names(Level[] levels) => levels.Select(l => l.name).ToArray();

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(4, 4, 1)]
    [InlineData(9, 9, 2)]
    [InlineData(10, 10, 0)]
    [InlineData(85, 85, 1)]
    [InlineData(86, 32, 1)]
    [InlineData(138, 84, 0)]
    [InlineData(139, 31, 1)]
    [InlineData(140, 32, 1)]
    [InlineData(193, 31, 1)]
    public void Saved_level_gives_position_and_theme(int saved, int position, int theme)
    {
        var logic = new GameObject("logic").AddComponent<MngLogic>();
        // Past 85 the rows repeat every 54 over positions 31 to 84: 31 + (saved − 85) mod 54 turns
        // 138 into 84 and 139 into 31. Themes change every three levels and cycle through three.
        logic.SetLevelPosition(saved);
        Assert.Equal(position, MngLogic.indexLevel);
        Assert.Equal(theme, logic.indexMap);
    }

    [Fact]
    public void Default_table_is_a_permutation_of_the_85_assets()
    {
        Assert.Equal(Enumerable.Range(1, 85), MngLogic.DefaultConfigLv().Order());
        // Callers get their own copy: a remote table or a test cannot damage the shipped one.
        MngLogic.DefaultConfigLv()[0] = 99;
        Assert.Equal(1, MngLogic.DefaultConfigLv()[0]);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(5, "70")]
    [InlineData(12, "60")]
    [InlineData(44, "85")]
    [InlineData(85, "51")]
    public void Default_order_puts_the_listed_asset_at_each_position(int position, string asset)
    {
        var logic = new GameObject("logic").AddComponent<MngLogic>();
        logic.levels = Numbered(85);
        MngLogic.configLv = MngLogic.DefaultConfigLv();
        logic.ReorderLevels();
        MngLogic.indexLevel = position;
        Assert.Equal(asset, logic.GetLevelCurrent()?.name);
    }

    [Theory]
    [InlineData(new[] { 2, 0, 1, 3 }, "configLv[1] = 0 is outside 1..4")]
    [InlineData(new[] { 2, 1, 5, 3 }, "configLv[2] = 5 is outside 1..4")]
    [InlineData(new[] { -1 }, "configLv[0] = -1 is outside 1..4")]
    [InlineData(new[] { 4, 3, 2, 1, 1 }, "configLv has 5 entries for 4 levels")]
    public void Bad_table_keeps_authoring_order(int[] table, string logged)
    {
        using var kit = new LevelTestKit();
        var logic = new GameObject("logic").AddComponent<MngLogic>();
        logic.levels = Numbered(4);
        MngLogic.configLv = table;
        // One bad entry rejects the whole table; the valid ones beside it are not applied.
        logic.ReorderLevels();
        Assert.Equal(["1", "2", "3", "4"], Names(logic.levels));
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Short_table_leaves_later_positions_on_their_own_asset()
    {
        // Entries must be read from the untouched input: overwriting in place would put "3" at
        // position 2 as well. Asset 3 appears twice and asset 2 drops out.
        Assert.Equal(["3", "1", "3", "4"], Names(MngLogic.Reorder(Numbered(4), [3, 1])));
    }

    [Fact]
    public void Position_without_an_asset_gives_none()
    {
        using var kit = new LevelTestKit();
        var logic = new GameObject("logic").AddComponent<MngLogic>();
        logic.levels = Numbered(3);
        MngLogic.indexLevel = 4;
        Assert.Null(logic.GetLevelCurrent());
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains("level position 4", StringComparison.Ordinal));
    }
}
