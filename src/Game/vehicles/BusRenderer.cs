using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// One bus body: the painted meshes, the seats, the roof, the arrow and the question mark. The pool keeps one
/// list of bodies for every body type; a bus borrows one at set-up and hands it back by hiding it.
/// </summary>
public partial class BusRenderer : Behaviour
{
    /// <summary>Body type of this body (index into the pool's body templates).</summary>
    public int index;
    /// <summary>Roof: shown while the bus drives, hidden while it stands in a slot.</summary>
    public GameObject hood = null!;
    /// <summary>Arrow on the roof showing the way out.</summary>
    public GameObject arrow = null!;
    /// <summary>The visible seats, shown while the bus stands in a slot.</summary>
    public GameObject chair = null!;
    /// <summary>Question mark of a bus whose colour is hidden.</summary>
    public GameObject ask = null!;
    public Transform posTail = null!;
    public Transform posHead = null!;
    /// <summary>Centre and size of the bus's contact box for this body.</summary>
    public Vector3 offsetCollider;
    public Vector3 sizeCollider = Vector3.One;
    /// <summary>One seat anchor per chair; the length is the capacity.</summary>
    public Transform[] chairs = [];
    /// <summary>The painted parts; the first material of each carries the bus colour.</summary>
    public MeshRenderer[] renderers = [];
    /// <summary>Passengers seated, in boarding order; a fresh list each time the bus is set up.</summary>
    public List<Human> humans = new();
    /// <summary>The bus that carries this body.</summary>
    public Bus? bus;
    /// <summary>The running bounce tween, if any.</summary>
    public Tween? tweener;

    bool ownMaterials;

    /// <summary>Paints the first material of every painted part.</summary>
    public void Paint(Color color)
    {
        // Templates may share one material between bodies; each body gets its own before its first coat,
        // or painting one bus would paint them all.
        if (!ownMaterials)
        {
            foreach (var r in renderers)
                if (r != null) r.material = r.material.Clone();
            ownMaterials = true;
        }
        foreach (var r in renderers)
            if (r != null) r.material.color = color;
    }

    /// <summary>The colour the body shows now (first material of its first painted part).</summary>
    public Color CurrentColor => renderers.Length > 0 && renderers[0] != null ? renderers[0].material.color : Color.white;
}
