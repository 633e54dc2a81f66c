using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// A template kept in the scene the way a stored template would be: one parked copy under a switched-off
/// holder, whose fields the game may read (scale, chair count, collider size), and the builder that makes
/// further copies of it.
/// </summary>
public sealed class Prefab : Component
{
    public Template template = null!;

    /// <summary>
    /// Builds the parked copy of <paramref name="template"/> under <paramref name="holder"/> (which should be
    /// switched off, so the copy never runs) and returns its <typeparamref name="T"/>.
    /// </summary>
    public static T Make<T>(Template template, Transform holder) where T : Component
    {
        var go = template.Instantiate(holder);
        go.AddComponent<Prefab>().template = template;
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template {template.name} has no {typeof(T).Name}.");
    }

    /// <summary>A parked template built from a plain builder function.</summary>
    public static T Make<T>(string name, Func<GameObject> build, Transform holder) where T : Component =>
        Make<T>(new Template(name, _ => build()), holder);

    /// <summary>A new copy of <paramref name="prefab"/> under <paramref name="parent"/>, named like its template with "(Clone)".</summary>
    public static T Copy<T>(T prefab, Transform? parent) where T : Component
    {
        var source = prefab.GetComponent<Prefab>()
            ?? throw new InvalidOperationException($"{prefab} is not a parked template.");
        var go = source.template.Instantiate(parent);
        go.name = prefab.gameObject.name + "(Clone)";
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template {source.template.name} has no {typeof(T).Name}.");
    }
}
