namespace Curbside.Engine;

/// <summary>A loaded scene: the set of root objects built by its builder.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public override string ToString() => name;
}

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal string sceneName = "";
    internal double startedAt;
    internal float loadSeconds;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load completes up to 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}
