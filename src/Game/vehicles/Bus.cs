using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// A bus of the lot: its contact box, its motion and its reserved slot. This file holds the set-up, the path
/// probe, the colour and the tap; Bus.Route.cs the road round the lot and the park; Bus.Contact.cs the
/// contacts, bumps and per-frame duties; Bus.Depart.cs the full bus, the departure queue and the departure.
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

    /// <summary>What a masked body is painted until its way out is free.</summary>
    public static readonly Color colorMask = new(0.3137255f, 0.3137255f, 0.3137255f, 1f);

    /// <summary>Longest tap ray.</summary>
    public const float tapRayLength = 1500f;

    static MngLogic Logic => Mng.ins.logic;
    static MngPool Pool => Mng.ins.pool;
    static MngUI UI => Mng.ins.ui;

    // ---------------- set-up ----------------

    /// <summary>Sets the bus up for play where it stands now: body, contact box, colour or mask.</summary>
    public void Initialized(int indexType, int indexColor, bool isMask)
    {
        gara = null;

        if (renderer != null && renderer.index != indexType)
        {
            // A body still under this bus goes back to its pool; one already lent elsewhere is left alone.
            if (renderer.transform.parent == transform) renderer.gameObject.SetActive(false);
            renderer = Pool.GetBusRenderer(transform, indexType);
        }
        renderer ??= Pool.GetBusRenderer(transform, indexType);
        var body = renderer;

        collider.center = body.offsetCollider;
        collider.size = body.sizeCollider;
        collider.enabled = true;

        body.transform.localRotation = Quaternion.Identity;
        body.gameObject.SetActive(true);

        if (isMask)
        {
            this.isMask = true;
            body.arrow.SetActive(false);
            body.ask.SetActive(true);
            body.Paint(colorMask);
        }
        else
        {
            // The mask flag and the question mark stay as they were: the next free path probe clears both.
            body.arrow.SetActive(true);
            body.Paint(BusColor(indexColor));
        }

        // Emptied rather than replaced: nobody else holds the list, and a body is set up again for every release.
        body.humans.Clear();
        body.bus = this;

        posBegin = transform.localPosition;
        this.indexColor = indexColor;
        this.indexType = indexType;
        isDone = false;
        isMove = false;
        isCheckDone = false;
        isWaitingSlot = false;

        if (IsExhaustAttached()) vfxRun!.gameObject.SetActive(false);
        gameObject.SetActive(true);

        Invoke(nameof(CheckCanMoveBegin), 0.1f);

        if (garaMove != null)
        {
            foreach (var p in garaMove.points)
                if (p != null && p.bus == this) { pointGara = p.transform; break; }
        }
    }

    /// <summary>Remembers where the bus stands now as its place in the lot.</summary>
    public void SetPosBegin() => posBegin = transform.localPosition;

    /// <summary>The first path probe after set-up: records the obstacles and reveals a free masked bus.</summary>
    public void CheckCanMoveBegin() => CanMove();

    // ---------------- path probe ----------------

    // One buffer a thread: worlds on other threads probe at the same time.
    [ThreadStatic] static Collider[]? probeBuffer;

    /// <summary>True when nothing stands between the bus and its probe point; a free masked bus is revealed.</summary>
    public bool CanMove()
    {
        // A masked bus probes every frame, so the probe fills a shared buffer instead of a fresh array;
        // a full buffer may have cut the list short, so it grows and the probe runs again.
        var self = transform;
        Vector3 from = self.position, to = lineCheck.position;
        float radius = collider.size.X * 0.5f;
        int n;
        var probeHits = probeBuffer ??= new Collider[32];
        while ((n = Physics.OverlapCapsuleNonAlloc(from, to, radius, probeHits, layerCheck)) == probeHits.Length)
            probeBuffer = probeHits = new Collider[probeHits.Length * 2];
        int blocked = 0;
        for (int i = 0; i < n; i++)
            if (!probeHits[i].transform.IsChildOf(self)) blocked++;
        Array.Clear(probeHits, 0, n);
        countBlocked = blocked;

        if (countBlocked == 0 && renderer != null && renderer.ask.activeSelf)
        {
            renderer.ask.SetActive(false);
            renderer.arrow.SetActive(true);
            isMask = false;
            renderer.Paint(BusColor(indexColor));
        }
        return countBlocked == 0;
    }

    // ---------------- colour ----------------

    /// <summary>Gives the bus another colour; a masked bus keeps its grey until it is revealed.</summary>
    public void ChangeColor(int index)
    {
        var body = renderer;
        if (body != null && !body.ask.activeSelf)
        {
            Tweens.Color(() => body.CurrentColor, body.Paint, BusColor(index), 0.2f)
                .SetEase(Ease.Linear).SetTarget(body);
        }
        indexColor = index;
    }

    static Color BusColor(int index)
    {
        var colors = Logic.colorBus;
        return index >= 0 && index < colors.Length ? colors[index] : Color.white;
    }

    // ---------------- tap ----------------

    /// <summary>
    /// A tap at screen point <paramref name="mousePos"/>. True means the tap is used up here and no further bus
    /// is asked; false lets the next candidate try.
    /// </summary>
    public bool Touch(Vector3 mousePos)
    {
        if (!UI.IsClickObject() || isMove || !collider.enabled || isDone) return false;

        var cam = Camera.main;
        if (cam == null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(mousePos), out var hit, tapRayLength, layerClick)) return false;

        // The tap targets sit three levels under the body they belong to.
        var owner = hit.transform?.parent?.parent?.parent;
        var body = renderer;
        if (body == null || owner != body.transform) return false;
        if (!body.arrow.activeSelf && !body.ask.activeSelf) return false;
        if (busShake != null) return false;

        var logic = Logic;
        if (logic.cameraVIP != null && logic.cameraVIP.activeInHierarchy)
        {
            FlyToVip();
            return true;
        }

        if (isMove || logic.IsLimitClick()) return true;
        logic.Click();

        if (CanMove())
        {
            slotEmpty = logic.GetSlotEmpty();
            if (slotEmpty != null && CanClaim())
            {
                if (garaMove != null) garaMove.isMove = false;
                Claim(true);
                TutorialOnDrive();
            }
            // With no free slot nothing moves, but the tap is still used up.
        }
        else if (body.arrow.activeSelf || body.ask.activeSelf)
        {
            // Blocked: drive into whatever is in the way, bump and come back. No slot, no exhaust.
            if (garaMove != null) garaMove.isMove = false;
            isMove = true;
            body.arrow.SetActive(false);
            body.ask.SetActive(false);
        }
        return true;
    }

    /// <summary>The VIP pick: the bus flies straight into slot 0, whatever stands in its way.</summary>
    void FlyToVip()
    {
        var logic = Logic;
        var vip = logic.slots[0];
        collider.enabled = false;
        // A bus taken from a garage exit or off a conveyor is let go there, so the garage releases its next
        // bus and the belt stops carrying this one.
        gara?.ZenBus(this);
        LeaveConveyor();

        transform.TweenLocalRotate(parkedPose, 1f).SetEase(Ease.Linear);
        transform.TweenMove(vip.transform.position, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            vip.EndVIP();
            if (renderer != null)
            {
                renderer.hood.SetActive(false);
                renderer.chair.SetActive(true);
            }
            vip.bus = this;
            Logic.FillHuman();
        });
    }

    /// <summary>The first-level tutorial follows the first bus that drives off; later levels drop the overlay.</summary>
    static void TutorialOnDrive()
    {
        int tutorial = PlayerPrefs.GetInt(PrefKeys.Tutorial, 0);
        if (MngLogic.indexLevel == 1 && tutorial == 0)
        {
            if (UI.tutorials != null && UI.tutorials.gameObject.activeInHierarchy) UI.tutorials.ActiveHand();
        }
        else if (MngLogic.indexLevel > 1 && tutorial == 1) HideTutorial();
    }

    /// <summary>Hides the tutorial overlay and its hand when the overlay is showing.</summary>
    static bool HideTutorial()
    {
        var overlay = UI.tutorials;
        if (overlay == null || !overlay.gameObject.activeInHierarchy) return false;
        overlay.gameObject.SetActive(false);
        overlay.hand?.SetActive(false);
        return true;
    }
}
