using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;

namespace Curbside.Game;

/// <summary>
/// A bus of the lot: its contact box, its motion and its reserved slot. Set-up, the path probe, the tap and
/// the route round the lot are in this file and Bus.Route.cs; contacts, per-frame duties and the departure
/// in Bus.Contact.cs and Bus.Depart.cs.
/// </summary>
public partial class Bus : Behaviour
{
    /// <summary>Driving speed in units per second.</summary>
    public float speed = 5f;
    /// <summary>Layers that block the way out.</summary>
    public int layerCheck;
    /// <summary>Layers hit by the tap ray.</summary>
    public int layerClick;
    /// <summary>Current body; none until the first set-up, dropped when the bus is switched off.</summary>
    public BusRenderer? renderer;
    /// <summary>The contact box; centre and size come from the body at set-up.</summary>
    public BoxCollider collider = null!;
    /// <summary>End point of the path probe, in front of the bus.</summary>
    public Transform lineCheck = null!;
    /// <summary>Where the bus-full burst shows.</summary>
    public Transform posVFXFull = null!;
    /// <summary>Driving forward under the per-frame drive step.</summary>
    public bool isMove;
    public int indexColor;
    public int indexType;
    /// <summary>The conveyor that carries this bus, or none.</summary>
    public GaraMove? garaMove;
    /// <summary>Local position where the bus stands in the lot; roll-backs and shakes return here.</summary>
    public Vector3 posBegin;
    /// <summary>Exhaust trail while driving, or none.</summary>
    public VFX? vfxRun;
    /// <summary>The conveyor point carrying this bus (with <see cref="garaMove"/>).</summary>
    public Transform? pointGara;
    /// <summary>Colour hidden until the way out is free.</summary>
    public bool isMask;
    /// <summary>The garage that released this bus and watches it, or none.</summary>
    public Gara? gara;
    /// <summary>Full and waiting for its turn to depart.</summary>
    public bool isCheckDone;
    /// <summary>A watcher run once per frame after the drive step, or none.</summary>
    public Action? callback;
    /// <summary>Obstacles found by the last path probe.</summary>
    public int countBlocked;
    /// <summary>The slot reserved for this bus, or none.</summary>
    public Slot? slotEmpty;
    /// <summary>The bus this one last bumped into, while that one still shakes.</summary>
    public Bus? busShake;
    /// <summary>Full.</summary>
    public bool isDone;
    /// <summary>The slot the bus stands in when full and leaves from.</summary>
    public Slot? slot;

    public void Initialized(int indexType, int indexColor, bool isMask) { }
    public void SetPosBegin() => posBegin = transform.localPosition;
    public void CheckCanMoveBegin() => CanMove();
    public bool CanMove() => false;
    public void ChangeColor(int index) => indexColor = index;
    public bool Touch(Vector3 mousePos) => false;
    public void Left(bool isCheck) { }
    public void Right(bool isCheck) { }
    public void Bottom() { }
    public void Top(bool isCheck) { }
    public void Shake(Vector3 delta) { }
    public void Done() { }
    public void StartMoveDone() { }
    public void MoveDone() { }
}
