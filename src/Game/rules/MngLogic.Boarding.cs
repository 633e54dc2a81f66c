using System.Collections;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// Boarding: strictly in queue order, one passenger every 0.15 s. Only the head of the queue may board, and
/// only a parked bus of its colour with a free chair; when the head finds none, boarding stops and the loss
/// test looks at the board.
/// </summary>
public partial class MngLogic
{
    /// <summary>Seconds between two boardings.</summary>
    public const float fillInterval = 0.15f;
    /// <summary>The loss test runs this long after boarding stops.</summary>
    public const float checkFailDelay = 0.15f;
    /// <summary>While more passengers than this remain, every boarding brings a new one to the door.</summary>
    public const int queueRefillAbove = 14;

    /// <summary>Starts boarding unless it already runs. Called when a bus parks, and by the sort booster by name.</summary>
    public void FillHuman()
    {
        if (isFilling) return;
        isFilling = true;
        StopAllCoroutines();
        filling = StartCoroutine(DelayFill(), filling);
    }

    // Boarding starts at every parking: its routine and handle are made with the manager and started again,
    // so a start makes nothing.
    Coroutine filling = new();
    FillRoutine fillRoutine;

    public MngLogic()
    {
        fillRoutine = new FillRoutine(this);
        notLastRun = x => x != typeLoop;
        neededNotLastRun = x => InNeed(x) && x != typeLoop;
        notLastRunOrNeeded = x => x != typeLoop || InNeed(x);
    }

    /// <summary>The boarding routine: seats the head of the queue while a parked bus of its colour has room.</summary>
    public IEnumerator DelayFill()
    {
        // The kept routine is free once the boarding it ran is over or was stopped.
        if (filling.started && !filling.isDone) return fillRoutine = new FillRoutine(this);
        fillRoutine.Reset();
        return fillRoutine;
    }

    /// <summary>
    /// Boarding as a routine object that can be started again: each step seats one passenger and waits
    /// <see cref="fillInterval"/>; when the head finds no bus, boarding ends.
    /// </summary>
    sealed class FillRoutine(MngLogic logic) : IEnumerator
    {
        bool over;

        public object Current => fillWait;

        public bool MoveNext()
        {
            if (over) return false;
            if (logic.BoardHead()) return true;
            over = true;
            logic.EndFill();
            return false;
        }

        public void Reset() => over = false;
    }

    /// <summary>Seats the head of the queue if a parked bus of its colour has room; false when boarding is over.</summary>
    bool BoardHead()
    {
        if (countHuman <= 0 || humans.Count == 0) return false;
        var head = humans[0];
        var body = BusFor(head.index);
        if (body == null) return false;

        body.FillHuman(head);
        if (chairEmptyByColor.TryGetValue(head.index, out int chairs)) chairEmptyByColor[head.index] = chairs - 1;
        humans.RemoveAt(0);
        countHuman--;
        UpdateTextHuman();

        if (countHuman > queueRefillAbove)
        {
            // Someone of the level has not joined the queue yet: they come out of the door now.
            var human = Mng.ins.pool.GetHuman();
            if (human != null)
            {
                // During the sort marker the newcomer must be one the free chairs still lack; the redraw is bounded.
                int color = IsSortMarker() ? RandomColorNotRedundant() : RandomColorHuman();
                human.Initialized(color);
                humans.Add(human);
            }
        }

        for (int i = 0; i < humans.Count; i++) humans[i].Move(i);
        return true;
    }

    void EndFill()
    {
        isFilling = false;
        UnlockBoosterButtons();
        Invoke("CheckFail", checkFailDelay);
    }

    // One wait for every boarding: it holds only its length.
    static readonly WaitForSeconds fillWait = new(fillInterval);

    /// <summary>The body of the first parked bus, in slot order, of colour <paramref name="color"/> with a free chair.</summary>
    BusRenderer? BusFor(int color)
    {
        foreach (var slot in slots)
        {
            var bus = slot?.bus;
            if (bus == null || bus.indexColor != color || bus.renderer == null) continue;
            if (bus.renderer.CheckChairEmpty()) return bus.renderer;
        }
        return null;
    }

    /// <summary>
    /// True when the queue already holds at least as many passengers of colour <paramref name="index"/> as the
    /// level has free chairs of it: no passenger of that colour is missing from the queue.
    /// </summary>
    public bool CheckColorRedundant(int index)
    {
        int waiting = 0;
        foreach (var h in humans)
            if (h != null && h.index == index) waiting++;
        chairEmptyByColor.TryGetValue(index, out int chairs);
        return waiting >= chairs;
    }
}
