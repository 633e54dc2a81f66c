namespace Curbside.Engine.Collision;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider is placed by its object's world transform;
/// its layer and tag are the object's. Only enabled colliders on active objects take part in queries and contacts.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;

    /// <summary>A trigger reports contacts; every collider here is a trigger-style volume, nothing pushes anything.</summary>
    public bool isTrigger;

    /// <summary>Creation order; queries list their results in it and contact pairs are keyed by it.</summary>
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? world;
    // Per-step state of the contact pass: the cached world shape, whether it takes part, and its sweep key.
    internal Shape stepShape;
    internal bool live;
    internal float sweepKey;
    // Counts the shape's rebuilds; the contact pass keeps the count it saw, and a collider whose count is the same
    // has not moved since the last step.
    int shapeStamp;
    internal int stepStamp = -1;
    internal bool stepMoved;
    internal int shapeRebuilds => shapeStamp;

    /// <summary>The world-space box around the collider as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            var s = ComputeShape();
            var b = new Bounds();
            b.SetMinMax(s.min, s.max);
            return b;
        }
    }

    /// <summary>The collider's shape in world space, from the transform as it stands now.</summary>
    // By reference: a shape is some 140 bytes and the overlap queries look at every collider's box first.
    internal ref readonly Shape ComputeShape()
    {
        // Most colliders never move (slots, road markers, garages); their shape is kept until the transform or
        // the collider's own settings change. Building a shape reads the world matrix, which leaves the
        // transform clean, so any later change moves its version on.
        var t = transform;
        if (shapeVersion == t.worldVersion && shapeTransform == t && SameSettings()) return ref shape;
        shape = BuildShape();
        shapeStamp++;
        KeepSettings();
        shapeVersion = t.worldVersion;
        shapeTransform = t;
        return ref shape;
    }

    Shape shape;
    int shapeVersion = -1;
    Transform? shapeTransform;

    /// <summary>The shape from the transform and settings as they stand now.</summary>
    internal abstract Shape BuildShape();
    /// <summary>True while the settings the kept shape was built from are unchanged.</summary>
    private protected abstract bool SameSettings();
    private protected abstract void KeepSettings();

    internal bool Participates => enabled_ && !destroyed && gameObject.activeInHierarchy;

    internal override void OnAttachedAwake() => Register();

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Register();
        else world?.Drop(this);
    }

    internal override void OnEnabledChanged(bool value)
    {
        if (!value) world?.Drop(this);
    }

    internal override void OnDestroyedInternal() => world?.Unregister(this);

    void Register()
    {
        if (world != null || destroyed) return;
        World.Current?.physics.Register(this);
    }
}
