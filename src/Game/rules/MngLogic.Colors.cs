using Curbside.Engine;
using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>A colour index with a number: passengers waiting, free chairs, or chairs still wanted.</summary>
public readonly record struct ColorCount(int color, int count);

/// <summary>
/// The passenger colour generator. Passengers are not in the level file: each one's colour is decided when
/// it joins the queue, from what the board looks like at that moment. This is what makes a level hard or
/// easy, so its constants, orders and tie-breaks are design, not detail.
/// </summary>
public partial class MngLogic
{
    /// <summary>Draws 0..99 at or below this start a run (80 %).</summary>
    public const int runChance = 79;
    public const int runLengthMin = 3;
    /// <summary>Exclusive: runs are 3 to 6 long.</summary>
    public const int runLengthMax = 7;
    /// <summary>The easy rule kicks in above this many waiting colours...</summary>
    public const int easyColorLimit = 5;
    /// <summary>...or at exactly that many while the saved level is below this one.</summary>
    public const int easyExactLevelBelow = 16;

    // The census of the last call, kept so the board can be inspected; rebuilt from scratch every call.
    /// <summary>Slots, in slot order, whose parked bus still has a free chair.</summary>
    public readonly List<Slot> slotBusExits = new();
    /// <summary>Open slots that are not in <see cref="slotBusExits"/>: free, reserved, VIP, or holding a full bus.</summary>
    public readonly List<Slot> slotOthers = new();
    /// <summary>Active buses, fewest obstacles first, pool order among equals.</summary>
    public readonly List<Bus> busActives = new();
    /// <summary>Waiting passengers per colour, in queue order of first appearance; redrawn ones (−1) left out.</summary>
    public readonly List<ColorCount> humanCensus = new(colorCount);
    /// <summary>Free chairs per colour over the buses that can leave now, in the order of <see cref="busActives"/>.</summary>
    public readonly List<ColorCount> needEstimates = new(colorCount);
    /// <summary>Chairs still wanted per colour (free chairs minus waiting passengers), only those above 0.</summary>
    public readonly List<ColorCount> needTable = new(colorCount);

    // Every boarding draws a colour: the generator's lists hold at most one entry per colour and are kept, and
    // its tests are made once.
    readonly List<int> pickCandidates = new(colorCount);
    readonly List<ColorCount> fallbackTotals = new(colorCount);
    // Made with the manager: a rule first used late in a level (the crowded rule, say) must not make its test then.
    readonly Func<int, bool> notLastRun, neededNotLastRun, notLastRunOrNeeded;

    /// <summary>Thrown inside the generator when a step cannot go on; it lands on the emergency path.</summary>
    sealed class ColorGeneratorFault(string message) : Exception(message);

    /// <summary>The colour of the next passenger to join the queue. Never fails: a broken step falls back to the emergency colour.</summary>
    public int RandomColorHuman()
    {
        try
        {
            return ChooseColorHuman();
        }
        catch (Exception)
        {
            // Any fault here (a need looked up that is not there, nothing left to give) must not stop the queue.
            return EmergencyColor();
        }
    }

    int ChooseColorHuman()
    {
        TakeCensus();

        if (countLoop > 0)
        {
            countLoop--;
            return typeLoop;
        }

        int colors = humanCensus.Count;
        int savedLevel = PrefKeys.SavedLevel();
        if (isEasy && (colors > easyColorLimit || (colors == easyColorLimit && savedLevel < easyExactLevelBelow)))
            return EasyRule();
        if (slotBusExits.Count + slotOthers.Count == colors) return CrowdedRule();
        if (needTable.Count == 0) return FallbackRule();
        return NormalRule();
    }

    /// <summary>Any colour that buses which can leave now still want, preferring one other than the last run's.</summary>
    int NormalRule()
    {
        pickCandidates.Clear();
        foreach (var e in needTable) pickCandidates.Add(e.color);
        int c = Pick(pickCandidates, notLastRun);
        StartRun(Need(c) - 1, c);
        return c;
    }

    /// <summary>Every open slot is spoken for by a waiting colour: only waiting colours may come, so no new colour enters.</summary>
    int CrowdedRule()
    {
        pickCandidates.Clear();
        foreach (var e in humanCensus) pickCandidates.Add(e.color);
        int c = Pick(pickCandidates, neededNotLastRun);
        if (Rng.Range(0, 100) <= runChance)
        {
            int length = RunLength();
            // A colour nobody can take now has no need to cap the run with: the emergency colour goes instead.
            countLoop = Math.Min(length, Need(c) - 1);
            typeLoop = c;
        }
        return c;
    }

    /// <summary>Many colours already wait: repeat waiting colours, in runs no longer than those already waiting.</summary>
    int EasyRule()
    {
        pickCandidates.Clear();
        foreach (var e in humanCensus) pickCandidates.Add(e.color);
        int c = Pick(pickCandidates, notLastRunOrNeeded);
        if (Rng.Range(0, 100) <= runChance && InNeed(c))
        {
            countLoop = Math.Min(RunLength(), Math.Min(Waiting(c) - 1, Need(c) - 1));
            typeLoop = c;
            return c;
        }
        countLoop = 0;
        return CrowdedRule();
    }

    /// <summary>
    /// No bus that can leave now has a chair the queue does not already claim: look at every bus of the lot,
    /// blocked or not, and at what the garages still hold.
    /// </summary>
    int FallbackRule()
    {
        var totals = fallbackTotals;
        totals.Clear();
        foreach (var bus in busActives)
            if (bus.renderer != null) Add(totals, bus.indexColor, bus.renderer.ChairEmpty());
        var pool = Mng.ins.pool;
        foreach (var gara in pool.garas)
        {
            if (gara == null) continue;
            foreach (var e in gara.buss) Add(totals, e.y, pool.GetCapacity(e.x));
        }

        pickCandidates.Clear();
        foreach (var t in totals)
            if (t.count - Waiting(t.color) > 0) pickCandidates.Add(t.color);
        if (pickCandidates.Count == 0) throw new ColorGeneratorFault("fallback: no colour has chairs left over");
        return pickCandidates[Rng.Range(0, pickCandidates.Count)];
    }

    /// <summary>
    /// The last resort: the first colour of the level's free-chair tally (in the order the set-up made its
    /// entries; the tally is only ever added to, never removed from, so it keeps that order) with a chair left.
    /// </summary>
    int EmergencyColor()
    {
        foreach (var kv in chairEmptyByColor)
            if (kv.Value >= 1) return kv.Key;
        return 0;
    }

    // ---------------- census ----------------

    /// <summary>Reads the board: slots, buses (refreshing their obstacles), the queue and the chairs still wanted.</summary>
    void TakeCensus()
    {
        slotBusExits.Clear();
        slotOthers.Clear();
        busActives.Clear();
        humanCensus.Clear();
        needEstimates.Clear();
        needTable.Clear();

        SizeBoardLists();
        foreach (var slot in slots)
        {
            if (slot == null) continue;
            if (slot.bus != null && slot.bus.renderer != null && slot.bus.renderer.ChairEmpty() > 0) slotBusExits.Add(slot);
            else if (!slot.isLock) slotOthers.Add(slot);
        }

        foreach (var bus in Mng.ins.pool.buss)
        {
            if (bus == null || !bus.gameObject.activeInHierarchy) continue;
            // A parked bus with room is as good as free; every other bus looks down its way out again,
            // which also uncovers a hidden colour whose way has cleared.
            if (InExitSlot(bus)) bus.countBlocked = 0;
            else bus.CanMove();
            busActives.Add(bus);
        }
        StableSortByBlocked(busActives);

        foreach (var h in humans)
            if (h != null && h.gameObject.activeInHierarchy && h.index >= 0) Add(humanCensus, h.index, 1);

        foreach (var bus in busActives)
            if (bus.countBlocked == 0 && bus.renderer != null) Add(needEstimates, bus.indexColor, bus.renderer.ChairEmpty());

        foreach (var e in needEstimates)
        {
            int need = e.count - Waiting(e.color);
            if (need > 0) needTable.Add(new ColorCount(e.color, need));
        }
    }

    /// <summary>
    /// Sizes the lists that hold slots or buses to the board. The first census comes with the first passengers,
    /// at set-up, so later censuses and taps add without growing.
    /// </summary>
    void SizeBoardLists()
    {
        slotBusExits.EnsureCapacity(slots.Count);
        slotOthers.EnsureCapacity(slots.Count);
        int buses = Mng.ins.pool.buss.Count;
        busActives.EnsureCapacity(buses);
        touchCandidates.EnsureCapacity(buses);
    }

    bool InExitSlot(Bus bus)
    {
        foreach (var s in slotBusExits)
            if (s.bus == bus) return true;
        return false;
    }

    /// <summary>Insertion sort: stable, and the list is a handful of buses.</summary>
    static void StableSortByBlocked(List<Bus> buses)
    {
        for (int i = 1; i < buses.Count; i++)
        {
            var b = buses[i];
            int j = i - 1;
            while (j >= 0 && buses[j].countBlocked > b.countBlocked)
            {
                buses[j + 1] = buses[j];
                j--;
            }
            buses[j + 1] = b;
        }
    }

    static void Add(List<ColorCount> list, int color, int n)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].color != color) continue;
            list[i] = list[i] with { count = list[i].count + n };
            return;
        }
        list.Add(new ColorCount(color, n));
    }

    static int CountOf(List<ColorCount> list, int color)
    {
        foreach (var e in list)
            if (e.color == color) return e.count;
        return 0;
    }

    /// <summary>Passengers of <paramref name="color"/> waiting, as of the last census.</summary>
    int Waiting(int color) => CountOf(humanCensus, color);

    bool InNeed(int color)
    {
        foreach (var e in needTable)
            if (e.color == color) return true;
        return false;
    }

    /// <summary>The need of a colour in the need table; a colour not in it is a fault of the caller's rule.</summary>
    int Need(int color)
    {
        foreach (var e in needTable)
            if (e.color == color) return e.count;
        throw new ColorGeneratorFault($"colour {color} is not in the need table");
    }

    // ---------------- draws ----------------

    static int RunLength() => Rng.Range(runLengthMin, runLengthMax);

    /// <summary>Starts a run of <paramref name="color"/> 80 % of the time, at most <paramref name="cap"/> more passengers long.</summary>
    void StartRun(int cap, int color)
    {
        if (Rng.Range(0, 100) > runChance) return;
        countLoop = Math.Min(RunLength(), cap);
        typeLoop = color;
    }

    /// <summary>
    /// Takes random candidates out of <paramref name="candidates"/> until one meets <paramref name="accept"/>;
    /// the last one left is taken whatever it is. Each candidate is tried once. The list is used up.
    /// </summary>
    static int Pick(List<int> candidates, Func<int, bool> accept)
    {
        if (candidates.Count == 0) throw new ColorGeneratorFault("nothing to pick from");
        while (true)
        {
            int k = Rng.Range(0, candidates.Count);
            int c = candidates[k];
            candidates.RemoveAt(k);
            if (candidates.Count == 0 || accept(c)) return c;
        }
    }
}
