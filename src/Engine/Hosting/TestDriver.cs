using System.Numerics;

namespace Curbside.Engine.Hosting;

/// <summary>
/// Drives a headless world the way a player would: load a scene, tap the screen, wait, look things up.
/// Used by the tests and the autoplay bot.
/// </summary>
public sealed class TestDriver
{
    public readonly HeadlessHost host;
    public World world => host.world;

    public TestDriver(HeadlessHost host) { this.host = host; }

    /// <param name="fresh">A world that starts empty, with nothing of the state of the world current on this thread.</param>
    public TestDriver(int seed = 1, float frameTime = 1f / 60f, bool fresh = false) : this(new HeadlessHost(new World(seed, fresh), frameTime)) { }

    /// <summary>Loads a registered scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        world.MakeCurrent();
        SceneManager.LoadScene(name);
        host.Step();
    }

    /// <summary>A press on one frame and the release on the next, at a screen point (pixels, bottom-left origin).</summary>
    public void TapScreen(Vector2 screenPoint)
    {
        world.inputState.SetPointer(screenPoint, true);
        host.Step();
        world.inputState.SetPointer(screenPoint, false);
        host.Step();
    }

    public void RunSeconds(float seconds) => host.RunSeconds(seconds);
    public bool RunUntil(Func<bool> condition, float timeoutSeconds) => host.RunUntil(condition, timeoutSeconds);

    public T? Find<T>(bool includeInactive = false) where T : class => world.FindObjectOfType<T>(includeInactive);
    public T[] FindAll<T>(bool includeInactive = false) where T : class => world.FindObjectsOfType<T>(includeInactive);
    public GameObject? FindByName(string name) => world.FindByName(name);
}
