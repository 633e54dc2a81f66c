using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

// A full bus: the burst, the departure queue, the drive off along the departure road, the ticket payment,
// the win check and the wake-up of a bus waiting on the road for a slot.
public partial class Bus
{
    /// <summary>World height of the departure road.</summary>
    public const float departY = -1.970065f;
    /// <summary>World x where a departing bus leaves the picture.</summary>
    public const float exitX = 5f;
    /// <summary>A full bus waits while another full bus stands this far to its left...</summary>
    public const float queueLeft = 3f;
    /// <summary>...or this far to its right.</summary>
    public const float queueRight = 0.5f;
    const float departPerUnit = 0.15f;
    const int vibrateMs = 100;

    /// <summary>The last chair is taken: mark the slot, show the burst, queue for departure.</summary>
    public void Done()
    {
        var logic = Logic;
        slot = null;
        foreach (var s in logic.slots)
            if (s != null && s.bus == this) { slot = s; break; }

        isCheckDone = true;
        isDone = true;
        if (slot != null) slot.busLast = this;

        var burst = Pool.GetVFXCarFull();
        burst.transform.position = posVFXFull.position;
        burst.Initialized();

        MngSound.ins?.PlayOneShot(3);

        if (PlayerPrefs.GetInt(PrefKeys.Vibration, PrefKeys.DefaultSetting) == 1) Platform.current.Vibrate(vibrateMs);

        // The slot tutorial ends once a bus fills: its notice and pending prompt go with the overlay.
        var ui = UI;
        if (MngLogic.indexLevel > 1 && PlayerPrefs.GetInt(PrefKeys.Tutorial, 0) == 1
            && ui.tutorials != null && ui.tutorials.gameObject.activeInHierarchy)
        {
            ui.oneSpaceLeft?.gameObject.SetActive(false);
            logic.CancelInvoke("WaitTutorial");
            HideTutorial();
        }
    }

    /// <summary>
    /// One frame of the departure queue: leave when no other full bus stands close by on the departure road;
    /// among buses that hold each other up, the one in the earlier slot goes first.
    /// </summary>
    void DepartureQueueStep()
    {
        var slots = Logic.slots;
        float x = transform.position.X;
        bool otherNear = false;
        int near = 0;
        Slot? first = null;
        foreach (var s in slots)
        {
            if (s == null) continue;
            var b = s.busLast;
            if (b == null || !b.isDone) continue;
            float dx = b.transform.position.X - x;
            if (dx < -queueLeft || dx > queueRight) continue;
            near++;
            first ??= s;
            if (b != this) otherNear = true;
        }
        if (!otherNear) StartMoveDone();
        else if (near > 1) first!.busLast!.StartMoveDone();
    }

    /// <summary>Leaves the queue: departs a quarter second later. Each bus departs once.</summary>
    public void StartMoveDone()
    {
        if (!isCheckDone) return;
        isCheckDone = false;
        Invoke(nameof(MoveDone), 0.25f);
    }

    /// <summary>The departure: pay the tickets, free the slot, drive down to the departure road and off to the right.</summary>
    public void MoveDone()
    {
        var logic = Logic;
        var body = renderer;
        if (body != null)
        {
            PlayerPrefs.SetInt(PrefKeys.Ticket, PlayerPrefs.GetInt(PrefKeys.Ticket, 0) + body.chairs.Length);
            Mng.ins.ui.uiplay?.DisplayTicket();

            foreach (var h in body.humans)
            {
                if (h == null) continue;
                h.transform.localScale = Vector3.Zero;
                h.CancleEmoji();
            }
            StartExhaust();
            body.hood.SetActive(true);
            body.chair.SetActive(false);
        }

        Slot? from = null;
        foreach (var s in logic.slots)
            if (s != null && s.busLast == this) { from = s; break; }
        if (from == null)
        {
            Log.Error($"{name}: departs without a slot");
            return;
        }
        if (from.isVip)
        {
            // The VIP slot serves once; from now on it parks like any other slot.
            from.isVip = false;
            if (from.bg != null && logic.indexMap >= 0 && logic.indexMap < logic.spSlotNormals.Length)
                from.bg.sprite = logic.spSlotNormals[logic.indexMap];
        }
        // The slot is free from now on; its record of this bus stays until the drive ends.
        if (from.bus == this) from.bus = null;

        var p = transform.position;
        transform.position = new Vector3(p.X, departY, p.Z);
        var point = from.point.position;
        var lineUp = new Vector3(from.transform.position.X, departY, point.Z);
        var seq = Tweens.Sequence();
        seq.Append(transform.TweenMove(lineUp, Tool.DistanceXZ(transform.position, point) * departPerUnit)
            .SetEase(Ease.Linear)
            .OnComplete(Route.turnRight));
        seq.Append(transform.TweenMoveX(exitX, MathF.Abs(exitX - point.X) * departPerUnit).SetEase(Ease.Linear));
        seq.SetTarget(transform);
        departFrom = from;
        seq.OnComplete(Route.endDeparture);
    }

    // The slot the departure under way left; a bus departs once per stay, so a field and one delegate per bus serve.
    Slot? departFrom;

    void EndDeparture(Slot from)
    {
        if (IsExhaustAttached()) vfxRun!.Die();
        gameObject.SetActive(false);
        // A bus that parked and filled here meanwhile has made the record its own: leave that one alone.
        if (from.busLast == this) from.busLast = null;

        var logic = Logic;
        if (logic.countHuman == 0 && !AnyBusActive())
        {
            WaterfallAds.Mng.ins?.ShowMRec();
            WaterfallAds.Mng.ins?.HideBanner();
            var complete = Mng.ins.ui.levelComplete;
            if (complete != null) complete.gameObject.SetActive(true);
        }

        WakeWaitingBus();
    }

    static bool AnyBusActive()
    {
        foreach (var b in Pool.buss)
            if (b != null && b.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>
    /// The first bus waiting on the road for a slot takes the one just freed. Only a bus whose lane run found
    /// no slot counts as waiting: a bus parked by the VIP pick or shaking in the lot also has its box off
    /// and no reservation, and a bus still rounding a corner asks for its slot itself when it gets there.
    /// </summary>
    static void WakeWaitingBus()
    {
        foreach (var b in Pool.buss)
        {
            if (b == null || !b.gameObject.activeInHierarchy || b.collider.enabled || b.slotEmpty != null) continue;
            if (!b.isWaitingSlot) continue;
            b.Top(false);
            return;
        }
    }
}
