/*
 * Checks how settings are layered, how secrets are kept out of the log, how the log file rolls
 * over, and where the data folder lies. Settings come from a content folder, then a data folder,
 * then environment variables, each overriding the one before. The tests change real environment
 * variables and process-wide state such as GameSettings.current, so variables are set through a
 * helper that remembers the old values and Dispose puts them back.
 */
using Curbside.Engine.Config;
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.Storage;

/// <summary>Settings layering, the data folder and the log file: the start-up plumbing the host wires together.</summary>
public sealed class SettingsAndLogTests : IDisposable
{
    readonly TempDir content = new();
    readonly TempDir data = new();
    readonly TestWorld game = new();
    MemoryLogSink log => game.log;
    /// <summary>
    /// Holds the value each variable had before the test. A null means it was not set, and writing
    /// null back removes it again.
    /// </summary>
    readonly Dictionary<string, string?> savedEnv = new();

    void SetEnv(string name, string? value)
    {
        // Only the first call for a name saves the old value; a later one would save the test's
        // own value and Dispose would then restore that.
        if (!savedEnv.ContainsKey(name)) savedEnv[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (name, value) in savedEnv) Environment.SetEnvironmentVariable(name, value);
        game.Dispose();
        content.Dispose();
        data.Dispose();
    }

    // Names of the engine's own choosing, to show every one comes from the program, none from the engine.
    static readonly AppIdentity Names = new("tinygame", "TinyGame", "TINY_", "org.example.tiny", "Tiny Game");

    /// <summary>
    /// The lowest layer. Port 80 is what remains when the data folder's file is rejected, and the
    /// SDK key is the secret that must not show in a log.
    /// </summary>
    const string ContentSettings = """
        { "App": { "PackageId": "com.curbside.game", "Version": "0.1.0" },
          "EventServer": { "Address": "http://content", "Port": "80" },
          "Ads": { "SdkKey": "content-sdk-key-1234" } }
        """;

    // A malformed data-folder layer is skipped with a line naming it; "\xFF" stands for a raw 0xFF byte.
    [Theory]
    [InlineData("{ \"EventServer\": { \"Port\": \"81\" }", false)]
    [InlineData("{ \"EventServer\": { \"Port\": \"81\" } }", true)]
    [InlineData("{ \"EventServer\": { \"Port\": \"8\\ud800\" } }", false)]
    [InlineData("{ \"EventServer\\udc00\": { \"Port\": \"81\" } }", false)]
    [InlineData("{ \"EventServer\": { \"Port\": \"8\xFF\" } }", false)]
    [InlineData("{ \"EventServer\": { \"Port\": \"81\", \"Port\": \"82\" } }", false)]
    [InlineData("[ 81 ]", false)]
    public void Data_folder_overrides_content_and_environment_overrides_both(string dataSettings, bool dataValid)
    {
        File.WriteAllText(content.File("settings.json"), ContentSettings);
        // Written as bytes because a text writer would encode U+00FF as two valid bytes, and the
        // file would no longer be malformed.
        File.WriteAllBytes(data.File("settings.json"), dataSettings.Select(c => c == '\xFF' ? (byte)0xFF : (byte)c).ToArray());
        // The double underscore stands for the colon, so after the prefix is taken off this is
        // EventServer:Address.
        SetEnv("TINY_EventServer__Address", "http://from-env");

        var settings = GameSettings.Load(content.path, data.path, Names.environmentPrefix);

        Assert.Same(settings, GameSettings.current);
        Assert.Equal("http://from-env", settings["EventServer:Address"]);
        Assert.Equal("0.1.0", settings["App:Version"]);
        // A bad layer is dropped whole. With the port given twice, for example, the result is
        // neither 81 nor 82 but 80 from the content folder.
        Assert.Equal(dataValid ? "81" : "80", settings["EventServer:Port"]);
        // Tested both ways: a malformed file must be named in an error line, and a valid one must
        // not be.
        Assert.Equal(!dataValid, log.lines.Exists(l => l.level == LogLevel.Error
            && l.message.Contains(data.File("settings.json"), StringComparison.Ordinal)));
    }

    [Fact]
    public void Secret_settings_are_masked_in_every_sink_including_the_file()
    {
        File.WriteAllText(content.File("settings.json"), ContentSettings);
        SetEnv("TINY_Analytics__AppSecret", "env-app-secret-5678");
        using var file = new FileLogSink(data.path, Names.logFileName);
        Log.AddWorldSink(file);
        try
        {
            GameSettings.Load(content.path, null, Names.environmentPrefix);
            // Comes after Load, which is where the secret values are read. The version is a
            // setting too but not a secret, so it must stay readable.
            Log.Info("init with content-sdk-key-1234 and env-app-secret-5678, version 0.1.0");
        }
        finally { Log.RemoveWorldSink(file); }

        // The sink is still open here, so its lines must reach the file as they are logged and not
        // only on Dispose.
        string written = File.ReadAllText(file.path);
        Assert.Contains("[info] init with *** and ***, version 0.1.0", written, StringComparison.Ordinal);
        Assert.DoesNotContain("content-sdk-key-1234", written, StringComparison.Ordinal);
        Assert.Contains(log.lines, l => l.message == "init with *** and ***, version 0.1.0");
    }

    [Fact]
    public void Log_file_rolls_over_its_size_limit_keeping_one_old_file()
    {
        using var sink = new FileLogSink(data.path, "roll.log", maxBytes: 200);
        // A line takes 56 or 57 characters plus its line end, so at most three fit into 200 bytes
        // and twelve cannot stay in one file.
        for (int i = 0; i < 12; i++) sink.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, $"line {i:00} of the roll test");

        var current = File.ReadAllLines(sink.path);
        var old = File.ReadAllLines(sink.path + ".1");
        Assert.True(new FileInfo(sink.path).Length <= 200);
        Assert.EndsWith("[error] line 11 of the roll test", current[^1], StringComparison.Ordinal);
        // Nothing lost across the roll: the old file ends right where the current one begins.
        int firstCurrent = int.Parse(current[0].Split("line ")[1][..2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith($"line {firstCurrent - 1:00} of the roll test", old[^1], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(info|error)\] line \d\d", current[0]);
    }

    [Theory]
    [InlineData("override", "/xdg", "override")]
    [InlineData(null, "xdg", "xdg/tinygame")]
    [InlineData(null, "relative/ignored", "home/.local/share/tinygame")]
    [InlineData(null, "", "home/.local/share/tinygame")]
    public void Data_folder_is_override_then_xdg_then_home(string? overrideDir, string xdg, string expected)
    {
        // Puts a name under the test's folder, but leaves rooted paths and the deliberately
        // relative one alone.
        string Under(string p) => p.StartsWith('/') || p.StartsWith("relative", StringComparison.Ordinal) ? p : Path.Combine(data.path, p);
        SetEnv("XDG_DATA_HOME", xdg.Length == 0 ? null : Under(xdg));
        // Points the home fallback into the temporary folder, so Resolve does not make folders in
        // the real home.
        SetEnv("HOME", Path.Combine(data.path, "home"));

        var paths = DataPaths.Resolve(overrideDir == null ? null : Under(overrideDir), Names);

        // The override is used as it is, while the XDG and home folders get the app's folder name
        // added.
        Assert.Equal(Path.Combine(data.path, expected), paths.root);
        Assert.True(Directory.Exists(paths.logs));
        Assert.True(Directory.Exists(paths.screenshots));
        Assert.Same(paths, DataPaths.current);
    }

    // Each system's rule, asked for on this one: the folder a player of that system would look in.
    [Theory]
    [InlineData(DataPaths.Os.Linux, "/x/data", null, "/home/p", "/x/data/tinygame")]
    [InlineData(DataPaths.Os.Linux, "x/data", null, "/home/p", "/home/p/.local/share/tinygame")]
    [InlineData(DataPaths.Os.Linux, null, @"C:\L", "/home/p/", "/home/p/.local/share/tinygame")]
    [InlineData(DataPaths.Os.Windows, "/x/data", @"C:\Users\p\AppData\Local", @"C:\Users\p", @"C:\Users\p\AppData\Local\TinyGame")]
    [InlineData(DataPaths.Os.Windows, null, null, @"C:\Users\p", @"C:\Users\p\AppData\Local\TinyGame")]
    [InlineData(DataPaths.Os.Windows, null, "relative", @"D:\p", @"D:\p\AppData\Local\TinyGame")]
    [InlineData(DataPaths.Os.MacOS, "/x/data", @"C:\L", "/Users/p", "/Users/p/Library/Application Support/TinyGame")]
    public void Each_system_has_its_own_data_folder(DataPaths.Os os, string? xdg, string? localAppData, string home, string expected)
    {
        // Stands in for the environment, so one machine can ask for each system's rule without
        // changing real variables.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "LOCALAPPDATA" => localAppData, _ => null };
        // Compared with a literal, since Path.Combine would use the separator of the system the
        // test runs on.
        Assert.Equal(expected, DataPaths.PlatformRoot(os, Env, home, Names));
    }
}
