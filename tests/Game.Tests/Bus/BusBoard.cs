/*
 * Assembles a lot by hand, without loading the gameplay scene, for tests that follow single buses
 * closely. The constructor builds the world, camera, templates, pool, UI, markers and slots, then
 * the rules and the root that ties the managers together, and runs one frame on an empty level. A
 * test then adds buses with AddBus or ParkedBus, sends them off with Tap and advances time with
 * Step or RunUntil. Disposing the board disposes its world.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Game.Tests.Buses;

/// <summary>
/// A small lot for bus tests: the real root, rules, pools and slots, a camera looking straight down, four
/// road markers (left x = −3, right x = 3, top z = 4, bottom z = −3) and a row of slots above the lot.
/// Bodies are plain boxes: type 0 has 4 chairs, type 1 has 6. Buses are added the way the level set-up
/// adds them.
/// </summary>
sealed class BusBoard : IDisposable
{
    public const int clickLayer = 10;
    public const float leftX = -3f, rightX = 3f, topZ = 4f, bottomZ = -3f;
    public const float slotZ = 6f;
    /// <summary>
    /// Indexed by body type; BuildBody makes this many chairs, and a type other than 0 or 1 fails
    /// on the lookup.
    /// </summary>
    public static readonly int[] chairsByType = [4, 6];

    public readonly TestWorld game;
    public TestDriver driver => game.driver;
    public readonly MngLogic logic;
    public readonly MngPool pool;
    public readonly MngUI ui;
    public readonly Camera cam;
    public readonly LevelComplete levelComplete;
    public readonly Sprite normalSlot;
    public readonly Transform left, right, top, bottom;

    /// <param name="slotXs">World x of each slot, in slot order; entry 0 is the VIP slot.</param>
    public BusBoard(float[]? slotXs = null, int level = 30)
    {
        // The world must exist before the preferences and objects that go into it. Level 30 is
        // past the first 25 positions, where bodies are enlarged, so the sizes given below hold as
        // written.
        game = new TestWorld();
        PlayerPrefs.SetInt(PrefKeys.Level, level);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 10f, 0f);
        camGo.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;

        // Templates are built under a switched-off parent, so they take no part in the lot
        // themselves.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var root = new GameObject("Mng");

        normalSlot = Sprite.Whole(Texture2D.FromPixels(1, 1, [255, 255, 255, 255], "slot-normal"));

        pool = root.AddComponent<MngPool>(p =>
        {
            p.busPrefab = Prefab.Make<Bus>("Bus", BuildBus, holder.transform);
            p.busRendererPrefabs = [
                Prefab.Make<BusRenderer>("Body0", () => BuildBody(0), holder.transform),
                Prefab.Make<BusRenderer>("Body1", () => BuildBody(1), holder.transform),
            ];
            p.vfxClickPrefab = Prefab.Make<VFX>("Click", () => BuildVfx("Click", 0.5f), holder.transform);
            p.vfxCarHitPrefab = Prefab.Make<VFX>("Hit", () => BuildVfx("Hit", 0.5f), holder.transform);
            // Life 0 keeps the driving trail alive until the bus ends it; the other effects end
            // after their own time.
            p.vfxCarRunPrefab = Prefab.Make<VFX>("Run", () => BuildVfx("Run", 0f), holder.transform);
            p.vfxCarFullPrefab = Prefab.Make<VFX>("Full", () => BuildVfx("Full", 1f), holder.transform);
            p.busParent = new GameObject("Buses", root.transform).transform;
            p.humanParent = new GameObject("Humans", root.transform).transform;
            p.garaParent = new GameObject("Garas", root.transform).transform;
            p.vfxParent = new GameObject("VFX", root.transform).transform;
        });

        var completeGo = new GameObject("LevelComplete", root.transform);
        // Switched off before the component is added, so the level-complete screen starts hidden.
        completeGo.SetActive(false);
        levelComplete = completeGo.AddComponent<LevelComplete>();
        ui = root.AddComponent<MngUI>(u => u.levelComplete = levelComplete);

        left = Marker("Left", new Vector3(leftX, 0f, 0f), new Vector3(0.2f, 2f, 30f));
        right = Marker("Right", new Vector3(rightX, 0f, 0f), new Vector3(0.2f, 2f, 30f));
        top = Marker("Top", new Vector3(0f, 0f, topZ), new Vector3(30f, 2f, 0.2f));
        bottom = Marker("Bottom", new Vector3(0f, 0f, bottomZ), new Vector3(30f, 2f, 0.2f));

        var slots = new List<Slot>();
        // By default one VIP slot at x −2 and three ordinary ones. Passing two values leaves a
        // single ordinary slot, which is how a test fills up the parking.
        float[] xs = slotXs ?? [-2f, -1f, 0f, 1f];
        for (int i = 0; i < xs.Length; i++) slots.Add(MakeSlot(i, xs[i], isVip: i == 0));

        // Comes after the pool, UI, markers and slots, since it is handed the finished slots and
        // markers; the root below then needs all three managers.
        logic = root.AddComponent<MngLogic>(l =>
        {
            // An empty level: the lot is filled by the test itself.
            l.levels = [new Level { name = "empty" }];
            l.colorBus = [Color.red, Color.green, Color.blue, Color.yellow, Color.white, Color.black, Color.gray, new Color(1f, 0f, 1f)];
            // Both names point to the same array, so a colour index means the same for buses and
            // passengers.
            l.colorHumans = l.colorBus;
            l.slots = slots;
            l.borders = [left, right, top, bottom];
            // This lot has no ground object, so the mask holds just the layer of the tap boxes.
            l.layerClickBus = 1 << clickLayer;
            l.allCamearas = [cam];
            // One sprite for all three themes, so a test can compare with normalSlot whichever
            // theme is in use.
            l.spSlotNormals = [normalSlot, normalSlot, normalSlot];
        });
        root.AddComponent<Mng>(m => { m.logic = logic; m.ui = ui; m.pool = pool; });

        // Runs the set-up of the empty level before any bus exists, so it leaves the markers where they are.
        driver.host.Step();
    }

    public List<Slot> slots => logic.slots;

    Transform Marker(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { layer = Bus.layerBorder, tag = Bus.tagBorder };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Buses must be able to drive through a marker; contact with it tells them that they have
        // reached the road.
        box.isTrigger = true;
        return go.transform;
    }

    Slot MakeSlot(int i, float x, bool isVip)
    {
        // Numbered from 4, like the slots of the fixture board. There is no collider or click mask
        // here, so these slots are not meant to be tapped.
        var go = new GameObject($"Slot{i + 4}");
        go.transform.position = new Vector3(x, -8f, slotZ);
        var point = new GameObject("Point", go.transform).transform;
        // Set in world space, because the slot object itself lies far below at y −8. The marker is
        // 0.2 thick and ends at z 4.1, so the point at 4.11 is just past its outer edge.
        point.position = new Vector3(x, 0f, topZ + 0.11f);
        var bg = new GameObject("Bg", go.transform).AddComponent<SpriteRenderer>();
        return go.AddComponent<Slot>(s => { s.point = point; s.bg = bg; s.isVip = isVip; });
    }

    static GameObject BuildBus()
    {
        var go = new GameObject("Bus") { layer = Bus.layerBus };
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var line = new GameObject("LineCheck", go.transform).transform;
        // Long enough to see anything standing between the bus and the road.
        line.localPosition = new Vector3(0f, 0f, 20f);
        var full = new GameObject("PosVFXFull", go.transform).transform;
        full.localPosition = new Vector3(0f, 1f, 0f);
        var bus = go.AddComponent<Bus>();
        bus.collider = box;
        bus.lineCheck = line;
        bus.posVFXFull = full;
        // The bus looks for obstacles among other buses and for taps on the separate layer of the
        // body's tap box.
        bus.layerCheck = 1 << Bus.layerBus;
        bus.layerClick = 1 << clickLayer;
        return go;
    }

    static GameObject BuildBody(int type)
    {
        var go = new GameObject($"Body{type}");
        var body = go.AddComponent<BusRenderer>();
        body.index = type;
        body.hood = new GameObject("Hood", go.transform);
        body.arrow = new GameObject("Arrow", go.transform);
        body.chair = new GameObject("Chair", go.transform);
        body.chair.SetActive(false);
        body.ask = new GameObject("Ask", go.transform);
        body.ask.SetActive(false);
        body.posTail = new GameObject("Tail", go.transform).transform;
        body.posTail.localPosition = new Vector3(0f, 0f, -1f);
        body.posHead = new GameObject("Head", go.transform).transform;
        body.posHead.localPosition = new Vector3(0f, 0f, 1f);
        // Both types have the same box, 2 long and 0.8 wide. A bus at z 0 facing up ends at z 1,
        // and one at z 2.5 turned by 90 degrees begins at 2.1, so there is 1.1 to drive before
        // they bump.
        body.sizeCollider = new Vector3(0.8f, 0.5f, 2f);
        body.offsetCollider = new Vector3(0f, 0.25f, 0f);

        // The tap target sits three levels under the body, as the tap expects.
        var model = new GameObject("Model", go.transform);
        var mesh = new GameObject("Mesh", model.transform);
        var hit = new GameObject("Hit", mesh.transform) { layer = clickLayer };
        hit.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 2f);
        var paint = mesh.AddComponent<MeshRenderer>();
        body.renderers = [paint];

        body.chairs = new Transform[chairsByType[type]];
        for (int i = 0; i < body.chairs.Length; i++)
            body.chairs[i] = new GameObject($"Chair{i}", body.chair.transform).transform;
        return go;
    }

    static GameObject BuildVfx(string name, float life)
    {
        var go = new GameObject(name);
        var fx = go.AddComponent<VFX>();
        fx.timeLife = life;
        var ps = go.AddComponent<ParticleSystem>();
        // Keeps the particles from starting on their own when the object is made.
        ps.playOnAwake = false;
        fx.vfx = ps;
        fx.vfxChild = [ps];
        return go;
    }

    /// <summary>A bus in the lot, set up as the level set-up does it.</summary>
    public Bus AddBus(float x, float z, float angle, int type = 0, int color = 0, bool mask = false)
    {
        // The pool may return a bus used before, so position, heading and type are set again here.
        // Angle 0 heads for the top marker and 180 for the bottom one.
        var bus = pool.GetBus();
        bus.transform.localPosition = new Vector3(x, 0f, z);
        bus.transform.localEulerAngles = new Vector3(0f, angle, 0f);
        bus.Initialized(type, color, mask);
        return bus;
    }

    /// <summary>A bus standing in <paramref name="slot"/> as if it had parked there.</summary>
    public Bus ParkedBus(Slot slot, int type = 0, int color = 0)
    {
        // Set up at (−10, −10), clear of the markers and the lot, so that it touches nothing
        // before it is moved into the slot.
        var bus = AddBus(-10f, -10f, 0f, type, color);
        var at = slot.transform.position;
        // Takes x and z from the slot but not its height, which is −8 on this board.
        bus.transform.position = new Vector3(at.X, Bus.parkedY, at.Z);
        bus.transform.localEulerAngles = Bus.parkedPose;
        // With its collider off, a parked bus neither blocks others nor sets off a marker.
        bus.collider.enabled = false;
        // Marks the slot as taken. The reservation in busMoving is left alone, as it belongs to a
        // bus still on its way.
        slot.bus = bus;
        return bus;
    }

    /// <summary>Taps the screen over the bus's roof.</summary>
    public void Tap(Bus bus)
    {
        // The depth is dropped. The tap aims at the bus's current position, so it also works on
        // one that has moved.
        var s = cam.WorldToScreenPoint(bus.transform.position);
        driver.TapScreen(new Vector2(s.X, s.Y));
    }

    public void Step(int frames = 1) => driver.host.Step(frames);
    public bool RunUntil(Func<bool> condition, float seconds = 10f) => driver.RunUntil(condition, seconds);

    public void Dispose() => game.Dispose();
}
