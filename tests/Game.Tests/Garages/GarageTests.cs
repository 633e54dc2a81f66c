using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Game.Tests.Board;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Garages;

/// <summary>Garages in the gameplay scene, with the stock garage template on the fixture board.</summary>
public class GarageTests
{
    /// <summary>Level 31: not a multiple of 5, so no hard-level notice covers the board.</summary>
    const int levelPos = 31;
    static readonly Vector3 garagePos = new(-1f, 0f, -1f);

    /// <summary>Where a bus of <paramref name="type"/> stands at the exit of an unturned garage at <paramref name="at"/>.</summary>
    static Vector3 ExitOf(Vector3 at, int type) => at + GarageArt.ExitPoints()[type];

    static BoardRun Run(int queue, params BusData[] lot)
    {
        var level = Lot(lot);
        level.garaDatas = [new GaraData(0f, garagePos, Enumerable.Repeat(new Vector2Int(0, 0), queue).ToArray())];
        var run = new BoardRun(levelPos, BoardRun.Repeat(level, levelPos)).Load();
        return run;
    }

    static BusData AtExit(int type, int color)
    {
        var p = ExitOf(garagePos, type);
        return Bus(p.X, p.Z, type, color);
    }

    static float BarrierZ(Gara g) => MathUtil.DeltaAngle(0f, g.barrier!.localEulerAngles.Z);

    static Color Badge(Gara g) => g.bgCount!.materials[1].color;

    [Fact]
    public void The_exit_bus_leaving_on_a_free_path_opens_the_barrier_grows_the_next_bus_and_closes_again()
    {
        using var run = Run(2, AtExit(type: 0, color: 1));
        var gara = run.pool.garas.Single();
        var first = run.pool.buss.Single();
        Assert.True(run.driver.RunUntil(() => gara.isCheckBus, 1f));
        Assert.Same(first, gara.busCurrent);
        Assert.Same(gara, first.gara);
        Assert.Equal("2", gara.countText!.text);
        Assert.Equal(run.logic.colorBus[gara.buss[0].y], Badge(gara));

        var next = gara.buss[0];
        run.Tap(first.transform.position);
        Assert.True(first.isMove);
        // The first frames of the drive still find the bus in the exit box.
        Assert.True(gara.isCheckBus);
        Assert.True(run.driver.RunUntil(() => !gara.isCheckBus, 1f));

        // The call: the barrier swings up over 0.1 s with the next bus still inside.
        run.driver.host.Step(3);
        Assert.InRange(BarrierZ(gara), -45f, -15f);
        Assert.Same(first, gara.busCurrent);

        // Open: the next bus grows out to the exit point from 0.1 to 0.3 s.
        run.driver.host.Step(9);
        Assert.Equal(-60f, BarrierZ(gara), 1f);
        var grown = gara.busCurrent!;
        Assert.NotSame(first, grown);
        Assert.InRange(grown.transform.localScale.X, 0.3f, 0.7f);
        Assert.Same(gara, grown.gara);
        Assert.Equal((next.x, next.y, false), (grown.indexType, grown.indexColor, grown.isMask));
        Assert.Equal("1", gara.countText.text);
        Assert.False(gara.isCheckBus);

        // 0.35 s: grown, at home on the exit point and watched; the barrier is on its way down.
        run.driver.host.Step(9);
        var exit = ExitOf(garagePos, next.x);
        Assert.Equal(Vector3.One, grown.transform.localScale);
        Assert.True(Vector3.Distance(exit, grown.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(exit, grown.posBegin) < 1e-4f);
        Assert.True(gara.isCheckBus);
        Assert.InRange(BarrierZ(gara), -50f, -10f);

        run.driver.host.Step(6);
        Assert.Equal(0f, BarrierZ(gara), 0.5f);
        Assert.Equal(2, run.pool.buss.Count);
    }

    [Fact]
    public void The_last_release_leaves_the_garage_idle_even_when_the_released_bus_drives_off()
    {
        using var run = Run(1, AtExit(type: 1, color: 2));
        var gara = run.pool.garas.Single();
        var first = run.pool.buss.Single();
        Assert.True(run.driver.RunUntil(() => gara.isCheckBus, 1f));
        run.Tap(first.transform.position);
        Assert.True(run.driver.RunUntil(() => gara.busCurrent != first && gara.isCheckBus, 2f));
        var last = gara.busCurrent!;
        Assert.Empty(gara.buss);
        Assert.Equal("0", gara.countText!.text);

        // The last bus drives off to its slot (the first one took another): nothing more comes out.
        run.driver.RunSeconds(0.4f);
        run.Tap(last.transform.position);
        Assert.True(last.isMove);
        Assert.True(run.driver.RunUntil(() => run.logic.slots.Any(s => s.bus == last), 10f));
        Assert.Same(last, gara.busCurrent);
        Assert.Equal(2, run.pool.buss.Count);
        Assert.Equal(0f, BarrierZ(gara), 1e-3f);
        Assert.Equal("0", gara.countText.text);
    }

    [Fact]
    public void A_blocked_exit_bus_bumps_and_rolls_back_without_a_release()
    {
        var exit = ExitOf(garagePos, 0);
        using var run = Run(2, AtExit(type: 0, color: 1), Bus(exit.X, exit.Z + 1.1f, type: 0, color: 2, angle: 90f));
        var gara = run.pool.garas.Single();
        var first = run.pool.buss[0];
        Assert.True(run.driver.RunUntil(() => gara.isCheckBus, 1f));

        run.Tap(first.transform.position);
        Assert.True(first.isMove);
        Assert.Equal(1, first.countBlocked);
        Assert.True(run.driver.RunUntil(() => !first.isMove, 3f));
        run.driver.RunSeconds(0.5f);

        Assert.Same(first, gara.busCurrent);
        Assert.True(gara.isCheckBus);
        Assert.Equal(2, gara.buss.Count);
        Assert.Equal(2, run.pool.buss.Count);
        Assert.True(Vector3.Distance(exit, first.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_bus_driving_into_the_garage_shakes_its_body_along_the_way_it_came()
    {
        // Straight below the garage, facing it.
        using var run = Run(1, Bus(garagePos.X, garagePos.Z - 1f, type: 0, color: 1), AtExit(type: 0, color: 2));
        var gara = run.pool.garas.Single();
        var driver = run.pool.buss[0];
        var atExit = run.pool.buss[1];
        var exitBefore = atExit.transform.position;
        run.driver.RunSeconds(0.2f);

        run.Tap(driver.transform.position);
        Assert.True(driver.isMove);
        var peak = Vector3.Zero;
        Assert.True(run.driver.RunUntil(() =>
        {
            var p = gara.renderer!.localPosition;
            if (p.Length() > peak.Length()) peak = p;
            return !driver.isMove;
        }, 3f));
        run.driver.RunSeconds(0.3f);

        Assert.InRange(peak.Z, 0.05f, 0.2f);
        Assert.Equal(0f, peak.X, 1e-3f);
        Assert.Equal(Vector3.Zero, gara.renderer!.localPosition);
        Assert.Equal(exitBefore, atExit.transform.position);
        Assert.Single(gara.buss);
    }

    /// <summary>Queue entries written as "type colour; type colour; …".</summary>
    static List<Vector2Int> Q(string entries) =>
        entries.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(p => new Vector2Int(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();

    [Theory]
    // queue of A (the first entry leaves), queue of B, head passenger's colour (none: no passenger), A and B after
    [InlineData("0 0; 0 1; 1 2", "0 5; 2 3; 1 3", 3, "2 3; 1 2", "0 5; 0 1; 1 3")]   // taken from the other garage
    [InlineData("0 0; 0 1; 1 3", "2 3", 3, "1 3; 0 1", "2 3")]                       // own queue first, in pool order
    [InlineData("0 0; 1 3; 0 1", "2 3", 3, "1 3; 0 1", "2 3")]                       // already the right colour
    [InlineData("0 0; 0 1", "0 2", 6, "0 1", "0 2")]                                 // nobody has it
    [InlineData("0 0; 0 1", "2 3", -1, "0 1", "2 3")]                               // a passenger about to be redrawn
    [InlineData("0 0; 0 1", "2 3", null, "0 1", "2 3")]                              // nobody waiting
    public void After_a_release_the_next_bus_takes_the_head_passengers_colour_from_any_garage(
        string a, string b, int? head, string aAfter, string bAfter)
    {
        // Two garages with nothing at their exits: a release with no bus goes ahead.
        var level = Lot(Bus(2f, 2f, 0, 0));
        level.garaDatas =
        [
            new GaraData(0f, garagePos, [new(0, 0), new(0, 0)]),
            new GaraData(0f, new Vector3(1f, 0f, -1f), [new(0, 0)]),
        ];
        using var run = new BoardRun(levelPos, BoardRun.Repeat(level, levelPos)).Load();
        var ga = run.pool.garas[0];
        var gb = run.pool.garas[1];
        ga.buss.Clear();
        ga.buss.AddRange(Q(a));
        gb.buss.Clear();
        gb.buss.AddRange(Q(b));
        // The queue is made by hand here: no passengers walk in.
        run.logic.CancelInvoke(nameof(MngLogic.InitializedHuman));
        run.logic.humans.Clear();
        if (head is int color)
        {
            // A still figure: only its colour counts here.
            var go = new GameObject("Head");
            go.SetActive(false);
            var human = go.AddComponent<Human>();
            human.index = color;
            run.logic.humans.Add(human);
        }
        var badgeB = Badge(gb);

        Assert.Null(ga.busCurrent);
        ga.ZenBus(null);
        run.driver.RunSeconds(0.15f);

        Assert.NotNull(ga.busCurrent);
        Assert.Equal(Q(a)[0].y, ga.busCurrent!.indexColor);
        Assert.Equal(Q(aAfter), ga.buss);
        Assert.Equal(Q(bAfter), gb.buss);
        Assert.Equal(run.logic.colorBus[ga.buss[0].y], Badge(ga));
        Assert.Equal(badgeB, Badge(gb));
    }

    [Fact]
    public void A_release_call_for_another_bus_or_with_an_empty_queue_does_nothing()
    {
        using var run = Run(1, AtExit(type: 0, color: 1), Bus(2f, 2f, 0, 2));
        var gara = run.pool.garas.Single();
        Assert.True(run.driver.RunUntil(() => gara.isCheckBus, 1f));
        var current = gara.busCurrent;

        gara.ZenBus(null);
        gara.ZenBus(run.pool.buss[1]);
        run.driver.RunSeconds(0.5f);
        Assert.Same(current, gara.busCurrent);
        Assert.Single(gara.buss);

        gara.buss.Clear();
        gara.ZenBus(current);
        run.driver.RunSeconds(0.5f);
        Assert.Same(current, gara.busCurrent);
        Assert.Equal(2, run.pool.buss.Count);
    }
}

/// <summary>The stock garage on the shipped board art, where the buses' way-out probe sees garage bodies.</summary>
public class GarageOnBoardArtTests
{
    [Fact]
    public void A_bus_aimed_at_a_garage_is_blocked_and_the_bus_at_its_exit_is_adopted()
    {
        var at = new Vector3(-1.3f, 0f, -1f);
        var exit = at + GarageArt.ExitPoints()[0];
        // Beside the garage facing it; and one whose way is free, to show the probe finds nothing there.
        var level = Lot(Bus(exit.X, exit.Z, 0, 1), Bus(at.X + 0.8f, at.Z, 0, 2, angle: 270f), Bus(1f, 0f, 0, 3, angle: 180f));
        level.garaDatas = [new GaraData(0f, at, [new(0, 0)])];
        using var run = new ArtRun(level);

        var gara = run.pool.garas.Single();
        Assert.True(run.driver.RunUntil(() => gara.isCheckBus, 1f));
        Assert.Same(run.pool.buss[0], gara.busCurrent);
        Assert.Equal(0, run.pool.buss[0].countBlocked);
        Assert.Equal(1, run.pool.buss[1].countBlocked);
        Assert.Equal(0, run.pool.buss[2].countBlocked);
    }

    sealed class ArtRun : IDisposable
    {
        readonly Curbside.Engine.Hosting.TestWorld game = new();
        public Curbside.Engine.Hosting.TestDriver driver => game.driver;
        public MngPool pool => Mng.ins.pool;

        public ArtRun(Level level)
        {
            // Position 31: past the enlarged early bodies and not a hard level.
            Curbside.Engine.Storage.PlayerPrefs.SetInt(PrefKeys.Level, 31);
            var levels = BoardRun.Repeat(level, 31);
            MngLogic.configLv = Enumerable.Range(1, levels.Length).ToArray();
            GameplayScene.Register(GameArt.Content, () => levels);
            driver.LoadScene(GameplayScene.Name);
            driver.RunSeconds(0.2f);
        }

        public void Dispose() => game.Dispose();
    }
}
