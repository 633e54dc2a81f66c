using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Curbside.App;
using Curbside.App.Autoplay;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Game;
using Curbside.Game.Analytics;

namespace Curbside.Fuzz;

/// <summary>
/// What one input did: read and taken, or turned away (both are fine; only an escaped exception, a broken promise
/// or a hang is not). Left out: the input would make the game fetch from outside the loopback range, which the
/// fuzzer never does (a catalogue naming media on a real host).
/// </summary>
public enum Verdict { Accepted, Rejected, LeftOut }

/// <summary>
/// One input format: its good examples, how the game reads it, and which damage belongs to a defect that is
/// being mended elsewhere. A new format is one more of these, added to <see cref="Targets.All"/>.
/// </summary>
public interface IFuzzTarget
{
    string name { get; }
    IReadOnlyList<byte[]> Corpus();
    /// <param name="known">The input hits a known defect: read it, but spare the slow parts (the bot on a board of thousands of buses).</param>
    Verdict Feed(byte[] input, int index, bool known);
    /// <summary>The defect of issue 10 this input would hit, or null.</summary>
    string? KnownDefect(byte[] input);
}

public static class Targets
{
    public static IFuzzTarget[] All(Options o) =>
    [
        new LevelTarget(o), new PrefsTarget(), new SettingsTarget(), new RecordingTarget(),
        new RemoteConfigTarget(), new CatalogueTarget(), new AdsFileTarget(), new AdListsTarget(), new MintegralBidTarget(),
        new CommandLineTarget(),
    ];

    static readonly Regex LoneSurrogateEscape = new(@"\\[uU][dD][89a-fA-F][0-9a-fA-F]{2}", RegexOptions.Compiled);
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Bytes that are not UTF-8, or a \uD800–\uDFFF escape (a surrogate on its own cannot become text).</summary>
    public static bool HasBadText(byte[] input)
    {
        string text;
        try { text = StrictUtf8.GetString(input); }
        catch (DecoderFallbackException) { return true; }
        return LoneSurrogateEscape.IsMatch(text);
    }

    /// <summary>A \uD800–\uDFFF escape anywhere (paired or not: the readers take the pair apart too).</summary>
    public static bool HasSurrogateEscape(byte[] input) => LoneSurrogateEscape.IsMatch(Encoding.UTF8.GetString(input));

    public static string WorkDir(string name)
    {
        var d = Path.Combine(Path.GetTempPath(), $"curbside-fuzz-{Environment.ProcessId}", name);
        if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>Level files: the game's reader, the level check, then the bot plays what was accepted for a bounded time.</summary>
sealed class LevelTarget(Options o) : IFuzzTarget
{
    public string name => "levels";
    readonly LevelValidator validator = new();

    public IReadOnlyList<byte[]> Corpus() =>
        Directory.GetFiles(LevelLibrary.defaultDirectory, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    public Verdict Feed(byte[] input, int index, bool known)
    {
        // As LevelLibrary reads a file: text with damaged bytes replaced.
        var text = Encoding.UTF8.GetString(input);
        var level = LevelJson.Read(text, "fuzz.json");
        if (level == null) return Verdict.Rejected;
        // A board of thousands of buses (defect 9) is read, but its check and its play wait for the limits.
        if (known) return Verdict.Accepted;
        validator.Check(level, "fuzz.json", large: index % 2 == 0);
        if (o.botSeconds > 0 && index % o.botEvery == 0) Play(level, index);
        return Verdict.Accepted;
    }

    void Play(Level level, int index)
    {
        var levels = Enumerable.Repeat(level, LevelLibrary.defaultLevelCount).ToArray();
        var bot = new Autoplayer(world =>
        {
            var before = Platform.current;
            Platform.current = new FakePlatform();
            world.MakeCurrent();
            GameplayScene.Register(GameArt.Content, () => (Level[])levels.Clone());
            return () => Platform.current = before;
        })
        { timeLimitSeconds = o.botSeconds, deadBoardSeconds = Math.Min(30f, o.botSeconds) };
        // Every position in turn, so the themes, the large bodies of the early levels and the lessons all get a go.
        bot.Play(1 + index % LevelLibrary.defaultLevelCount, index);
    }

    // The reader's own limits (buses, garages, belts, queues, the text's length) now refuse the huge boards that
    // were once spared here, so every input gets the whole check.
    public string? KnownDefect(byte[] input) => null;

}

/// <summary>Preference files: open the store on the damaged file, read every key, change one and write it back.</summary>
sealed class PrefsTarget : IFuzzTarget
{
    public string name => "prefs";
    readonly string dir = Targets.WorkDir("prefs");

    public IReadOnlyList<byte[]> Corpus()
    {
        // Files the store itself writes, from a fresh player to a long-standing one.
        var list = new List<byte[]>();
        var sets = new (string key, object value)[][]
        {
            [("Level", 1)],
            [("Level", 12), ("Ticket", 450), ("Tutorial", 2), ("Sound", 1), ("Music", 0), ("Vibration", 1), ("DayStart", "2026-12-24"), ("OpenDaily0", 1)],
            [("Level", 85), ("Ticket", 99999), ("Tutorial", 99), ("Login0", 1), ("Login1", 1), ("BoosterSort", 3), ("BoosterShuffle", 2), ("BoosterVip", 1), ("Volume", 0.75f), ("Name", "Ünïcode ✓ player")],
        };
        foreach (var set in sets)
        {
            Clean();
            var store = PrefsStore.Open(dir);
            foreach (var (key, value) in set)
                switch (value)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    case string s: store.SetString(key, s); break;
                }
            store.Save();
            list.Add(File.ReadAllBytes(Path.Combine(dir, PrefsStore.FileName)));
        }
        return list;
    }

    void Clean()
    {
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
    }

    public Verdict Feed(byte[] input, int index, bool known)
    {
        Clean();
        File.WriteAllBytes(Path.Combine(dir, PrefsStore.FileName), input);
        var store = PrefsStore.Open(dir);
        bool damaged = Directory.GetFiles(dir).Any(f => Path.GetFileName(f).Contains("damaged", StringComparison.Ordinal));
        foreach (var key in store.Keys()) { store.GetInt(key); store.GetFloat(key); store.GetString(key); }
        store.SetInt("Level", store.GetInt("Level", 1) + 1);
        store.Save();
        // What was written must read back whole.
        var again = PrefsStore.Open(dir);
        if (again.GetInt("Level") != store.GetInt("Level"))
            throw new InvalidOperationException("the store did not read back its own file");
        return damaged ? Verdict.Rejected : Verdict.Accepted;
    }

    // Defect 4 of issue 10: one invalid UTF-8 byte or a lone \ud800 escape in prefs.json stops start-up.
    public string? KnownDefect(byte[] input) => Targets.HasBadText(input) ? "4 (prefs.json with bad UTF-8 or a lone surrogate)" : null;
}

/// <summary>Settings files (the data folder's layer over the shipped one): load them and read every value the game reads.</summary>
sealed class SettingsTarget : IFuzzTarget
{
    public string name => "settings";
    readonly string dir = Targets.WorkDir("settings");

    public IReadOnlyList<byte[]> Corpus() =>
    [
        File.ReadAllBytes(Path.Combine(GameRunner.ContentDir, GameSettings.FileName)),
        Encoding.UTF8.GetBytes("""{ "EventServer": { "Address": "http://127.0.0.1:8089", "TimeoutSeconds": 2.5 }, "Platform": { "InstalledPackages": "com.a.b, com.c.d" } }"""),
        Encoding.UTF8.GetBytes("""{ "App": { "Version": "1.2.3", "PackageId": "com.curbside.test" }, "Ads": { "SdkKey": "abc", "Secret": "s" } }"""),
    ];

    public Verdict Feed(byte[] input, int index, bool known)
    {
        File.WriteAllBytes(Path.Combine(dir, GameSettings.FileName), input);
        var before = GameSettings.current;
        try
        {
            var config = GameSettings.Load(GameRunner.ContentDir, dir);
            GameNetwork.ConfigureFromSettings(config, "fuzz", "0.1.0");
            // Every number the game reads from the settings, through its own readers (each range-checks its value).
            _ = Curbside.Services.RemoteConfig.RemoteConfigService.FromSettings(config);
            _ = Curbside.Game.WaterfallAds.MngMintegral.ReadDensity(config);
            _ = Curbside.Services.Ads.MaxSdk.ReadRefreshSeconds(config);
            foreach (var network in new[] { "admob", "mintegral", "vexa", "max" })
            {
                _ = Curbside.Services.Ads.SimAdNetwork.InitSeconds(config, network);
                foreach (var format in Enum.GetValues<Curbside.Services.Ads.AdFormat>())
                    _ = Curbside.Services.Ads.AdUnitProfile.Read(config, network, format, "290651_462371");
            }
            var platform = new DesktopPlatform(config, dir);
            _ = platform.appVersion;
            _ = platform.packageId;
            platform.IsPackageInstalled("com.a.b");
            // The platform's reachability check is not read: it would reach for the network.
            return ParsesAsJson(input) ? Verdict.Accepted : Verdict.Rejected;
        }
        finally
        {
            GameSettings.current = before;
            GameNetwork.Configure(null, "fuzz", "0.1.0");
        }
    }

    static bool ParsesAsJson(byte[] input)
    {
        try { using var _ = System.Text.Json.JsonDocument.Parse(input); return true; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    // The settings reader skips a layer with a lone surrogate, and every time-out is range-checked where it is read.
    public string? KnownDefect(byte[] input) => null;
}

/// <summary>Recordings (bug reports from players and the bot): the reader, then a short replay of what it accepted.</summary>
sealed class RecordingTarget : IFuzzTarget
{
    public string name => "recordings";
    readonly string dir = Targets.WorkDir("recordings");

    public IReadOnlyList<byte[]> Corpus()
    {
        var list = new List<byte[]>();
        foreach (var (level, seed) in new[] { (3, 1), (19, 2) })
        {
            var bot = new Autoplayer(GameRunner.RegisterForBot) { record = true, timeLimitSeconds = 20 };
            bot.Play(level, seed);
            list.Add(Encoding.UTF8.GetBytes(bot.lastRecording!.ToJson()));
        }
        return list;
    }

    public Verdict Feed(byte[] input, int index, bool known)
    {
        var file = Path.Combine(dir, "play.json");
        File.WriteAllBytes(file, input);
        var rec = App.Recording.PlayRecording.Load(file, out _);
        if (rec == null) return Verdict.Rejected;
        // A few seconds of it: the replayer takes whatever the reader let through.
        rec.frames = Math.Min(rec.frames ?? 0, 300);
        try { App.Recording.Replay.PlayHeadless(rec); }
        catch (InvalidDataException) { return Verdict.Rejected; }
        return Verdict.Accepted;
    }

    public string? KnownDefect(byte[] input) => null;
}
