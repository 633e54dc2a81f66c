using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Hosting;

/// <summary>
/// One test's game: a headless world that starts empty, with its own in-memory preferences (or a store handed
/// in), a fake platform, its settings, a quiet console and a catcher for the lines it logs, all of them the
/// world's. Disposing it runs the objects' endings (the managers close their files and stop their timers),
/// throws the world away and deletes its scratch folder, so nothing of the test reaches the next one and tests
/// run side by side.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly TestDriver driver;
    public readonly FakePlatform platform = new();
    /// <summary>Every line logged in this world (and in worlds made inside it).</summary>
    public readonly MemoryLogSink log = new();
    public World world => driver.world;
    public PrefsStore prefs => PlayerPrefs.current;

    string? scratch;

    /// <summary>A scratch folder of this test's own, made on first use and deleted with the world.</summary>
    public string dataDir => scratch ??= Directory.CreateTempSubdirectory("curbside-test-").FullName;

    /// <param name="keepLog">False: no line is kept (a test measuring a frame's allocations, where the kept list would grow).</param>
    public TestWorld(int seed = 1, IConfiguration? settings = null, PrefsStore? prefs = null, float frameTime = 1f / 60f, bool keepLog = true)
    {
        driver = new TestDriver(seed, frameTime, fresh: true);
        Log.consoleEnabled = false;
        if (keepLog) Log.AddWorldSink(log);
        // A store handed in is written at the end of each frame, as the game's own store is.
        PlayerPrefs.Use(prefs?.AttachTo(world) ?? PrefsStore.InMemory());
        Platform.Platform.current = platform;
        if (settings != null) GameSettings.current = settings;
    }

    /// <summary>The messages logged (at <paramref name="level"/> only, when given), oldest first.</summary>
    public List<string> Lines(LogLevel? level = null)
    {
        lock (log.lines) return log.lines.Where(l => level == null || l.level == level).Select(l => l.message).ToList();
    }

    /// <summary>Steps frames of the world's frame time until the condition holds or <paramref name="seconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f) => driver.RunUntil(condition, seconds);

    public void Dispose()
    {
        world.MakeCurrent();
        foreach (var root in world.RootObjects.ToList()) world.DestroyNow(root);
        world.Dispose();
        if (scratch == null) return;
        try { Directory.Delete(scratch, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
