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
public sealed partial class Autoplayer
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
    /// <summary>Game seconds a still board waits before the bot parks a bus even in the last free slot.</summary>
    public float desperateSeconds = 2f;
    /// <summary>
    /// Game seconds the bot waits for the bus it wants to come into sight (a belt bus inside an end house)
    /// before it chooses among the buses in sight. A short belt brings it back in seconds; on a belt of a
    /// hundred it can stay hidden for minutes.
    /// </summary>
    public float outOfSightSeconds = 10f;

    /// <summary>Keep a recording of every play (<see cref="lastRecording"/>), for replaying what went wrong.</summary>
    public bool record;
    /// <summary>The recording of the last play, when <see cref="record"/> is on.</summary>
    public Recording.PlayRecording? lastRecording { get; private set; }

    readonly Func<World, Action> registerScenes;

    /// <param name="registerScenes">Registers the game's scenes in the given world; returns a clean-up.</param>
    public Autoplayer(Func<World, Action> registerScenes) { this.registerScenes = registerScenes; }

    public AutoplayResult Play(int level, int seed)
    {
        try { return withAds ? PlayWithAds(level, seed) : PlayBoard(level, seed); }
        finally
        {
            // The look's lists would hold the last board's buses, and through them the whole world, until the next play.
            candidates.Clear();
            blocked.Clear();
        }
    }

    AutoplayResult PlayBoard(int level, int seed)
    {
        var watch = Stopwatch.StartNew();
        using var world = new World(seed);
        // Nobody watches the bot: figures need no posing.
        world.rendering.drawn = false;
        var cleanup = registerScenes(world);
        try
        {
            PlayerPrefs.Use(PrefsStore.InMemory());
            // Every play is a fresh launch of the game: the easy rule's counters outlive a scene reload on
            // purpose, but a worker plays one job after another, and a play must not depend on which plays that
            // worker happened to get before it.
            MngLogic.countReward = -1;
            MngLogic.countEasy = 0;
            PlayerPrefs.SetInt(PrefKeys.Level, level);
            BotPrefs.SkipIntroductions();
            var host = new HeadlessHost(world, 1f / 60f);
            var driver = new TestDriver(host);
            lastRecording = null;
            var recorder = record
                ? new Recording.PlayRecorder(world, Recording.PlayRecorder.Begin(Recording.PlayRecording.BotStart, GameplayScene.Name, seed, false), null)
                : null;
            // A play of other level files than the shipped ones says which, or its replay would play the shipped level.
            if (recorder != null) recorder.recording.levelDir = Scenes.levelDirectory;
            // Set before the play, so a play that throws still leaves its recording (cut off where it threw).
            lastRecording = recorder?.recording;
            driver.LoadScene(GameplayScene.Name);
            var (outcome, taps) = Run(driver, level);
            recorder?.Finish(outcome);
            return new AutoplayResult(level, seed, outcome, taps, Time.time, watch.Elapsed.TotalMilliseconds);
        }
        finally { cleanup(); }
    }

    (string outcome, int taps) Run(TestDriver driver, int level)
    {
        var mng = Mng.ins;
        int taps = 0;
        float nextThink = 1.0f; // let the lot settle and the first passengers walk in
        float deadSince = float.NaN, hiddenSince = float.NaN;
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
            if (TapBus(driver, mng, ref deadSince, ref hiddenSince, ref taps) is { } end) return (end, taps);
        }
        return (Stuck, taps);
    }

    /// <summary>One look at the board: taps the bus to move now, if any (counted in <paramref name="taps"/>); lost when the board is dead.</summary>
    string? TapBus(TestDriver driver, Mng mng, ref float deadSince, ref float hiddenSince, ref int taps)
    {
        var ui = mng.ui;
        if (!ui.IsClickObject()) return null;

        // A board that has stood still a while gets a tap even into the last slot: waiting longer cannot help.
        bool desperate = !float.IsNaN(deadSince) && Time.time - deadSince >= desperateSeconds;
        inSightOnly = !float.IsNaN(hiddenSince) && Time.time - hiddenSince >= outOfSightSeconds;
        var bus = Choose(mng, desperate);
        if (bus == null && IsStill(mng))
        {
            if (float.IsNaN(deadSince)) deadSince = Time.time;
            else if (Time.time - deadSince >= deadBoardSeconds) return Lost;
        }
        else deadSince = float.NaN;
        if (bus == null) return null;
        var cam = Camera.main;
        if (cam == null) return null;
        // The middle of the roof: what a player sees of the bus. Under the tilted board camera the foot of
        // a bus can hide behind the bus in front of it.
        // A player taps what is in sight: a belt bus half under the bottom bar is tapped where it shows, and
        // one wholly under it waits (a tap there would press the bar's booster button instead).
        if (VisibleRoofPoint(bus, cam, driver.host.world) is not { } p)
        {
            if (float.IsNaN(hiddenSince)) hiddenSince = Time.time;
            return null;
        }
        hiddenSince = float.NaN;
        driver.TapScreen(p);
        taps++;
        return null;
    }

    static readonly float[] roofSpots = [0f, 0.3f, -0.3f, 0.45f, -0.45f];

    /// <summary>A point of the bus's roof on screen that no UI covers, middle first, or none.</summary>
    static Vector2? VisibleRoofPoint(Bus bus, Camera cam, World world)
    {
        var c = bus.collider;
        foreach (float f in roofSpots)
        {
            var roof = bus.transform.TransformPoint(c.center + new Vector3(0f, c.size.Y * 0.5f, c.size.Z * f));
            var p = cam.WorldToScreenPoint(roof);
            var at = new Vector2(p.X, p.Y);
            if (at.X < 0 || at.Y < 0 || at.X >= Screen.width || at.Y >= Screen.height) continue;
            if (world.ui.Raycast(at) == null) return at;
        }
        return null;
    }

    /// <summary>
    /// The bus to tap now, or none. The bot plays the visible queue forward: for each bus it could tap it
    /// seats the queue, in order, on the parked buses plus that one (a full bus drives off and frees its slot),
    /// and takes the bus that seats the most. When none seats anybody, it frees the way of a bus the head of
    /// the queue needs, or parks a bus whose colour waits close behind, but never into the last free slot: that
    /// slot is kept for the colour the queue is stuck on. Belts and garages are read the same way: a belt bus
    /// is a bus whose way is free while it passes, and the bus at a garage's exit hides the next one.
    /// </summary>
    Bus? Choose(Mng mng, bool desperate)
    {
        var logic = mng.logic;
        int freeSlots = 0;
        foreach (var s in logic.slots)
            if (!s.isLock && !s.isVip && s.bus == null && s.busMoving == null) freeSlots++;
        if (freeSlots == 0) return null;

        int look = Math.Min(logic.humans.Count, 15);
        Span<int> queue = stackalloc int[look];
        for (int i = 0; i < look; i++) queue[i] = logic.humans[i].index;

        // The buses parked or on their way to a slot, with their free chairs, in slot order (boarding's order).
        parkedColour.Clear(); parkedFree.Clear();
        bool anyMoving = false;
        foreach (var s in logic.slots)
        {
            var b = s?.bus ?? s?.busMoving;
            if (b == null || b.isDone || b.renderer == null) continue;
            parkedColour.Add(b.indexColor);
            parkedFree.Add(b.renderer.chairs.Length - b.renderer.humans.Count);
        }
        foreach (var b in mng.pool.buss)
        {
            if (b == null || !b.gameObject.activeInHierarchy) continue;
            bool taken = HoldsSlot(logic, b);
            // Driving, rolling home, or on the road to a slot.
            if (!b.isDone && (b.isMove || (!taken && !b.collider.enabled) || (taken && b.collider.enabled))) anyMoving = true;
        }
        var (baseSeated, head, _) = Seat(queue, -1, 0);
        int headColour = head < look ? queue[head] : -1;

        candidates.Clear();
        blocked.Clear();
        var cam = Camera.main;
        foreach (var b in mng.pool.buss)
        {
            if (!Tappable(b) || HoldsSlot(logic, b)) continue;
            if (!WayIsFree(b)) blocked.Add(b);
            else if (!inSightOnly || (cam != null && VisibleRoofPoint(b, cam, World.Current!) != null)) candidates.Add(b);
        }
        if (candidates.Count == 0) return null;

        Bus? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var b in candidates)
        {
            bool known = !b.isMask || !b.renderer!.ask.activeSelf;
            int chairs = b.renderer!.chairs.Length;
            float score;
            int slotsAfter = freeSlots - 1;
            if (known)
            {
                var (seated, h, departed) = Seat(queue, b.indexColor, chairs);
                slotsAfter += departed;
                int gain = seated - baseSeated;
                if (gain > 0)
                {
                    // Seats people now: the more the better, a bus that leaves full best of all.
                    score = 1000 + gain * 10 + departed * 50;
                    if (score > bestScore) { bestScore = score; best = b; }
                    continue;
                }
                _ = h;
            }
            // Seats nobody yet. Worth a slot when it opens the way for a bus of the colour the queue waits on,
            // or when its colour waits close behind the head; never the last slot.
            int frees = FreesFor(b, headColour);
            int soon = known ? FirstNeed(queue, head, b.indexColor) : look;
            score = frees * 200 + (known && soon < look ? 100 - soon * 5 : 0) + (known ? 0 : 20);
            if (!desperate)
            {
                if (slotsAfter < 1) continue;
                // A colour nobody in sight wants only when nothing else is left.
                if (frees == 0 && soon >= look) continue;
                if (frees == 0 && slotsAfter < 2 && soon > 3) continue;
                // Keep slots in hand while the board is still moving: what drives may change the picture.
                if (frees == 0 && slotsAfter < 2 && (anyMoving || logic.isFilling)) continue;
            }
            if (score > bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>The bus wanted has been out of sight too long: choose among those in sight.</summary>
    bool inSightOnly;
    readonly List<int> parkedColour = new(), parkedFree = new();
    readonly List<Bus> candidates = new(), blocked = new();

    /// <summary>
    /// The visible queue seated in order on the parked buses (and one more of <paramref name="extraColour"/>):
    /// how many sit, where the queue then stops, and how many buses fill and drive off.
    /// </summary>
    (int seated, int head, int departed) Seat(ReadOnlySpan<int> queue, int extraColour, int extraChairs)
    {
        Span<int> colour = stackalloc int[parkedColour.Count + 1];
        Span<int> free = stackalloc int[parkedColour.Count + 1];
        int n = 0;
        for (int i = 0; i < parkedColour.Count; i++) { colour[n] = parkedColour[i]; free[n] = parkedFree[i]; n++; }
        if (extraColour >= 0) { colour[n] = extraColour; free[n] = extraChairs; n++; }
        int seated = 0, departed = 0, q = 0;
        for (; q < queue.Length; q++)
        {
            int found = -1;
            for (int k = 0; k < n; k++)
                if (colour[k] == queue[q] && free[k] > 0) { found = k; break; }
            if (found < 0) break;
            seated++;
            if (--free[found] == 0) departed++;
        }
        return (seated, q, departed);
    }

    /// <summary>Where colour <paramref name="c"/> is first wanted at or after the head; the queue length when not at all.</summary>
    static int FirstNeed(ReadOnlySpan<int> queue, int head, int c)
    {
        for (int i = head; i < queue.Length; i++)
            if (queue[i] == c) return i - head;
        return queue.Length;
    }

    /// <summary>How many held-up buses of colour <paramref name="colour"/> would have a free way once <paramref name="b"/> has left.</summary>
    int FreesFor(Bus b, int colour)
    {
        if (colour < 0) return 0;
        int n = 0;
        foreach (var x in blocked)
        {
            if (x.indexColor != colour || (x.isMask && x.renderer!.ask.activeSelf)) continue;
            if (OnlyBlocker(x, b)) n++;
        }
        return n;
    }

    /// <summary>True when <paramref name="b"/> is all that stands in <paramref name="x"/>'s way out.</summary>
    static bool OnlyBlocker(Bus x, Bus b)
    {
        var hits = Hits;
        int n = Physics.OverlapCapsuleNonAlloc(x.transform.position, x.lineCheck.position, x.collider.size.X * 0.5f, hits, x.layerCheck);
        bool any = false, only = true;
        for (int i = 0; i < n && only; i++)
        {
            var t = hits[i].transform;
            if (t.IsChildOf(x.transform)) continue;
            if (!t.IsChildOf(b.transform)) only = false;
            else any = true;
        }
        Array.Clear(hits, 0, n);
        return only && any;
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

    // One buffer a thread: bots on other threads look at their own boards at the same time. Emptied after each
    // look, or it would hold the last board (and its whole world) alive after the play.
    [ThreadStatic] static Collider[]? hitBuffer;
    static Collider[] Hits => hitBuffer ??= new Collider[64];

    /// <summary>The bot's own look down the bus's way out: anything of the blocking layers in the corridor.</summary>
    static bool WayIsFree(Bus b)
    {
        var hits = Hits;
        int n = Physics.OverlapCapsuleNonAlloc(b.transform.position, b.lineCheck.position, b.collider.size.X * 0.5f, hits, b.layerCheck);
        bool free = true;
        for (int i = 0; i < n && free; i++)
            if (!hits[i].transform.IsChildOf(b.transform)) free = false;
        Array.Clear(hits, 0, n);
        return free;
    }
}
