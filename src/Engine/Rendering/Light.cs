namespace Curbside.Engine.Rendering;

/// <summary>A light. A directional light shines along its transform's forward (+z).</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    /// <summary>Which way the light travels.</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    internal override void OnAttachedAwake() => Register();
    internal override void OnHierarchyActiveChanged(bool active) { if (active) Register(); }

    void Register()
    {
        var list = RenderWorld.Current.lights;
        if (!list.Contains(this)) list.Add(this);
    }
    internal override void OnDestroyedInternal() => World.Current?.rendering.lights.Remove(this);
}
