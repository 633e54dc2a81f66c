namespace Curbside.Engine;

/// <summary>
/// Scenes are built in code by a registered builder. Loading replaces the current scene at the
/// next frame's scene-switch step, keeping objects marked to survive.
/// </summary>
public static class SceneManager
{
    static World W => World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>How long a background load takes before it reaches 0.9, in real seconds.</summary>
    public static float simulatedLoadSeconds { get => W.scenes.loadSeconds; set => W.scenes.loadSeconds = value; }

    public static void Register(string name, Action builder) => W.scenes.builders[name] = builder;
    public static bool IsRegistered(string name) => W.scenes.builders.ContainsKey(name);
    public static Scene GetActiveScene() => W.scenes.active;

    public static void LoadScene(string name)
    {
        W.scenes.Check(name);
        W.scenes.pendingNow = name;
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        W.scenes.Check(name);
        var op = new AsyncOperation { sceneName = name, startedAt = W.clock.unscaledTime, loadSeconds = W.scenes.loadSeconds };
        W.scenes.pendingAsync.Add(op);
        return op;
    }

    public static event Action<Scene>? sceneLoaded
    {
        add => W.scenes.loaded += value;
        remove => W.scenes.loaded -= value;
    }
}

internal sealed class SceneState
{
    public readonly Dictionary<string, Action> builders = new();
    public readonly List<AsyncOperation> pendingAsync = new();
    public Scene active = new("Untitled") { isLoaded = true };
    public readonly Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    public string? pendingNow;
    public float loadSeconds = 0.25f;
    public Action<Scene>? loaded;

    public void Check(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
    }
}
