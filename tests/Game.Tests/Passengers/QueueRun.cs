using System.Numerics;
using Curbside.Engine;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Passengers;

/// <summary>
/// The gameplay scene on the fixture board with its queue settled: the 15 passengers have come out of the door
/// and reached their places. Buses are put into slots by hand, as a parked bus would stand there.
/// </summary>
sealed class QueueRun : IDisposable
{
    public readonly BoardRun run;
    public MngLogic logic => run.logic;
    public MngPool pool => run.pool;
    public List<Human> queue => run.logic.humans;
    public float time => Time.time;

    /// <param name="buses">The lot; every bus faces the top road, side by side.</param>
    public QueueRun(params (int type, int color)[] buses)
    {
        var datas = buses.Select((b, i) => LevelOf.Bus(-1.6f + i * 0.45f, -1f, b.type, b.color)).ToArray();
        // Level 2: past the first-level tutorial, and no hard-level notice.
        run = new BoardRun(2, BoardRun.Repeat(LevelOf.Lot(datas), 2)).Load();
    }

    /// <summary>Runs until every one of the first 15 (or the level's fewer passengers) has reached its place.</summary>
    public QueueRun Settle()
    {
        int first = Math.Min(MngLogic.queueLength, logic.countHuman);
        Assert.True(run.driver.RunUntil(() => queue.Count == first && queue.All(h => h.indexMove >= 0), 6f));
        return this;
    }

    /// <summary>Gives the queue these colours, head first (the rules read only the index).</summary>
    public void Colors(params int[] colors)
    {
        for (int i = 0; i < colors.Length; i++) queue[i].index = colors[i];
    }

    /// <summary>Lot bus <paramref name="bus"/> standing in slot <paramref name="slot"/>, roof off, as a bus that has just parked.</summary>
    public Bus Park(int bus, int slot)
    {
        var b = pool.buss[bus];
        var s = logic.slots[slot];
        var at = s.transform.position;
        b.transform.position = new Vector3(at.X, Bus.parkedY, at.Z);
        b.transform.localEulerAngles = Bus.parkedPose;
        b.collider.enabled = false;
        b.renderer!.hood.SetActive(false);
        b.renderer.chair.SetActive(true);
        s.bus = b;
        return b;
    }

    public void Step(int frames = 1) => run.driver.host.Step(frames);

    public void Dispose() => run.Dispose();
}
