using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// A garage at the edge of the lot: it holds a queue of buses and releases them one at a time.
/// The level set-up hands it its queue; the release and the display come with the garage itself.
/// </summary>
public partial class Gara : Behaviour
{
    /// <summary>Buses still inside, as a decimal number.</summary>
    public TextMesh? countText;
    /// <summary>Badge behind the count; its second material shows the colour of the next bus.</summary>
    public MeshRenderer? bgCount;
    public Transform? axisPopup;
    /// <summary>The body that shakes when a bus bumps into it.</summary>
    public Transform? renderer;
    public int layerCheck;
    public Transform? barrier;
    public Transform? pointCheck;
    public Vector3[] posPointCheck = [];
    /// <summary>Buses still inside, next first (x = body type, y = colour). Held by reference.</summary>
    public List<Vector2Int> buss = new();
    public Vector3 posCheckValue = Vector3.Zero;
    public Vector3 sizeCheckValue;
    public bool isCheckBus;
    public Bus? busCurrent;
    public Collider[] colliders = [];

    /// <summary>Takes the queue the level set-up drew for this garage.</summary>
    public void Initialized(List<Vector2Int> buss)
    {
        this.buss = buss;
        // TODO(garage): count text, badge colour and popup turn come with the garage's own behaviour.
    }
}
