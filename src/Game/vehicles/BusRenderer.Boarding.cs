using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

// Seating: each passenger hops from the head of the queue into the next chair while the bus gives a little bounce.
public partial class BusRenderer
{
    public const float bounceScale = 1.2f;
    public const float bounceUp = 0.07f;
    public const float bounceDown = 0.03f;
    public const float seatSeconds = 0.15f;
    /// <summary>A seated passenger's local scale across; its height is squashed to sit in the seat.</summary>
    public const float seatedScale = 0.4f;
    /// <summary>Seated height factor, against the body's own height scale.</summary>
    public const float seatedHeight = 0.1309f;

    /// <summary>True while a chair is free.</summary>
    public bool CheckChairEmpty() => humans.Count < chairs.Length;

    /// <summary>Free chairs: chairs minus passengers seated.</summary>
    public int ChairEmpty() => chairs.Length - humans.Count;

    /// <summary>Seats <paramref name="human"/> in the next free chair; the one who takes the last chair reports the bus full.</summary>
    public void FillHuman(Human human)
    {
        MngSound.ins?.PlayOneShot(4);
        tweener?.Kill();
        human.CancleTween();
        human.ChangePosEmoji();
        if (human.shadow != null) human.shadow.gameObject.SetActive(false);

        if (bus != null)
        {
            bounceBody = bus.transform;
            if (bounceBack == null) MakeCallbacks();
            tweener = bounceBody.TweenScale(bounceScale, bounceUp).SetEase(Ease.Linear).OnComplete(bounceBack!);
        }

        human.transform.SetParent(transform, true);
        int n = humans.Count;
        var chair = chairs[n];
        bool last = n + 1 == chairs.Length;
        var t = human.transform;
        t.TweenMove(chair.position, seatSeconds).SetEase(Ease.Linear);
        t.TweenRotateQuaternion(chair.rotation, seatSeconds).SetEase(Ease.Linear);
        var seated = new Vector3(seatedScale, seatedScale / transform.localScale.Y * seatedHeight, seatedScale);
        var sit = t.TweenScale(seated, seatSeconds).SetEase(Ease.Linear);
        // Only the last chair's tween reports, so the bus is full once however the tweens' ends fall.
        if (last)
        {
            if (reportFull == null) MakeCallbacks();
            sit.OnComplete(reportFull!);
        }

        humans.Add(human);
    }

    // Boarding runs for every passenger, so its callbacks are made once per body, when the body is made.
    Transform? bounceBody;
    Action? bounceBack, reportFull;

    protected override void Awake()
    {
        MakeCallbacks();
        if (humans.Capacity < chairs.Length) humans.Capacity = chairs.Length;
        // The seated passengers become children of the body, and those of its last bus stay there until the
        // pool takes them back, so room for two loads.
        transform.EnsureChildCapacity(transform.childCount + 2 * chairs.Length);
    }

    void MakeCallbacks()
    {
        bounceBack = () => tweener = bounceBody!.TweenScale(1f, bounceDown).SetEase(Ease.Linear);
        reportFull = () =>
        {
            if (humans.Count == chairs.Length && bus != null && !bus.isDone) bus.Done();
        };
    }
}
