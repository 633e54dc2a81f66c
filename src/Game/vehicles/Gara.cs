using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// A garage in the lot: it holds a queue of buses and lets them out one at a time. The bus standing at its
/// exit is its current bus; once that one has driven out of the exit box on a free path, the barrier swings
/// up and the next bus grows out of the garage to the exit. The roof badge shows how many are left and the
/// colour of the next one, which may be swapped (from any garage) for the colour the head passenger needs.
/// </summary>
public partial class Gara : Behaviour
{
    /// <summary>Buses still inside, as a decimal number.</summary>
    public TextMesh? countText;
    /// <summary>Badge behind the count; its second material shows the colour of the next bus.</summary>
    public MeshRenderer? bgCount;
    /// <summary>Holder of the count display, turned against the garage's own yaw.</summary>
    public Transform? axisPopup;
    /// <summary>The body that shakes when a bus bumps into it; rests at local (0, 0, 0).</summary>
    public Transform? renderer;
    /// <summary>Layers of the bus contact boxes the exit checks see.</summary>
    public int layerCheck;
    /// <summary>Closed at local rotation (0, 0, 0), open at (0, 0, −60).</summary>
    public Transform? barrier;
    /// <summary>The exit point; moved to <see cref="posPointCheck"/> of the bus type it waits for.</summary>
    public Transform? pointCheck;
    /// <summary>The exit point's local position for each bus type.</summary>
    public Vector3[] posPointCheck = [];
    /// <summary>Buses still inside, next first (x = body type, y = colour). Held by reference.</summary>
    public List<Vector2Int> buss = new();
    /// <summary>World centre of the exit box; zero while no current bus has been found.</summary>
    public Vector3 posCheckValue = Vector3.Zero;
    /// <summary>Half size of the exit box.</summary>
    public Vector3 sizeCheckValue;
    /// <summary>The exit box is being watched.</summary>
    public bool isCheckBus;
    /// <summary>The bus at the exit, or none.</summary>
    public Bus? busCurrent;
    /// <summary>What the last overlap query found: its first entries, the rest cleared.</summary>
    public Collider[] colliders = new Collider[8];

    /// <summary>How far from the exit point a bus's box may be for the garage to adopt it.</summary>
    public const float searchRadius = 0.1f;
    public static readonly Vector3 barrierOpen = new(0f, 0f, -60f);
    public const float barrierTurn = 0.1f;
    /// <summary>Real seconds from the release to the barrier starting to close.</summary>
    public const float barrierHold = 0.3f;
    public const float growTime = 0.2f;
    /// <summary>The count display's fixed yaw on screen, whatever way the garage faces.</summary>
    public const float popupYaw = -23f;
    public static readonly Vector3 badgeEuler = new(-90f, 180f, 0f);

    static MngLogic Logic => Mng.ins.logic;
    static MngPool Pool => Mng.ins.pool;

    float Yaw => transform.localEulerAngles.Y;

    // ---------------- set-up ----------------

    /// <summary>Takes the queue the level set-up drew for this garage and paints the display.</summary>
    public void Initialized(List<Vector2Int> buss)
    {
        this.buss = buss;
        ShowCount();
        // An empty queue leaves the badge as the template painted it; such a garage never does anything.
        if (buss.Count > 0) PaintBadge(buss[0].y);
        if (axisPopup != null) axisPopup.localRotation = MathUtil.Euler(0f, popupYaw - Yaw, 0f);
        if (bgCount != null) bgCount.transform.rotation = MathUtil.Euler(badgeEuler);
    }

    void ShowCount()
    {
        if (countText != null) countText.text = NumberText.Of(buss.Count);
    }

    void PaintBadge(int color)
    {
        if (bgCount == null || bgCount.materials.Length < 2) return;
        var colors = Logic.colorBus;
        bgCount.materials[1].color = color >= 0 && color < colors.Length ? colors[color] : Color.white;
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        // After its last release a garage watches nothing.
        if (buss.Count == 0) return;
        if (posCheckValue == Vector3.Zero) Search();
        else if (isCheckBus) Watch();
    }

    /// <summary>Looks for the bus standing at the exit; repeats every frame until one is found.</summary>
    void Search()
    {
        if (pointCheck == null) return;
        // Hits come in creation order, so the buffer's first entry is the first collider however many there are.
        if (Query(Shape.Sphere, pointCheck.position, Vector3.Zero) == 0) return;
        // Only the first collider counts; one that belongs to no bus of the pool means try again next frame.
        var first = colliders[0];
        foreach (var bus in Pool.buss)
        {
            if (bus == null || bus.collider != first) continue;
            busCurrent = bus;
            bus.gara = this;
            BuildExitBox(bus.indexType);
            isCheckBus = true;
            return;
        }
    }

    /// <summary>Releases the next bus once the current one has driven clear of the exit box on a free path.</summary>
    void Watch()
    {
        var bus = busCurrent;
        if (bus == null) return;
        int n = Query(Shape.Box, posCheckValue, sizeCheckValue);
        for (int i = 0; i < n; i++)
            if (colliders[i].transform == bus.transform) return;
        // A blocked bus drives forward only to bump, so it never counts as gone.
        if (bus.countBlocked != 0 || !bus.isMove) return;
        isCheckBus = false;
        ZenBus(bus);
    }

    enum Shape { Sphere, Box }

    /// <summary>
    /// The exit queries run every frame, so they fill <see cref="colliders"/> instead of making a new array; a
    /// full buffer may have cut the list short, so it grows and the query runs again. Returns how many were found.
    /// </summary>
    int Query(Shape shape, Vector3 center, Vector3 halfSize)
    {
        int n;
        while (true)
        {
            n = shape == Shape.Sphere
                ? Physics.OverlapSphereNonAlloc(center, searchRadius, colliders, layerCheck)
                : Physics.OverlapBoxNonAlloc(center, halfSize, colliders, transform.rotation, layerCheck);
            if (n < colliders.Length) break;
            colliders = new Collider[colliders.Length * 2];
        }
        Array.Clear(colliders, n, colliders.Length - n);
        return n;
    }

    /// <summary>
    /// The exit box for bus type <paramref name="indexType"/>: the exit point moved for that type, plus the
    /// body template's collider offset (in world axes), half the template's collider size, turned with the garage.
    /// </summary>
    void BuildExitBox(int indexType)
    {
        if (pointCheck == null) return;
        if (indexType >= 0 && indexType < posPointCheck.Length) pointCheck.localPosition = posPointCheck[indexType];
        var templates = Pool.busRendererPrefabs;
        var offset = Vector3.Zero;
        var size = Vector3.Zero;
        if (indexType >= 0 && indexType < templates.Length)
        {
            offset = templates[indexType].offsetCollider;
            size = templates[indexType].sizeCollider;
        }
        posCheckValue = pointCheck.position + offset;
        sizeCheckValue = size * 0.5f;
    }

    // ---------------- release ----------------

    /// <summary>
    /// Lets the next bus out when <paramref name="bus"/> is the current bus; a call with no bus therefore goes
    /// on only while the garage has no current bus.
    /// </summary>
    public void ZenBus(Bus? bus)
    {
        if (bus != busCurrent || buss.Count == 0) return;
        // Nothing is watched until the new bus stands at the exit, so no second release can start meanwhile.
        isCheckBus = false;
        BuildExitBox(buss[0].x);

        if (barrier == null)
        {
            Spawn();
            return;
        }
        barrier.TweenLocalRotate(barrierOpen, barrierTurn).SetEase(Ease.Linear).OnComplete(spawn ??= Spawn);
        Tweens.Delay(barrierHold, closeBarrier ??= CloseBarrier).SetUpdate(true).SetTarget(barrier);
    }

    // A garage opens its barrier and grows a bus out at every release: the calls are made with it.
    Action? spawn, closeBarrier, grown;

    protected override void Awake()
    {
        spawn = Spawn;
        closeBarrier = CloseBarrier;
        grown = Grown;
    }
    // The bus growing out now. Only one grows at a time: the next release waits until this one is watched.
    Bus? growing;

    void CloseBarrier()
    {
        var arm = barrier;
        if (arm != null && !arm.gameObject.isDestroyed) arm.TweenLocalRotate(Vector3.Zero, barrierTurn).SetEase(Ease.Linear);
    }

    void Grown()
    {
        // Its home in the lot is the exit point; from now on the garage watches it.
        var bus = growing;
        growing = null;
        if (bus == null) return;
        bus.SetPosBegin();
        isCheckBus = true;
    }

    /// <summary>The barrier is open: the next bus grows out of the garage to the exit point.</summary>
    void Spawn()
    {
        if (buss.Count == 0 || pointCheck == null) return;
        var entry = buss[0];
        var bus = Pool.GetBus();
        busCurrent = bus;
        var t = bus.transform;
        t.position = transform.position;
        t.localRotation = MathUtil.Euler(0f, Yaw, 0f);
        t.localScale = Vector3.Zero;
        // Released buses are never masked.
        bus.Initialized(entry.x, entry.y, false);
        bus.gara = this;

        t.TweenMove(pointCheck.position, growTime).SetEase(Ease.Linear);
        growing = bus;
        t.TweenScale(Vector3.One, growTime).SetEase(Ease.Linear).OnComplete(grown ??= Grown);

        buss.RemoveAt(0);
        ShowCount();
        if (buss.Count == 0) return;
        SwapForHead();
        PaintBadge(buss[0].y);
    }

    /// <summary>
    /// Gives this garage's next bus the colour the head passenger needs, taking it from the first garage (this
    /// one included) that holds a bus of that colour. Only this garage's badge is repainted; another garage's
    /// badge catches up when it releases.
    /// </summary>
    void SwapForHead()
    {
        var humans = Logic.humans;
        if (humans.Count == 0 || humans[0] == null) return;
        int color = humans[0].index;
        if (buss[0].y == color) return;
        foreach (var gara in Pool.garas)
        {
            if (gara == null) continue;
            var queue = gara.buss;
            for (int i = 0; i < queue.Count; i++)
            {
                if (queue[i].y != color) continue;
                (queue[i], buss[0]) = (buss[0], queue[i]);
                return;
            }
        }
    }

    // ---------------- knock ----------------

    /// <summary>A bus drove into the garage: the body jumps a little along its way and springs back.</summary>
    public void Shake(Vector3 delta)
    {
        if (renderer == null) return;
        var n = delta.Length() > 0.00001f ? Vector3.Normalize(delta) : Vector3.Zero;
        var body = renderer;
        Tweens.Kill(body);
        var seq = Tweens.Sequence();
        seq.Append(body.TweenLocalMove(n * 0.1f, 0.05f).SetEase(Ease.Linear));
        seq.Append(body.TweenLocalMove(Vector3.Zero, 0.1f).SetEase(Ease.OutElastic));
        seq.SetTarget(body);
    }
}
