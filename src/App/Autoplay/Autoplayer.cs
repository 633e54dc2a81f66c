using System.Diagnostics;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Game;

namespace Curbside.App.Autoplay;

/// <summary>
/// Plays a level through the real game in the headless host, the way a careful player would: it looks at
/// the board, picks a bus and taps its spot on the screen. It never calls into the rules; what it knows it
/// reads off the board (bus positions and colours, the queue, the slots) and its own look down each bus's way out.
/// </summary>
public sealed class Autoplayer
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Stuck = "stuck";

    /// <summary>Game seconds after which a level that has neither been won nor lost counts as stuck.</summary>
    public float timeLimitSeconds = 900f;
    /// <summary>How often the bot looks at the board, in game seconds (a person needs a moment too).</summary>
    public float thinkSeconds = 0.35f;
    public bool useBoosters;
    /// <summary>
    /// Game seconds a board may stand still with passengers waiting and no move left before the bot calls it
    /// lost. The game only judges the moment boarding stops, so some dead boards never show the loss (a slot
    /// counts as free while the full bus that left it is still on its way out, even with a new bus parked in it).
    /// </summary>
    public float deadBoardSeconds = 30f;

    readonly Func<World, Action> registerScenes;

    /// <param name="registerScenes">Registers the game's scenes in the given world; returns a clean-up.</param>
    public Autoplayer(Func<World, Action> registerScenes) { this.registerScenes = registerScenes; }

    public AutoplayResult Play(int level, int seed)
    {
        var watch = Stopwatch.StartNew();
        using var world = new World(seed);
        var cleanup = registerScenes(world);
        try
        {
            PlayerPrefs.Use(PrefsStore.InMemory());
            PlayerPrefs.SetInt(PrefKeys.Level, level);
            BotPrefs.SkipIntroductions();
            var host = new HeadlessHost(world, 1f / 60f);
            var driver = new TestDriver(host);
            driver.LoadScene(GameplayScene.Name);
            var (outcome, taps) = Run(driver, level);
            return new AutoplayResult(level, seed, outcome, taps, Time.time, watch.Elapsed.TotalMilliseconds);
        }
        finally { cleanup(); }
    }

    (string outcome, int taps) Run(TestDriver driver, int level)
    {
        var mng = Mng.ins;
        int taps = 0;
        float nextThink = 1.0f; // let the lot settle and the first passengers walk in
        float deadSince = float.NaN;
        while (Time.time < timeLimitSeconds)
        {
            driver.host.Step();
            if (Mng.ins != mng)
            {
                // The scene was reloaded: the level ended without its screen; the saved level tells which way.
                return (PlayerPrefs.GetInt(PrefKeys.Level, 1) > level ? Won : Lost, taps);
            }
            var ui = mng.ui;
            if (MngUI.Shown(ui.levelComplete)) return (Won, taps);
            if (MngUI.Shown(ui.failed) || (MngUI.Shown(ui.parking) && ui.parking.isFailed)) return (Lost, taps);
            if (Time.time < nextThink) continue;
            nextThink = Time.time + thinkSeconds;
            if (!ui.IsClickObject()) continue;

            var bus = Choose(mng);
            if (bus == null && IsStill(mng))
            {
                if (float.IsNaN(deadSince)) deadSince = Time.time;
                else if (Time.time - deadSince >= deadBoardSeconds) return (Lost, taps);
            }
            else deadSince = float.NaN;
            if (bus == null) continue;
            var cam = Camera.main;
            if (cam == null) continue;
            // The middle of the roof: what a player sees of the bus. Under the tilted board camera the foot of
            // a bus can hide behind the bus in front of it.
            var roof = bus.transform.TransformPoint(bus.collider.center + new Vector3(0f, bus.collider.size.Y * 0.5f, 0f));
            var p = cam.WorldToScreenPoint(roof);
            driver.TapScreen(new Vector2(p.X, p.Y));
            taps++;
        }
        return (Stuck, taps);
    }

    /// <summary>
    /// The bus to tap now, or none. A free bus whose colour the head of the queue needs comes first; then a
    /// free bus of a colour that waits further back; a bus of a colour nobody waits for only when nothing
    /// else is moving, so the board never stalls on the bot.
    /// </summary>
    static Bus? Choose(Mng mng)
    {
        var logic = mng.logic;
        int freeSlots = 0;
        foreach (var s in logic.slots)
            if (!s.isLock && !s.isVip && s.bus == null && s.busMoving == null) freeSlots++;
        if (freeSlots == 0) return null;

        Span<int> need = stackalloc int[8];
        int look = Math.Min(logic.humans.Count, 15);
        for (int i = 0; i < look; i++)
        {
            int c = logic.humans[i].index;
            if (c >= 0 && c < 8) need[c] += i < 6 ? 3 : 1;
        }
        // Chairs already parked or on their way count against the need of their colour. The slots say which
        // buses those are: a bus keeps its slotEmpty after a bump rolls it home, so that field alone does not.
        bool anyMoving = false;
        foreach (var b in mng.pool.buss)
        {
            if (b == null || !b.gameObject.activeInHierarchy) continue;
            bool taken = HoldsSlot(logic, b);
            // Driving, rolling home, or on the road to a slot.
            if (!b.isDone && (b.isMove || (!taken && !b.collider.enabled) || (taken && b.collider.enabled))) anyMoving = true;
            if (taken && !b.isDone && b.indexColor is >= 0 and < 8 && b.renderer != null)
                need[b.indexColor] -= 3 * (b.renderer.chairs.Length - b.renderer.humans.Count);
        }

        Bus? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var b in mng.pool.buss)
        {
            if (!Tappable(b) || HoldsSlot(logic, b) || !WayIsFree(b)) continue;
            float score = b.isMask ? 0.5f : need[b.indexColor];
            if (score > bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return null;
        if (bestScore <= 0 && (anyMoving || logic.isFilling)) return null;
        if (bestScore <= 0 && freeSlots == 1 && logic.isFilling) return null;
        return best;
    }

    static bool Tappable(Bus? b) =>
        b != null && b.gameObject.activeInHierarchy && b.renderer != null && !b.isMove && !b.isDone
        && b.collider.enabled && b.busShake == null
        && (b.renderer.arrow.activeSelf || b.renderer.ask.activeSelf);

    /// <summary>
    /// Passengers wait, nobody boards, and no bus drives, rolls, shakes or departs. With nothing to tap too,
    /// the board cannot change by itself any more (a conveyor still turns, hence the time allowed).
    /// </summary>
    static bool IsStill(Mng mng)
    {
        var logic = mng.logic;
        if (logic.countHuman <= 0 || logic.isFilling) return false;
        foreach (var b in mng.pool.buss)
        {
            if (b == null || !b.gameObject.activeInHierarchy) continue;
            if (b.isMove || b.isDone || b.busShake != null) return false;
            bool parked = false;
            foreach (var s in logic.slots)
                if (s != null && s.bus == b) { parked = true; break; }
            if (!parked && !b.collider.enabled) return false;
        }
        return true;
    }

    /// <summary>True when a slot holds <paramref name="b"/> or is kept for it while it drives there.</summary>
    static bool HoldsSlot(MngLogic logic, Bus b)
    {
        foreach (var s in logic.slots)
            if (s != null && (s.bus == b || s.busMoving == b)) return true;
        return false;
    }

    static readonly Collider[] hits = new Collider[64];

    /// <summary>The bot's own look down the bus's way out: anything of the blocking layers in the corridor.</summary>
    static bool WayIsFree(Bus b)
    {
        int n = Physics.OverlapCapsuleNonAlloc(b.transform.position, b.lineCheck.position, b.collider.size.X * 0.5f, hits, b.layerCheck);
        for (int i = 0; i < n; i++)
            if (!hits[i].transform.IsChildOf(b.transform)) return false;
        return true;
    }
}
