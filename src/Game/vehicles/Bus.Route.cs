using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

// The road round the lot: up a side to the top lane, along the lane to the slot, into the slot.
public partial class Bus
{
    /// <summary>Local z of the top-lane corners.</summary>
    public const float laneZ = 4.11f;
    /// <summary>The left corner move is timed to this x whatever the left marker's position.</summary>
    public const float leftCornerTimingX = -2.5f;
    /// <summary>World height of a bus standing in a slot.</summary>
    public const float parkedY = -8.391672f;

    public static readonly Vector3 poseRight = new(0f, 90f, 17.62f);
    public static readonly Vector3 poseLeft = new(0f, 270f, -17.62f);
    public static readonly Vector3 poseUp = Vector3.Zero;
    public static readonly Vector3 parkedPose = new(14.214f, -29f, -8.071f);

    /// <summary>Stopped on the road because no slot was free; a departure wakes it.</summary>
    bool isWaitingSlot;

    Transform Border(int i) => Logic.borders[i];
    float LeftX => Border(0).position.X;
    float RightX => Border(1).position.X;
    float TopZ => Border(2).position.Z;
    float BottomZ => Border(3).position.Z;

    /// <summary>Yaw in degrees.</summary>
    float Heading => transform.localEulerAngles.Y;

    /// <summary>One frame of driving straight on along the heading, then the route watcher.</summary>
    void DriveStep(float dt)
    {
        var (sin, cos) = HeadingSinCos(Heading);
        var p = transform.localPosition;
        p.X += sin * speed * dt;
        p.Z += cos * speed * dt;
        transform.localPosition = p;
        callback?.Invoke();
        if (isMove && !IsRollingBack && PastTheRoad(sin, cos)) RejoinRoad();
    }

    /// <summary>How far past a road marker's line a bus may drive straight on before it counts as lost.</summary>
    const float lostMargin = 1f;

    /// <summary>Past the ring of roads and still heading away from it.</summary>
    bool PastTheRoad(float sin, float cos)
    {
        if (Logic.borders.Length < 4) return false;
        var at = transform.position;
        return (sin < 0f && at.X < LeftX - lostMargin) || (sin > 0f && at.X > RightX + lostMargin)
            || (cos > 0f && at.Z > TopZ + lostMargin) || (cos < 0f && at.Z < BottomZ - lostMargin);
    }

    /// <summary>
    /// A bus driving straight on past the road has missed its turn: rather than drive away for good, holding a
    /// slot the queue waits on, it comes back to the nearer top corner and drives on to its slot from there.
    /// </summary>
    void RejoinRoad()
    {
        Log.Error($"{name}: drove past the road at {transform.position}; back onto the top lane");
        callback = null;
        isMove = false;
        if (collider.enabled)
        {
            gara?.ZenBus(null);
            collider.enabled = false;
        }
        LeaveConveyor();
        var corner = new Vector3(transform.position.X < 0f ? LeftX : RightX, 0f, laneZ);
        transform.TweenLocalMove(corner, Tool.DistanceXZ(transform.localPosition, corner) / speed).SetEase(Ease.Linear)
            .OnComplete(Route.topOn);
    }

    /// <summary>
    /// Sine and cosine of a yaw in degrees, exact on the four main headings: a bus driving straight down from
    /// x = 0 must still be at x = 0 when it meets the bottom marker, or it would take the wrong side.
    /// </summary>
    internal static (float sin, float cos) HeadingSinCos(float yawDegrees)
    {
        float quarter = MathF.Round(yawDegrees / 90f);
        if (MathF.Abs(yawDegrees - quarter * 90f) < 1e-3f)
        {
            return ((((int)quarter % 4) + 4) % 4) switch
            {
                0 => (0f, 1f),
                1 => (1f, 0f),
                2 => (0f, -1f),
                _ => (-1f, 0f),
            };
        }
        float r = yawDegrees * MathUtil.Deg2Rad;
        return (MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Installs a watcher that, once <paramref name="arrived"/> holds, stops the straight drive and runs <paramref name="then"/>.</summary>
    void WatchUntil(Func<bool> arrived, Action then)
    {
        // One watcher at a time: installing one replaces the last, so the watch reads what it waits for from fields.
        watchArrived = arrived;
        watchThen = then;
        callback = Route.watch;
    }

    Func<bool>? watchArrived;
    Action? watchThen;
    RouteCalls? route;

    /// <summary>
    /// Every drive round the lot runs these; they are made once per bus (when it is made) instead of as new
    /// closures at each corner. Only those that need nothing but the bus itself are here.
    /// </summary>
    sealed class RouteCalls(Bus bus)
    {
        public readonly Action watch = () =>
        {
            if (!bus.watchArrived!()) return;
            bus.callback = null;
            bus.isMove = false;
            bus.watchThen!();
        };
        public readonly Func<bool> pastLeft = () => bus.transform.position.X <= bus.LeftX;
        public readonly Func<bool> pastRight = () => bus.transform.position.X >= bus.RightX;
        public readonly Func<bool> pastBottom = () => bus.transform.position.Z <= bus.BottomZ;
        public readonly Func<bool> pastTop = () => bus.transform.position.Z >= bus.TopZ;
        public readonly Action leftCorner = bus.LeftCorner, rightCorner = bus.RightCorner;
        public readonly Action bottomToRight = bus.BottomToRight, bottomToLeft = bus.BottomToLeft;
        public readonly Action topOn = () => bus.Top(false), rightOn = () => bus.Right(false), leftOn = () => bus.Left(false);
        public readonly Action laneRunOn = () => bus.LaneRun(true), park = bus.Park;
        public readonly Action shakeDone = () => bus.collider.enabled = true;
        // Parking, rolling back and departing come once per bus and stay, so their calls are made with it too.
        public readonly Action endPark = bus.EndPark;
        public readonly Action endRollBack = () => bus.EndRollBack(bus.rollBackIntoGara, bus.rollBackBelt);
        public readonly Action turnRight = () => bus.transform.TweenLocalRotate(poseRight, 0.15f).SetEase(Ease.Linear);
        public readonly Action endDeparture = () => bus.EndDeparture(bus.departFrom!);
    }

    RouteCalls Route => route ??= new RouteCalls(this);

    protected override void Awake()
    {
        route ??= new RouteCalls(this);
        // A body and the exhaust come under the bus during play.
        transform.EnsureChildCapacity(transform.childCount + 2);
    }

    /// <summary>Left side: past the left marker, then up to the top-left corner and on to the lane.</summary>
    public void Left(bool isCheck)
    {
        if (isCheck) WatchUntil(Route.pastLeft, Route.leftCorner);
        else LeftCorner();
    }

    void LeftCorner()
    {
        transform.TweenLocalRotate(poseUp, 0.1f).SetEase(Ease.Linear);
        float d = Tool.DistanceXZ(transform.localPosition, new Vector3(leftCornerTimingX, 0f, laneZ));
        transform.TweenLocalMove(new Vector3(LeftX, 0f, laneZ), d / speed).SetEase(Ease.Linear)
            .OnComplete(Route.topOn);
    }

    /// <summary>Right side: past the right marker, then up to the top-right corner and on to the lane.</summary>
    public void Right(bool isCheck)
    {
        if (isCheck) WatchUntil(Route.pastRight, Route.rightCorner);
        else RightCorner();
    }

    void RightCorner()
    {
        transform.TweenLocalRotate(poseUp, 0.1f).SetEase(Ease.Linear);
        var corner = new Vector3(RightX, 0f, laneZ);
        float d = Tool.DistanceXZ(transform.localPosition, corner);
        transform.TweenLocalMove(corner, d / speed).SetEase(Ease.Linear).OnComplete(Route.topOn);
    }

    /// <summary>Bottom: past the bottom marker, along the bottom to the nearer side (x = 0 counts as right), then up.</summary>
    public void Bottom()
    {
        if (transform.position.X >= 0f) WatchUntil(Route.pastBottom, Route.bottomToRight);
        else WatchUntil(Route.pastBottom, Route.bottomToLeft);
    }

    void BottomToRight()
    {
        // Arriving heading down the angle is negative: the turn is then instant.
        transform.TweenLocalRotate(poseRight, MathUtil.DeltaAngle(Heading, 90f) * 0.005f).SetEase(Ease.Linear);
        float x = transform.position.X, rx = RightX;
        transform.TweenMoveX(rx, MathF.Abs(x - rx) / speed).SetEase(Ease.Linear).OnComplete(Route.rightOn);
    }

    void BottomToLeft()
    {
        transform.TweenLocalRotate(poseLeft, 0.1f).SetEase(Ease.Linear);
        float x = transform.position.X, lx = LeftX;
        transform.TweenMoveX(lx, MathF.Abs(x - lx) / speed).SetEase(Ease.Linear).OnComplete(Route.leftOn);
    }

    /// <summary>Top lane: past the top marker (with <paramref name="isCheck"/>), then along the lane to the slot.</summary>
    public void Top(bool isCheck)
    {
        ReserveOnTheWay(false);

        if (isCheck) WatchUntil(Route.pastTop, Route.laneRunOn);
        else LaneRun(false);
    }

    /// <summary>Along the lane to the reserved slot's point; with no slot the bus waits where it is.</summary>
    void LaneRun(bool linearTurn)
    {
        var target = slotEmpty;
        isWaitingSlot = target == null;
        if (target == null) return;
        float p = target.point.position.X;
        float x = transform.position.X;
        var turn = transform.TweenLocalRotate(x > p ? poseLeft : poseRight, 0.1f);
        if (linearTurn) turn.SetEase(Ease.Linear);
        transform.TweenMoveX(p, MathF.Abs(p - x) / speed).SetEase(Ease.Linear).OnComplete(Route.park);
    }

    /// <summary>Into the slot: turn, shrink the big early-level bodies back, drop onto the slot, start boarding.</summary>
    void Park()
    {
        var target = slotEmpty;
        if (target == null) return;
        transform.TweenLocalRotate(parkedPose, 0.1f).SetEase(Ease.Linear);
        if (MngLogic.indexLevel <= 25 && renderer != null)
            renderer.transform.TweenScale(renderer.transform.localScale * 0.9f, 0.3f).SetEase(Ease.Linear);
        var at = target.transform.position;
        parkTarget = target;
        transform.TweenMove(new Vector3(at.X, parkedY, at.Z), 0.3f).SetEase(Ease.Linear).OnComplete(Route.endPark);
    }

    // The slot the drop onto the slot ends in; one park at a time, so a field (and one delegate per bus) serves.
    Slot? parkTarget;

    void EndPark()
    {
        var target = parkTarget;
        parkTarget = null;
        if (target == null) return;
        if (renderer != null)
        {
            renderer.hood.SetActive(false);
            renderer.chair.SetActive(true);
        }
        // The reservation may be another bus's when this one took the slot over without a claim.
        if (target.busMoving == this) target.busMoving = null;
        target.bus = this;
        Logic.FillHuman();
        if (IsExhaustAttached())
        {
            vfxRun!.vfx?.Stop();
            vfxRun!.Die(2f);
        }
        StopDriveSound();
    }

    // ---------------- slot claim and exhaust ----------------

    /// <summary>
    /// On the road (at the marker and at the start of the top lane) the bus makes sure the slot it drives to is
    /// held for it. A bus with none claims the first free one. A slot it only names, because a bump's roll-back
    /// gave the reservation back, may be another bus's by now: it counts as none. A slot another bus has parked
    /// in is traded for the next free one.
    /// </summary>
    void ReserveOnTheWay(bool startMoving)
    {
        var held = slotEmpty;
        if (held != null && held.busMoving != this && held.bus != this) held = slotEmpty = null;
        if (held == null)
        {
            slotEmpty = Logic.GetSlotEmpty();
            if (slotEmpty != null && CanClaim()) Claim(startMoving);
        }
        else if (held.bus != null && held.bus != this)
        {
            // Already driving with its sound and exhaust: only the reservation moves.
            held.busMoving = null;
            slotEmpty = Logic.GetSlotEmpty();
            if (slotEmpty != null) slotEmpty.busMoving = this;
        }
    }

    /// <summary>A claim is made only while no ordinary slot already counts this bus as on its way.</summary>
    bool CanClaim()
    {
        foreach (var s in Logic.slots)
            if (s != null && !s.isVip && !s.isLock && s.busMoving == this) return false;
        return true;
    }

    /// <summary>Reserves <see cref="slotEmpty"/>: driving sound, reservation, arrow off, exhaust on.</summary>
    void Claim(bool startMoving)
    {
        PlayDriveSound();
        slotEmpty!.busMoving = this;
        if (renderer != null) renderer.arrow.SetActive(false);
        StartExhaust();
        if (startMoving) isMove = true;
    }

    /// <summary>The exhaust trail behind the body, tinted with the bus colour.</summary>
    void StartExhaust()
    {
        if (renderer == null) return;
        var fx = Pool.GetVFXCarRun();
        vfxRun = fx;
        fx.transform.SetParent(renderer.posTail, false);
        fx.transform.localPosition = Vector3.Zero;
        fx.transform.eulerAngles = exhaustEuler;
        fx.transform.localScale = new Vector3(1.5f);
        if (fx.vfxChild.Length > 0 && fx.vfxChild[0] != null)
        {
            var c = BusColor(indexColor);
            fx.vfxChild[0].startColor = Color.Lerp(c.WithAlpha(0.1294118f), c.WithAlpha(0.2627451f), Rng.value);
        }
        fx.Initialized();
    }

    /// <summary>The exhaust keeps pointing one way on screen whatever the bus does.</summary>
    static readonly Vector3 exhaustEuler = new(-90f, 0f, -90f);

    /// <summary>True when <see cref="vfxRun"/> still hangs under this bus: the pool may have lent it on since.</summary>
    bool IsExhaustAttached() => vfxRun != null && vfxRun.transform.IsChildOf(transform);

    void HideExhaust()
    {
        if (IsExhaustAttached()) vfxRun!.gameObject.SetActive(false);
    }

    // ---------------- sound ----------------

    // The driving loop plays on a source keyed by the bus's object id.
    void PlayDriveSound()
    {
        MngSound.ins?.PlayLong(2, gameObject.GetInstanceID());
    }

    void StopDriveSound()
    {
        // Does nothing when the loop never started.
        MngSound.ins?.StopLong(gameObject.GetInstanceID());
    }
}
