using System.Numerics;

namespace Curbside.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are derived through a cached
/// matrix that is rebuilt only when this transform or a parent changed.
/// Axes: +x right, +y up, +z forward. Euler angles are degrees, applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }
    internal readonly List<Transform> children = new(2);
    Transform? parent_;
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;
    Matrix4x4 localToWorld_;
    bool dirty = true;
    int worldVersion_;

    /// <summary>
    /// Goes up each time this transform's place in the world may have changed (it, or a parent, was moved,
    /// turned, scaled or re-parented), so values derived from it can be kept until it changes.
    /// </summary>
    internal int worldVersion => worldVersion_;

    internal Transform(GameObject go) { gameObject = go; }

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get => parent_; set => SetParent(value, true); }
    public int childCount => children.Count;

    /// <summary>Makes room for this many children, so objects that come and go under this one later make no garbage.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent_ != null) t = t.parent_;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPosition_;
        set { localPosition_ = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotation_;
        set { localRotation_ = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScale_;
        set { localScale_ = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation_);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get => parent_ == null ? localPosition_ : Vector3.Transform(localPosition_, parent_.localToWorldMatrix);
        set => localPosition = parent_ == null ? value : parent_.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent_ == null ? localRotation_ : parent_.rotation * localRotation_;
        set => localRotation = parent_ == null ? value : Quaternion.Inverse(parent_.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew a rotated parent might add.</summary>
    public Vector3 lossyScale => parent_ == null ? localScale_ : parent_.lossyScale * localScale_;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix: world = local point * this.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);
                localToWorld_ = parent_ == null ? local : local * parent_.localToWorldMatrix;
                dirty = false;
            }
            return localToWorld_;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    public void Translate(Vector3 worldDelta) => position += worldDelta;
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotation_ * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent_) return;
        for (var t = newParent; t != null; t = t.parent_)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var world = World.Current!;

        if (parent_ == null) world.UnregisterRoot(gameObject);
        else parent_.children.Remove(this);
        parent_ = newParent;
        gameObject.world.HierarchyChanged();
        if (newParent == null) world.RegisterRoot(gameObject);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            var pr = newParent == null ? Quaternion.Identity : newParent.rotation;
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            localRotation_ = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            localScale_ = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localPosition_ = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();

        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive)
        {
            if (nowActive) world.ActivateTree(gameObject);
            else world.DeactivateTree(gameObject);
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetAsLastSibling()
    {
        if (parent_ == null) return;
        parent_.children.Remove(this);
        parent_.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent_ == null) return;
        parent_.children.Remove(this);
        parent_.children.Insert(0, this);
    }

    public int GetSiblingIndex() => parent_ == null ? 0 : parent_.children.IndexOf(this);

    /// <summary>The descendant at <paramref name="path"/> ("a/b/c", by names, first match at each step), or null.</summary>
    public Transform? Find(string path)
    {
        // Walked segment by segment over the path itself: screens look up their parts every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name is { } name && name.AsSpan().SequenceEqual(part)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent_)
            if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // A dirty transform always has dirty descendants: only reading the matrix cleans a transform, and that
        // cleans its parents first; a transform that joins a parent is marked itself. So a transform moved
        // again before anyone read it stops here instead of walking its whole subtree once more.
        if (dirty) return;
        dirty = true;
        worldVersion_++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}
