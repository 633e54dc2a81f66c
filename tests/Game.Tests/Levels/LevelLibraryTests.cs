/*
 * Checks how a folder of numbered level files becomes a full run of levels, with loaded ones
 * standing in for the gaps. LevelTestKit supplies the temporary folder and keeps the log, so it
 * comes first, then the files, then Load. One test passes the loaded array on to MngLogic and
 * walks the default order over it.
 */
using Curbside.Engine;

namespace Curbside.Game.Tests.Levels;

public class LevelLibraryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Numbers_without_a_usable_file_play_a_loaded_one_in_turn(bool brokenInsteadOfAbsent)
    {
        using var kit = new LevelTestKit();
        foreach (var f in new[] { "001.json", "002.json", "004.json" }) kit.Write(f, LevelTestKit.GoodLevel);
        if (brokenInsteadOfAbsent) kit.Write("003.json", "{ not json");

        var lib = LevelLibrary.Load(kit.dir, levelCount: 7);

        // Loaded are 1, 2, 4: number n plays the ((n − 1) mod 3 + 1)-th of them.
        Assert.Equal(new Dictionary<int, int> { [3] = 4, [5] = 2, [6] = 4, [7] = 1 }, lib.standInFor);
        Assert.Equal(7, lib.GetLevels().Length);
        Assert.Same(lib.Get(4), lib.Get(3));
        Assert.Same(lib.Get(1), lib.Get(7));
        Assert.Single(kit.Lines(LogLevel.Info), l => l.Contains("no usable file (3, 5–7)", StringComparison.Ordinal));
    }

    [Fact]
    public void Default_order_finds_a_level_at_every_position_with_only_a_few_files()
    {
        using var kit = new LevelTestKit();
        for (int n = 1; n <= 5; n++) kit.Write(LevelLibrary.FileName(n), LevelTestKit.GoodLevel);
        var logic = new GameObject("logic").AddComponent<MngLogic>();
        logic.levels = LevelLibrary.Load(kit.dir).GetLevels();
        MngLogic.configLv = MngLogic.DefaultConfigLv();
        logic.ReorderLevels();
        // The default table has 85 entries, so five files must still yield an array long enough
        // for all of them.
        for (int p = 1; p <= 85; p++)
        {
            MngLogic.indexLevel = p;
            Assert.NotNull(logic.GetLevelCurrent());
        }
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Missing_folder_gives_an_empty_library_and_an_error_line()
    {
        using var kit = new LevelTestKit();
        var lib = LevelLibrary.Load(Path.Combine(kit.dir, "nowhere"));
        Assert.Equal(0, lib.levelCount);
        Assert.Null(lib.Get(1));
        Assert.NotEmpty(kit.Lines(LogLevel.Error));
    }
}
