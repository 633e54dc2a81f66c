using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The boosters' effect on the board: Sort recolours the queue to fit the parked buses, Shuffle permutes the
/// colours of the buses still in the lot. The VIP slot is the slot's own camera switch (Slot.VIP) and the
/// bus's flight into it; the play screen and the offers decide when a booster is paid for.
/// </summary>
public partial class MngLogic
{
    /// <summary>How long the sort marker holds (new passengers are redrawn against the tally meanwhile).</summary>
    public const float sortMarkerSeconds = 1f;
    /// <summary>Boarding resumes this long after a sort.</summary>
    public const float sortFillDelay = 0.4f;
    /// <summary>When the flicker steps of a shuffle run.</summary>
    public static readonly float[] shuffleEffectTimes = [0.3f, 0.6f, 0.9f, 1.2f];
    public const float shuffleEndTime = 1.5f;
    /// <summary>Permutations tried at the end of a shuffle for one that hands the head's colour to a free bus.</summary>
    public const int shuffleEndTries = 500;

    /// <summary>
    /// Most generator calls a redraw may take while looking for a colour the tally still lacks. A run can
    /// hand out one colour for six calls in a row, so this leaves room for a run and a score of fresh
    /// picks; each call is a census with one overlap test per bus, so a whole sorted queue stays cheap.
    /// </summary>
    public const int redrawLimit = 30;

    /// <summary>
    /// The sort booster: the head of the queue becomes exactly the passengers the parked buses can take, in
    /// slot order; everyone behind is redrawn with colours the tally still lacks. Boarding resumes shortly.
    /// </summary>
    public void Sort()
    {
        CancelInvoke(nameof(DelayEndSort));
        Invoke(nameof(DelayEndSort), sortMarkerSeconds);

        var parked = new List<ColorCount>();
        foreach (var s in slots)
            if (s != null && s.bus != null && s.bus.renderer != null && s.bus.renderer.ChairEmpty() > 0)
                Add(parked, s.bus.indexColor, s.bus.renderer.ChairEmpty());

        int next = 0;
        foreach (var e in parked)
        {
            for (int k = 0; k < e.count; k++)
            {
                if (next >= humans.Count)
                {
                    Invoke(nameof(FillHuman), sortFillDelay);
                    return;
                }
                humans[next++].SetColor(e.color);
            }
        }

        // Everyone behind leaves the census first, so each redraw sees only the passengers already settled.
        for (int i = next; i < humans.Count; i++) humans[i].index = -1;
        for (int i = next; i < humans.Count; i++) humans[i].SetColor(RandomColorNotRedundant());

        Invoke(nameof(FillHuman), sortFillDelay);
    }

    /// <summary>Does nothing: its pending delayed call is the sort marker.</summary>
    public void DelayEndSort() { }

    /// <summary>True during the second after a sort.</summary>
    public bool IsSortMarker() => IsInvoking(nameof(DelayEndSort));

    /// <summary>
    /// A generator colour that the tally still lacks in the queue, for the sort and for boarding during the
    /// sort marker. After a shuffle the tally no longer matches the buses and the generator may keep offering
    /// only colours the tally has used up, so the redraw stops after <see cref="redrawLimit"/> calls and takes
    /// the first colour, in board order, that the board itself still has chairs for beyond those waiting
    /// (preferring one the tally agrees with). One such colour always exists while a passenger of the level is
    /// still being drawn, since the board's free chairs add up to the passengers left; only a broken board
    /// falls through to the last colour drawn.
    /// </summary>
    public int RandomColorNotRedundant()
    {
        int color = 0;
        for (int i = 0; i < redrawLimit; i++)
        {
            color = RandomColorHuman();
            if (!CheckColorRedundant(color)) return color;
        }
        return SurplusColor(color);
    }

    /// <summary>The first colour the board has more chairs for than passengers waiting; <paramref name="otherwise"/> when none.</summary>
    int SurplusColor(int otherwise)
    {
        var totals = new List<ColorCount>();
        foreach (var bus in busActives)
            if (bus.renderer != null) Add(totals, bus.indexColor, bus.renderer.ChairEmpty());
        var pool = Mng.ins.pool;
        foreach (var gara in pool.garas)
        {
            if (gara == null) continue;
            foreach (var e in gara.buss) Add(totals, e.y, pool.GetCapacity(e.x));
        }
        int firstSurplus = -1;
        foreach (var t in totals)
        {
            if (t.count - Waiting(t.color) <= 0) continue;
            if (!CheckColorRedundant(t.color)) return t.color;
            if (firstSurplus < 0) firstSurplus = t.color;
        }
        return firstSurplus >= 0 ? firstSurplus : otherwise;
    }

    /// <summary>The shuffle booster: four flicker steps, then the final permutation at 1.5 s.</summary>
    public void Shufffle()
    {
        foreach (float t in shuffleEffectTimes) Invoke(nameof(ShuffleEffect), t);
        Invoke(nameof(ShuffleEnd), shuffleEndTime);
    }

    /// <summary>One flicker step: the lot buses' colours really change, by a random permutation of the colours they have.</summary>
    public void ShuffleEffect()
    {
        var lot = LotBuses();
        var old = DistinctColors(lot);
        Recolor(lot, old, RandomPermutation(old));
    }

    /// <summary>
    /// The last step: a permutation under which some lot bus that can leave gets the head's colour, from up to
    /// 500 tries (the last try stands if none does). With nobody waiting there is no head to suit, so the first
    /// permutation drawn is used as it is.
    /// </summary>
    public void ShuffleEnd()
    {
        var lot = LotBuses();
        var old = DistinctColors(lot);
        int head = humans.Count > 0 && humans[0] != null ? humans[0].index : -1;
        int tries = head >= 0 ? shuffleEndTries : 1;
        var perm = old;
        for (int i = 0; i < tries; i++)
        {
            perm = RandomPermutation(old);
            if (head >= 0 && GivesFreeBus(lot, old, perm, head)) break;
        }
        Recolor(lot, old, perm);
        UnlockBoosterButtons();
    }

    /// <summary>The booster's effect is over: the play screen's three booster buttons take taps again.</summary>
    void UnlockBoosterButtons()
    {
        var play = Mng.ins.ui.uiplay;
        if (play == null) return;
        Unlock(play.btnShuffle);
        Unlock(play.btnSort);
        Unlock(play.btnSlotVIP);
    }

    static void Unlock(Engine.UI.Button? b)
    {
        if (b != null && !b.interactable) b.interactable = true;
    }

    /// <summary>Buses active in the scene that stand in no slot, in pool order.</summary>
    List<Bus> LotBuses()
    {
        var lot = new List<Bus>();
        foreach (var bus in Mng.ins.pool.buss)
            if (bus != null && bus.gameObject.activeInHierarchy && !InAnySlot(bus)) lot.Add(bus);
        return lot;
    }

    static List<int> DistinctColors(List<Bus> buses)
    {
        var colors = new List<int>();
        foreach (var b in buses)
            if (!colors.Contains(b.indexColor)) colors.Add(b.indexColor);
        return colors;
    }

    /// <summary>Each colour gets a random key; sorted by key. Keys come from the game's one random source so a play replays.</summary>
    static List<int> RandomPermutation(List<int> colors)
    {
        var keyed = new List<(float key, int color)>(colors.Count);
        foreach (int c in colors) keyed.Add((Rng.value, c));
        // OrderBy is stable, so equal keys keep the colours' order.
        return keyed.OrderBy(k => k.key).Select(k => k.color).ToList();
    }

    static bool GivesFreeBus(List<Bus> lot, List<int> old, List<int> perm, int head)
    {
        foreach (var b in lot)
            if (b.countBlocked == 0 && perm[old.IndexOf(b.indexColor)] == head) return true;
        return false;
    }

    /// <summary>Every bus of the i-th old colour takes the i-th colour of the permutation, each bus once.</summary>
    static void Recolor(List<Bus> lot, List<int> old, List<int> perm)
    {
        var before = new int[lot.Count];
        for (int i = 0; i < lot.Count; i++) before[i] = lot[i].indexColor;
        for (int i = 0; i < lot.Count; i++)
        {
            int to = perm[old.IndexOf(before[i])];
            if (to != before[i]) lot[i].ChangeColor(to);
        }
    }
}
