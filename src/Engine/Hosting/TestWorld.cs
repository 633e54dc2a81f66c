using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Hosting;

/// <summary>
/// One test's game: a headless world that starts empty, with its own in-memory preferences (or a store handed
/// in), a fake platform, its settings and a quiet console, all of them the world's. Disposing it runs the objects'
/// endings (the managers close their files and stop their timers) and throws the world away, so nothing of the
/// test reaches the next one and tests run side by side.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly TestDriver driver;
    public readonly FakePlatform platform = new();
    public World world => driver.world;
    public PrefsStore prefs => PlayerPrefs.current;

    public TestWorld(int seed = 1, IConfiguration? settings = null, PrefsStore? prefs = null, float frameTime = 1f / 60f)
    {
        driver = new TestDriver(seed, frameTime, fresh: true);
        Log.consoleEnabled = false;
        PlayerPrefs.Use(prefs ?? PrefsStore.InMemory());
        Platform.Platform.current = platform;
        if (settings != null) GameSettings.current = settings;
    }

    public void Dispose()
    {
        world.MakeCurrent();
        foreach (var root in world.RootObjects.ToList()) world.DestroyNow(root);
        world.Dispose();
    }
}
