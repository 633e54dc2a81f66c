using System.Numerics;
using Curbside.Engine;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Rules;

/// <summary>
/// The gameplay scene on the fixture board (slot 0 VIP, slots 1 and 2 open, 3 and 4 locked; bodies of 4, 6
/// and 10 chairs), with a lot from inline bus records, settled past the first path probes. Parked buses,
/// the queue and garage queues are laid on by hand so each test shows exactly the board it is about.
/// Lot buses face +z towards the slots, so a bus two units below another is blocked by it.
/// </summary>
sealed class RulesBoard : IDisposable
{
    public readonly BoardRun run;
    public MngLogic logic => run.logic;
    public MngPool pool => run.pool;
    public MngUI ui => run.ui;
    public List<Slot> slots => run.logic.slots;

    public RulesBoard(int savedLevel, params BusData[] lot)
    {
        run = new BoardRun(savedLevel, BoardRun.Repeat(LevelOf.Lot(lot), savedLevel + 1)).Load();
        // The queue is the test's own: the set-up's fifteen passengers never come.
        logic.CancelInvoke(nameof(MngLogic.InitializedHuman));
        // Past the set-up's first path probes.
        run.driver.RunSeconds(0.3f);
    }

    public void Reseed(int seed) => run.driver.world.random.Reseed(seed);

    public void Run(float seconds) => run.driver.RunSeconds(seconds);

    /// <summary>Lot bus <paramref name="i"/>, in the order of the level's records.</summary>
    public Bus Lot(int i) => pool.buss[i];

    /// <summary>A bus standing in slot <paramref name="slot"/> as if it had parked there, with <paramref name="seated"/> passengers aboard.</summary>
    public Bus Park(int slot, int type, int color, int seated = 0)
    {
        var bus = pool.GetBus();
        bus.transform.position = new Vector3(-20f, 0f, -20f);
        bus.Initialized(type, color, false);
        var at = slots[slot].transform.position;
        bus.transform.position = new Vector3(at.X, Bus.parkedY, at.Z);
        bus.transform.localEulerAngles = Bus.parkedPose;
        bus.collider.enabled = false;
        slots[slot].bus = bus;
        for (int i = 0; i < seated; i++) bus.renderer!.humans.Add(Seated(color));
        return bus;
    }

    /// <summary>Appends passengers of these colours, from the pool, standing at the door; −1 marks one being redrawn.</summary>
    public Human[] Queue(params int[] colors)
    {
        var made = new Human[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            var human = pool.GetHuman()!;
            human.Initialized(colors[i]);
            made[i] = human;
            logic.humans.Add(human);
        }
        return made;
    }

    /// <summary>A garage still holding these (body type, colour) entries; switched off, so only its queue matters.</summary>
    public Gara Garage(params Vector2Int[] entries)
    {
        var go = new GameObject("Gara");
        go.SetActive(false);
        var gara = go.AddComponent<Gara>();
        gara.buss = entries.ToList();
        pool.garas.Add(gara);
        return gara;
    }

    public void Unlock(params int[] slotIndexes)
    {
        foreach (int i in slotIndexes) slots[i].isLock = false;
    }

    /// <summary>Colours of the queue, head first.</summary>
    public int[] QueueColors() => logic.humans.Select(h => h.index).ToArray();

    /// <summary>A passenger already aboard: only its place in the bus's list matters.</summary>
    public static Human Seated(int color)
    {
        var human = new GameObject("Seated").AddComponent<Human>();
        human.index = color;
        return human;
    }

    public void Dispose() => run.Dispose();
}
