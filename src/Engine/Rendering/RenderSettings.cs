namespace Curbside.Engine.Rendering;

/// <summary>Scene-wide lighting of the running world.</summary>
public static class RenderSettings
{
    public static Color ambientLight
    {
        get => RenderWorld.Current.ambientLight;
        set => RenderWorld.Current.ambientLight = value;
    }

    /// <summary>Every awake light of the running world; the backend uses those that are active and enabled.</summary>
    public static IReadOnlyList<Light> lights => RenderWorld.Current.lights;
}
