using Curbside.Backend.Dashboard;

namespace Curbside.Backend.Tests;

public sealed class DashboardPartsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-versions-" + Guid.NewGuid().ToString("N"));

    [Theory]
    // players' wins and fails, the bot's plays and wins, the mark
    [InlineData(700, 300, 40, 38, "harder")]  // 30 % fail against the bot's 5 %: sure and large
    [InlineData(700, 300, 20, 19, null)]      // the same with half the bot's plays: its 5 % is too unsure (z 2.4)
    [InlineData(7, 3, 20, 19, null)]          // the same rates on ten attempts: not sure enough
    [InlineData(880, 120, 20, 18, null)]      // 12 % against 10 %: sure perhaps, but small
    [InlineData(950, 50, 40, 20, "easier")]   // players fail 5 %, the bot half the time
    [InlineData(500, 500, 0, 0, null)]        // no bot result for the level
    [InlineData(1000, 0, 20, 20, null)]       // both always win
    [InlineData(0, 1000, 20, 20, "harder")]   // players always fail where the bot always won
    public void A_level_is_marked_only_when_players_depart_far_and_surely_from_the_bot(long wins, long fails, int botRuns, int botWon, string? mark) =>
        Assert.Equal(mark, LevelMarks.Compare(wins, fails, botRuns, botWon).mark);

    [Fact]
    public void Versions_keep_every_publish_and_leave_out_one_damaged_on_disk()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), "{\"by\": \"hand\"}");
        var versions = new ConfigVersions(dir, "remote-config.json");
        var first = versions.Publish("{\"a\": 1}", " first ");
        var second = versions.Publish("{\"a\": 2}", "second");
        // The hand-written file came first, kept before it was replaced.
        Assert.Equal([3, 2, 1], versions.List().Select(v => v.version));
        Assert.Equal("{\"by\": \"hand\"}", versions.Get(1)!.text);
        Assert.Equal(("first", "{\"a\": 1}"), (first.note, versions.Get(2)!.text));
        Assert.Equal(second.version, versions.Live()!.version);
        Assert.Equal("{\"a\": 2}", File.ReadAllText(Path.Combine(dir, "remote-config.json")));

        File.WriteAllText(Path.Combine(versions.folder, "0002.json"), "{\"a\": 99}");
        Assert.Equal([3, 1], versions.List().Select(v => v.version));
        Assert.Null(versions.Get(2));
        // Publishing the same text again as the live one adds a version and keeps no extra copy of the file.
        versions.Publish("{\"a\": 2}", "again");
        Assert.Equal([4, 3, 1], versions.List().Select(v => v.version));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
