/*
 * Builds a whole gameplay board from plain objects, so that tests can run the real scene without
 * shipped assets. BoardFixture.Content hands the scene a set of factories; BoardRun registers them
 * with inline levels and seeds the preferences, and its Load brings the scene up. A test then
 * reaches the managers through Mng.ins and plays by tapping world points and running the driver.
 * LevelOf shortens the writing of level data. The order to keep is construct, Load, use, Dispose.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.Tests.Board;

/// <summary>
/// A small board for the gameplay scene: plain objects with the components the rules need, laid out like
/// the shipped lot (camera straight down, slots above the lot, markers round it).
/// </summary>
static class BoardFixture
{
    /// <summary>
    /// Indexed by body type, in step with lengths: type 1 has 6 chairs and is 0.76 long. A new type
    /// needs an entry in both arrays.
    /// </summary>
    public static readonly int[] capacities = [4, 6, 10];
    static readonly float[] lengths = [0.56f, 0.76f, 1.0f];

    /// <summary>
    /// Layers are bit positions, shifted to make masks: 1 &lt;&lt; layerBodyClick is 1024. A bus
    /// root and its tap box use different layers, so looking for obstacles and looking for taps
    /// find different colliders.
    /// </summary>
    public const int layerGround = 0;
    public const int layerBus = 8;
    public const int layerBorder = 9;
    public const int layerBodyClick = 10;
    public const int layerSlot = 12;

    /// <summary>
    /// Shared by the boards of a test run, so a test can check a slot's theme by reference.
    /// </summary>
    public static readonly Sprite[] themeBgs = Sprites("bg");
    public static readonly Sprite[] themeDoors = Sprites("door");
    public static readonly Sprite[] themeBadges = Sprites("badge");
    public static readonly Sprite[] themeSlots = Sprites("slot");
    public static readonly Sprite vipImage = Sprites("vip")[0];
    public static readonly Sprite lockImage = Sprites("lock")[0];

    static Sprite[] Sprites(string name) =>
        Enumerable.Range(0, 3).Select(i => Sprite.Whole(Texture2D.FromPixels(1, 1, [255, 255, 255, 255], $"{name}{i}"))).ToArray();

    /// <summary>
    /// The builders are delegates, so objects appear when the scene calls them, not here. The two
    /// colour ranges run in opposite directions: index 2 is (0.25, 0.5, 0.75) in colorBus and
    /// (0.75, 0.5, 0.25) in colorHumans.
    /// </summary>
    public static GameplayContent Content() => new()
    {
        buildBus = Bus,
        buildBody = Body,
        bodyTypeCount = capacities.Length,
        buildVfxClick = () => Effect("Click", 0.5f),
        buildVfxCarHit = () => Effect("CarHit", 0.5f),
        buildVfxCarRun = () => Effect("CarRun", 0f),
        buildVfxCarFull = () => Effect("CarFull", 1f),
        buildVfxEmoji = i => Effect("Emoji" + i, 1f),
        emojiCount = 4,
        colorBus = Enumerable.Range(0, 8).Select(i => new Color(i / 8f, 0.5f, 1 - i / 8f)).ToArray(),
        colorHumans = Enumerable.Range(0, 8).Select(i => new Color(1 - i / 8f, 0.5f, i / 8f)).ToArray(),
        buildBoard = BuildBoard,
    };

    static GameObject Bus()
    {
        var go = new GameObject("Bus") { layer = layerBus };
        var bus = go.AddComponent<Curbside.Game.Bus>();
        bus.layerCheck = 1 << layerBus;
        bus.layerClick = 1 << layerBodyClick;
        bus.collider = go.AddComponent<BoxCollider>();
        bus.collider.isTrigger = true;
        bus.lineCheck = new GameObject("LineCheck", go.transform).transform;
        // The marker rectangle is 5 by 5.8, about 7.7 across its diagonal, so a point 8 ahead lies
        // beyond the lot from wherever in it the bus stands.
        bus.lineCheck.localPosition = new Vector3(0, 0, 8f);
        bus.posVFXFull = new GameObject("PosVFXFull", go.transform).transform;
        return go;
    }

    static GameObject Body(int type)
    {
        float len = lengths[type];
        var go = new GameObject("Body" + type);
        var body = go.AddComponent<BusRenderer>();
        body.index = type;
        body.hood = new GameObject("Hood", go.transform);
        body.arrow = new GameObject("Arrow", go.transform);
        body.chair = new GameObject("Chair", go.transform);
        body.chair.SetActive(false);
        body.ask = new GameObject("Ask", go.transform);
        body.ask.SetActive(false);
        body.posHead = new GameObject("Head", go.transform).transform;
        // Head and tail lie half a length from the origin, at z 0.38 and −0.38 for type 1, which
        // matches the ends of the collider box.
        body.posHead.localPosition = new Vector3(0, 0, len / 2);
        body.posTail = new GameObject("Tail", go.transform).transform;
        body.posTail.localPosition = new Vector3(0, 0, -len / 2);
        body.offsetCollider = new Vector3(0, 0.15f, 0);
        body.sizeCollider = new Vector3(0.3f, 0.3f, len);
        body.chairs = Enumerable.Range(0, capacities[type]).Select(i => new GameObject("Chair" + i, body.chair.transform).transform).ToArray();
        var model = new GameObject("Model", go.transform);
        var parts = new GameObject("Parts", model.transform);
        // The tap box sits three levels below the body (Model, Parts, Click). Keep that depth,
        // because the tap relies on it to get from the collider back to the body.
        var click = new GameObject("Click", parts.transform) { layer = layerBodyClick };
        var box = click.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.15f, 0);
        box.size = new Vector3(0.3f, 0.3f, len);
        var paint = parts.AddComponent<MeshRenderer>();
        body.renderers = [paint];
        return go;
    }

    /// <summary>
    /// A life of 0, as CarRun has, means the effect does not end by itself and its user must call
    /// Die.
    /// </summary>
    static GameObject Effect(string name, float life)
    {
        var go = new GameObject(name);
        var vfx = go.AddComponent<VFX>();
        vfx.vfx = go.AddComponent<ParticleSystem>();
        vfx.vfxChild = [vfx.vfx];
        vfx.timeLife = life;
        return go;
    }

    static BoardParts BuildBoard()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 10, 0);
        // Looking straight down without perspective, the camera shows a point at the same place
        // whatever its height, so a test can tap a world position directly.
        camGo.transform.rotation = MathUtil.Euler(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;

        var ground = new GameObject("Ground") { layer = layerGround };
        var g = ground.AddComponent<BoxCollider>();
        // Centre −0.05 and thickness 0.1 put the top face at y = 0, the height at which buses are
        // placed.
        g.center = new Vector3(0, -0.05f, 0);
        g.size = new Vector3(30, 0.1f, 30);

        var slots = new List<Slot>();
        // Index 0 is the VIP slot, 1 and 2 are open, 3 and 4 are locked. The names start at Slot4,
        // and the number in them ends up in the click event.
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Slot" + (i + 4), null) { layer = layerSlot };
            // Slots 0.7 apart with boxes 0.6 wide leave a gap of 0.1, so neighbouring tap areas do
            // not overlap.
            go.transform.position = new Vector3(-1.5f + i * 0.7f, 0, 4.7f);
            var slot = go.AddComponent<Slot>();
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.6f, 0.1f, 1f);
            slot.layerClick = 1 << layerSlot;
            slot.point = new GameObject("Point", go.transform).transform;
            slot.point.localPosition = new Vector3(0, 0, -0.59f);
            slot.bg = new GameObject("Bg", go.transform).AddComponent<SpriteRenderer>();
            slot.isVip = i == 0;
            slot.isLock = i >= 3;
            slot.bg.sprite = slot.isVip ? vipImage : slot.isLock ? lockImage : null;
            slots.Add(slot);
        }

        // The order is left, right, top, bottom, as in BusBoard. The side markers run from z −5 to
        // 7 and the others from x −3 to 3, so they cross at the corners and leave no opening.
        var borders = new[]
        {
            Marker("Left", new Vector3(-2.5f, 0, 1), new Vector3(0.1f, 1, 12)),
            Marker("Right", new Vector3(2.5f, 0, 1), new Vector3(0.1f, 1, 12)),
            Marker("Top", new Vector3(0, 0, 3.6f), new Vector3(6, 1, 0.1f)),
            Marker("Bottom", new Vector3(0, 0, -2.2f), new Vector3(6, 1, 0.1f)),
        };

        var door = new GameObject("Door");
        door.transform.position = new Vector3(1.8f, 0, 5.2f);
        var text = new GameObject("CountText", door.transform).AddComponent<TextMesh>();
        var badge = new GameObject("Badge", door.transform).AddComponent<SpriteRenderer>();
        var doorBg = new GameObject("DoorBg", door.transform).AddComponent<SpriteRenderer>();
        var bg = new GameObject("Bg").AddComponent<SpriteRenderer>();

        // The theme arrays have three entries apiece, one for each theme. The click mask takes in
        // the ground as well as the tap boxes, so a tap beside the buses still hits something and
        // can show the marker.
        return new BoardParts
        {
            camera3D = cam,
            slots = slots,
            borders = borders,
            busParent = new GameObject("Buses").transform,
            textHuman = text,
            sprBg = bg,
            sprDoorBg = doorBg,
            sprCountHuman = badge,
            spBgs = themeBgs,
            spDoorBgs = themeDoors,
            spCountHumans = themeBadges,
            spSlotNormals = themeSlots,
            posCountTextHuamns = [new(0.1f, 0.2f), new(0.3f, 0.4f), new(0.5f, 0.6f)],
            posTextHuamns = [0.7f, 0.8f, 0.9f],
            layerClickBus = (1 << layerGround) | (1 << layerBodyClick),
        };
    }

    static Transform Marker(string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name) { layer = layerBorder, tag = "Border" };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        // A trigger reports contact without being an obstacle, and a bus has to drive through the
        // marker to reach the road.
        box.isTrigger = true;
        box.size = size;
        return go.transform;
    }
}

/// <summary>One run of the gameplay scene on a headless driver with the fixture board and inline levels, in a test world of its own.</summary>
sealed class BoardRun : IDisposable
{
    public readonly TestWorld game;
    public TestDriver driver => game.driver;
    public FakePlatform platform => game.platform;

    /// <summary>
    /// Looked up on each use and not stored, so these work only once Load has brought up the
    /// managers.
    /// </summary>
    public MngLogic logic => Mng.ins.logic;
    public MngPool pool => Mng.ins.pool;
    public MngUI ui => Mng.ins.ui;
    public Camera camera => logic.camera3D;

    public BoardRun(int savedLevel, params Level[] levels) : this(null, savedLevel, levels) { }

    /// <param name="settings">The build's settings, there before any manager wakes; none: every value is the code's default.</param>
    public BoardRun(IConfiguration? settings, int savedLevel, params Level[] levels)
    {
        // The world comes first, so that the preferences below are written into it, and everything
        // is in place before the scene loads.
        game = new TestWorld(settings: settings);
        PlayerPrefs.SetInt(PrefKeys.Level, savedLevel);
        // The day's calendar has already shown itself, so it does not open over the board.
        PlayerPrefs.SetInt("OpenDaily0", 1);
        // Maps each position to the level of the same number: three levels give [1, 2, 3]. The
        // field is static and outlives the run, so each run sets it anew.
        MngLogic.configLv = Enumerable.Range(1, levels.Length).ToArray();
        GameplayScene.Register(BoardFixture.Content, () => levels);
    }

    /// <summary>Loads the scene; set-up runs in the first frame.</summary>
    public BoardRun Load()
    {
        driver.LoadScene(GameplayScene.Name);
        return this;
    }

    /// <summary>The same level position for every entry, so any saved level up to <paramref name="count"/> plays it.</summary>
    public static Level[] Repeat(Level level, int count) => Enumerable.Repeat(level, count).ToArray();

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap at a world point: press on one frame, release on the next.</summary>
    public void Tap(Vector3 world) => driver.TapScreen(ScreenOf(world));

    public void Dispose() => game.Dispose();
}

static class LevelOf
{
    /// <summary>
    /// The argument order differs from that of BusData. Bus(0.45f, 0f, 0, 2) is type 0 and colour 2
    /// at x 0.45, heading up the lot.
    /// </summary>
    public static BusData Bus(float x, float z, int type, int color, float angle = 0, bool mask = false) =>
        new(angle, new Vector3(x, 0, z), mask, type, color);

    /// <summary>
    /// Tests rely on pool.buss having the same order as these arguments.
    /// </summary>
    public static Level Lot(params BusData[] buses) => new() { busDatas = buses, name = "fixture" };
}
