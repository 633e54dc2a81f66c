namespace Curbside.Engine.Rendering;

/// <summary>Base of everything the backend draws in the 3D scene: meshes, sprites, 3D text and particles.</summary>
public abstract class Renderer : Component
{
    /// <summary>Order among transparent things at the same depth; higher draws later (on top).</summary>
    public int sortingOrder;

    /// <summary>The world box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the backend should draw it: enabled, on an active object, not destroyed.</summary>
    public bool isVisible => isActiveAndEnabled;

    bool registered;

    // A component added to an inactive object is not woken by the world; it joins on first activation instead.
    internal override void OnAttachedAwake() => Register();

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Register();
    }

    internal virtual void Register()
    {
        if (registered) return;
        registered = true;
        RenderWorld.Current.renderers.Add(this);
    }

    internal override void OnDestroyedInternal() => World.Current?.rendering.renderers.Remove(this);
}
