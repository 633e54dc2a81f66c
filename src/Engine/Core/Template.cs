namespace Curbside.Engine;

/// <summary>
/// A template builds an object tree. Components added while it builds wake only after the whole
/// tree exists, so a builder can set fields first, like a stored template would have them.
/// </summary>
public sealed class Template
{
    readonly Func<Transform?, GameObject> build;
    public string name { get; }

    public Template(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        world.BeginBuild();
        try
        {
            var go = build(parent);
            if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
            return go;
        }
        finally { world.EndBuild(); }
    }

    public T Instantiate<T>(Transform? parent = null) where T : class
        => Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {name} has no {typeof(T).Name}.");

    public override string ToString() => name;
}
