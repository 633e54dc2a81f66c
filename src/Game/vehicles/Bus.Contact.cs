using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

// What a driving bus runs into (the road markers, a garage, another bus), the bump and roll-back, the
// shake of the bus that was hit, and the duties of every frame.
public partial class Bus
{
    /// <summary>Layer of the road markers and garage colliders.</summary>
    public const int layerBorder = 9;
    /// <summary>Layer of the bus contact boxes.</summary>
    public const int layerBus = 8;
    public const string tagBorder = "Border";
    public const string tagGara = "Gara";

    /// <summary>Seconds of roll-back per unit of the way driven.</summary>
    const float rollBackPerUnit = 0.17f;
    /// <summary>Close enough to home to take contacts again.</summary>
    const float homeDistance = 0.1f;

    /// <summary>The roll-back under way after a bump, if any.</summary>
    Tween? rollBack;

    bool IsRollingBack => rollBack is { isActive: true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDone || other == null) return;
        int layer = other.gameObject.layer;
        if (layer == layerBorder && other.CompareTag(tagBorder)) LeaveLot(other);
        else if (layer == layerBorder && other.CompareTag(tagGara))
        {
            if (isMove) Bump(true, other.transform.parent?.gameObject.GetComponent<Gara>(), null);
        }
        else if (layer == layerBus && isMove)
        {
            Bus? hit = null;
            foreach (var b in Pool.buss)
                if (b != null && b != this && b.gameObject.activeInHierarchy && b.gameObject == other.gameObject) { hit = b; break; }
            Bump(false, null, hit);
        }
    }

    /// <summary>A road marker: the bus is out of the lot; the marker decides the way round.</summary>
    void LeaveLot(Collider marker)
    {
        // A bus rolling home after a bump is not leaving, even when its box comes back (its shake ended) over a
        // marker: taking the road then would start a route while the roll-back's end gives its slot away.
        if (!isMove || IsRollingBack) return;
        // Only a bus driving out across a marker takes the road there: the way round reads the crossing. One
        // that meets a marker along its side (a belt bus brought against a side marker by its point the frame
        // it was tapped) drives on to the marker ahead of it.
        string side = marker.gameObject.name;
        if (!HeadsAcross(side)) return;
        // The garage lets its next bus out only if it has none at the exit.
        gara?.ZenBus(null);
        collider.enabled = false;

        if (garaMove != null && side == "Top") LeaveConveyor();

        ReserveOnTheWay(true);

        switch (side)
        {
            case "Left": Left(true); break;
            case "Right": Right(true); break;
            case "Bottom": Bottom(); break;
            case "Top": Top(true); break;
        }
    }

    bool HeadsAcross(string side)
    {
        var (sin, cos) = HeadingSinCos(Heading);
        const float along = 0.01f;
        return side switch
        {
            "Left" => sin < -along,
            "Right" => sin > along,
            "Top" => cos > along,
            "Bottom" => cos < -along,
            _ => true,
        };
    }

    /// <summary>Gets off the conveyor: the point is empty, the count drops, the belt runs again once no other bus of it drives.</summary>
    void LeaveConveyor()
    {
        var belt = garaMove;
        if (belt == null) return;
        foreach (var p in belt.points)
            if (p != null && p.bus == this) { p.bus = null; break; }
        belt.UpdateCount();
        garaMove = null;
        pointGara = null;
        belt.RunIfNoneDriving();
    }

    /// <summary>Drove into a garage or a bus: shake it, show the knock, roll back home.</summary>
    void Bump(bool intoGara, Gara? hitGara, Bus? hitBus)
    {
        // One knock per drive. The bus that was hit stands within 0.1 of home while it shakes, so its box
        // comes back the next frame while this bus still touches it; a second knock would start a second
        // roll-back racing the first.
        if (IsRollingBack) return;
        MngSound.ins?.PlayOneShot(1);
        HideExhaust();

        // The pool hands the knock out already showing; it only needs placing.
        if (renderer != null) Pool.GetVFXCarHit().transform.position = renderer.posHead.position;

        var delta = transform.localPosition - posBegin;
        if (hitBus != null)
        {
            busShake = hitBus;
            hitBus.Shake(delta);
        }
        else if (hitGara != null)
        {
            hitGara.Shake(delta);
        }

        var belt = garaMove;
        Tween back;
        if (belt == null)
            back = transform.TweenLocalMove(posBegin, Tool.DistanceXZ(transform.localPosition, posBegin) * rollBackPerUnit);
        else
        {
            var home = pointGara != null ? pointGara.position : transform.position;
            back = transform.TweenMove(home, Tool.DistanceXZ(transform.position, home) * rollBackPerUnit);
        }
        rollBackIntoGara = intoGara;
        rollBackBelt = belt;
        rollBack = back.SetEase(Ease.Linear).OnComplete(Route.endRollBack);
    }

    // What the roll-back under way ends in; a bus rolls back once at a time, so fields and one delegate per bus serve.
    bool rollBackIntoGara;
    GaraMove? rollBackBelt;

    void EndRollBack(bool fromGara, GaraMove? belt)
    {
        if (renderer != null)
        {
            // A bus on a conveyor always shows its arrow; elsewhere a masked bus gets its question mark back.
            if (belt == null && isMask) renderer.ask.SetActive(true);
            else renderer.arrow.SetActive(true);
        }
        isMove = false;
        if (fromGara)
        {
            if (slotEmpty != null && slotEmpty.busMoving == this) slotEmpty.busMoving = null;
        }
        else
        {
            HideExhaust();
            foreach (var s in Logic.slots)
                if (s != null && s.busMoving == this) { s.busMoving = null; break; }
        }
        belt?.RunIfNoneDriving();
        StopDriveSound();
    }

    /// <summary>Hit by another bus: a small push along its way and an elastic return home.</summary>
    public void Shake(Vector3 delta)
    {
        collider.enabled = false;
        var n = delta.Length() > 0.00001f ? Vector3.Normalize(delta) : Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Append(transform.TweenLocalMove(transform.localPosition + n * 0.1f, 0.05f).SetEase(Ease.Linear));
        seq.Append(transform.TweenLocalMove(posBegin, 0.1f).SetEase(Ease.OutElastic));
        seq.AppendCallback(Route.shakeDone);
        seq.SetTarget(transform);
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        if (isMove) DriveStep(Time.deltaTime);
        else if (!collider.enabled) ReEnableAtHome();

        if (isCheckDone) DepartureQueueStep();

        if (vfxRun != null && vfxRun.gameObject.activeInHierarchy && IsExhaustAttached())
            vfxRun.transform.eulerAngles = exhaustEuler;

        if (!isMove && isMask) CanMove();

        if (busShake != null && (busShake.isMove || !busShake.gameObject.activeInHierarchy || busShake.collider.enabled))
            busShake = null;
    }

    /// <summary>Back home after a roll-back: the bus takes contacts and taps again.</summary>
    void ReEnableAtHome()
    {
        bool home;
        if (garaMove == null) home = Vector3.Distance(transform.localPosition, posBegin) <= homeDistance;
        else home = pointGara != null && Vector3.Distance(transform.position, pointGara.position) <= homeDistance;
        if (home) collider.enabled = true;
    }

    protected override void OnDisable()
    {
        if (renderer == null) return;
        renderer.gameObject.SetActive(false);
        renderer = null;
        slotEmpty = null;
    }
}
