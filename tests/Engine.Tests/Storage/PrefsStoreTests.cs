/*
 * Checks that preferences survive a trip through one JSON file, and that damage to that file loses
 * as little as possible. A typical test opens a store on its own temporary folder, changes values,
 * and writes them with Save or by stepping a World the store is attached to. It then opens a
 * second store on the same folder, which can know only what reached the disk. Content that cannot
 * be read goes to a file beside it with .damaged- in its name, and an error naming the prefs file
 * goes to the log.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's folder
    /// or log lines.
    /// </summary>
    readonly TempDir dir = new();
    readonly TestWorld game = new();
    MemoryLogSink log => game.log;

    public void Dispose()
    {
        game.Dispose();
        dir.Dispose();
    }

    string PrefsFile => dir.File(PrefsStore.FileName);

    [Fact]
    public void Values_keep_their_type_across_reopen_and_are_written_once_at_frame_end()
    {
        var world = new World();
        var store = PrefsStore.Open(dir.path).AttachTo(world);
        store.SetInt("Level", 7);
        store.SetFloat("Music", 0.35f);
        // JSON has no number for infinity, so this value comes back only if the store has its own
        // way to write it.
        store.SetFloat("Odd", float.NegativeInfinity);
        store.SetString("DayStart", "2024-05-01 \"quoted\"");
        // A high surrogate with no partner has no UTF-8 form. It is written as the replacement
        // character U+FFFD, which the reopened store returns.
        store.SetString("Broken", "a\ud800b");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        // The setters change memory only; the file first appears when the world steps.
        Assert.False(File.Exists(PrefsFile));

        world.Step(1 / 60f);
        // Nothing changed since the first step, so this one must not write again and the count
        // stays at 1.
        world.Step(1 / 60f);
        Assert.Equal(1, store.writeCount);

        var again = PrefsStore.Open(dir.path);
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(0.35f, again.GetFloat("Music"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Odd"));
        Assert.Equal("2024-05-01 \"quoted\"", again.GetString("DayStart"));
        Assert.Equal("a\ufffdb", again.GetString("Broken"));
        Assert.False(again.HasKey("Gone"));
        // Another type's getter, or a missing key, gives the caller's default.
        Assert.Equal(-1, again.GetInt("Music", -1));
        Assert.Equal("none", again.GetString("Level", "none"));
        Assert.Equal(2f, again.GetFloat("DayStart", 2f));
        Assert.Equal(1, again.GetInt("Sound", 1));
        Assert.Equal("", again.GetString("Missing"));
    }

    [Fact]
    public void Each_write_holds_the_keys_of_its_moment_in_order_even_when_one_replaces_another()
    {
        var store = PrefsStore.Open(dir.path);
        store.SetInt("b", 1);
        store.SetInt("a", 2);
        store.Save();
        // As many keys as before, but not the same ones; then one more.
        store.DeleteKey("a");
        store.SetInt("c", 3);
        store.Save();
        Assert.Equal(["b", "c"], Keys());
        // Added last, yet it must come first in the file: the names are sorted, not kept in the
        // order they were set.
        store.SetInt("a", 4);
        store.Save();
        Assert.Equal(["a", "b", "c"], Keys());
        Assert.Equal(4, PrefsStore.Open(dir.path).GetInt("a"));

        // Reads the raw file and not a store, because EnumerateObject gives the names in the order
        // they stand in the text.
        string[] Keys() => System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile)).RootElement
            .EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void Facade_uses_the_given_store_and_memory_without_one()
    {
        // With no store given yet, the facade keeps the value in memory. It is not carried over by
        // Use, so HasKey is false afterwards.
        PlayerPrefs.SetInt("Ticket", 5);
        Assert.Equal(5, PlayerPrefs.GetInt("Ticket"));

        var store = PrefsStore.Open(dir.path);
        PlayerPrefs.Use(store);
        Assert.False(PlayerPrefs.HasKey("Ticket"));
        PlayerPrefs.SetString("Login1", "x");
        PlayerPrefs.Save();
        Assert.Equal("x", PrefsStore.Open(dir.path).GetString("Login1"));
    }

    /// <summary>
    /// The cases are JSON cut short, a root that is not an object, a bare value with no type tag, a
    /// value that does not match its tag, two tags on one entry, a fraction under the integer tag,
    /// and an empty file. None leaves a readable entry, so the whole content must be found in the
    /// set-aside copy.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": {\"i\": 3")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Level\": 3}")]
    [InlineData("{\"Level\": {\"i\": \"three\"}}")]
    [InlineData("{\"Level\": {\"i\": 3, \"s\": \"x\"}}")]
    [InlineData("{\"Level\": {\"i\": 3.5}}")]
    [InlineData("")]
    public void Damaged_file_is_set_aside_and_play_starts_from_defaults(string content)
    {
        File.WriteAllText(PrefsFile, content);

        var store = PrefsStore.Open(dir.path);

        Assert.Equal(1, store.GetInt("Level", 1));
        var aside = Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.message.Contains(PrefsFile, StringComparison.Ordinal));

        // The store must still be usable after the damage: this save makes a good prefs file, and
        // the open that follows adds no second damaged copy.
        store.SetInt("Level", 4);
        store.Save();
        Assert.Equal(4, PrefsStore.Open(dir.path).GetInt("Level"));
        Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
    }

    // Entries no reader can take: text that is not UTF-8 or not whole UTF-16, and values of the wrong shape.
    // "\xFF" stands for a raw 0xFF byte in the file.
    public static TheoryData<string> BadEntries => new()
    {
        "\"Bad\": {\"s\": \"a\\ud800b\"}",
        "\"Bad\": {\"s\": \"a\xFFb\"}",
        "\"B\\udc00ad\": {\"i\": 1}",
        "\"B\xC3ad\": {\"i\": 1}",
        "\"Bad\": {\"i\": \"three\"}",
        "\"Bad\": {\"f\": true}",
        "\"Bad\": [1, {\"i\": 2}]",
    };

    /// <summary>
    /// Gives exactly one byte for each char, where a UTF-8 encoder would write two or more for
    /// anything above 0x7F. That lets the test file hold bytes that are not valid UTF-8.
    /// </summary>
    static byte[] Bytes(string text) => text.Select(c => c == '\xFF' ? (byte)0xFF : c == '\xC3' ? (byte)0xC3 : (byte)c).ToArray();

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_unreadable_only_entry_sets_the_file_aside_instead_of_stopping_the_game(string entry)
    {
        var bytes = Bytes("{" + entry + "}");
        File.WriteAllBytes(PrefsFile, bytes);

        var store = PrefsStore.Open(dir.path);

        Assert.Empty(store.Keys());
        var aside = Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.message.Contains(PrefsFile, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Local_damage_keeps_every_readable_entry_and_sets_aside_only_the_unreadable_one(string entry)
    {
        var bad = Bytes(entry);
        // Good entries stand on both sides of the bad one, so the reader has to find where the
        // damage ends and carry on, not just stop there.
        File.WriteAllBytes(PrefsFile, Bytes("{\"Ticket\": {\"i\": 450}, " + entry + ", \"Music\": {\"f\": 0.5}}"));

        var store = PrefsStore.Open(dir.path);

        Assert.Equal(450, store.GetInt("Ticket"));
        Assert.Equal(0.5f, store.GetFloat("Music"));
        Assert.Equal(["Music", "Ticket"], store.Keys());
        var aside = File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*")));
        // Searched as bytes, since decoding to text would replace the invalid ones and hide a
        // change.
        Assert.True(aside.AsSpan().IndexOf(bad) >= 0, "the unreadable entry was not kept aside as it was");
        Assert.True(aside.AsSpan().IndexOf("Ticket"u8) < 0);
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.message.Contains(PrefsFile, StringComparison.Ordinal));

        // The file now holds what was read, so the next start finds nothing damaged.
        var again = PrefsStore.Open(dir.path);
        Assert.Equal(450, again.GetInt("Ticket"));
        Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Interrupted_write_leaves_the_last_complete_file_in_charge()
    {
        var first = PrefsStore.Open(dir.path);
        first.SetInt("Level", 12);
        first.Save();
        // Looks like a write that stopped halfway. The store must take 12 from the complete file,
        // not 99 from this one, and clear the leftover away without treating it as damage.
        File.WriteAllText(PrefsFile + ".tmp", "{\"Level\": {\"i\": 99}, \"Tick");

        var store = PrefsStore.Open(dir.path);

        Assert.Equal(12, store.GetInt("Level"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Failed_write_keeps_values_and_retries_on_the_next_change()
    {
        var world = new World();
        var store = PrefsStore.Open(dir.path).AttachTo(world);
        // A folder where the temporary file should go makes every write fail.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        store.SetInt("Level", 3);
        // The first step tries to write and fails. The second has no new change, so it does not
        // try again, which is why exactly one error is logged.
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.Equal(3, store.GetInt("Level"));
        Assert.Equal(0, store.writeCount);
        Assert.Single(log.lines, l => l.level == LogLevel.Error && l.message.Contains("cannot write prefs", StringComparison.Ordinal));

        Directory.Delete(PrefsFile + ".tmp");
        // Changing another key triggers the retry, and the write holds everything in memory, so
        // Level arrives on disk along with Ticket.
        store.SetInt("Ticket", 8);
        world.Step(1 / 60f);

        var again = PrefsStore.Open(dir.path);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(8, again.GetInt("Ticket"));
    }
}
