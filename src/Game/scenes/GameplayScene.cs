using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>What the board looks like: templates, the colour tables and the board itself.</summary>
public sealed class GameplayContent
{
    public required Func<GameObject> buildBus;
    /// <summary>Body of a body type; index = body type.</summary>
    public required Func<int, GameObject> buildBody;
    public required int bodyTypeCount;
    public required Func<GameObject> buildVfxClick;
    public required Func<GameObject> buildVfxCarHit;
    public required Func<GameObject> buildVfxCarRun;
    public required Func<GameObject> buildVfxCarFull;
    public Func<int, GameObject>? buildVfxEmoji;
    public int emojiCount;
    /// <summary>Garage and conveyor templates; absent ones get the stock garage and conveyor.</summary>
    public Func<GameObject>? buildGara;
    public Func<GameObject>? buildGaraMove;
    /// <summary>The passenger template; without one the stock figure of <see cref="HumanArt"/> stands in the queue.</summary>
    public Func<GameObject>? buildHuman;
    public required Color[] colorBus;
    public required Color[] colorHumans;
    /// <summary>Builds the lot, the road, the slots, the door and the camera, and says where they are.</summary>
    public required Func<BoardParts> buildBoard;
}

/// <summary>The parts of the built board the rules are wired to.</summary>
public sealed class BoardParts
{
    public required Camera camera3D;
    /// <summary>Cameras in the order of <see cref="MngLogic.allCamearas"/>; entry 0 frames the lot.</summary>
    public Camera[]? allCameras;
    public GameObject? cameraVIP;
    /// <summary>Slots in their fixed order, the VIP slot first.</summary>
    public required List<Slot> slots;
    /// <summary>Road markers: left, right, top, bottom.</summary>
    public required Transform[] borders;
    /// <summary>Bus container; it must share x and z with the world.</summary>
    public Transform? busParent;
    public Transform? garaParent;
    public Transform? humanParent;
    public TextMesh? textHuman;
    public SpriteRenderer? sprBg;
    public SpriteRenderer? sprDoorBg;
    public SpriteRenderer? sprCountHuman;
    public Sprite?[] spBgs = [];
    public Sprite?[] spDoorBgs = [];
    public Sprite?[] spCountHumans = [];
    public Sprite?[] spSlotNormals = [];
    public Vector2[] posCountTextHuamns = [];
    public float[] posTextHuamns = [];
    /// <summary>Layers the tap ray hits (the ground and the bus bodies).</summary>
    public int layerClickBus = -1;
}

/// <summary>
/// Builds the gameplay scene: the root and its managers, the pools with their templates, the board, and
/// the screens the board talks to.
/// </summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

    /// <summary>Registers the scene with the given content and levels (in authoring order).</summary>
    public static void Register(Func<GameplayContent> content, Func<Level[]> levels) =>
        SceneManager.Register(Name, () => Build(content(), levels()));

    public static void Build(GameplayContent content, Level[] levels)
    {
        var root = new GameObject("Mng");
        var mng = root.AddComponent<Mng>();
        var logic = new GameObject("MngLogic", root.transform).AddComponent<MngLogic>();
        var pool = new GameObject("MngPool", root.transform).AddComponent<MngPool>();
        var ui = new GameObject("MngUI", root.transform).AddComponent<MngUI>();
        mng.logic = logic;
        mng.pool = pool;
        mng.ui = ui;

        ColorSymbols.Load();
        var board = content.buildBoard();
        WireLogic(logic, content, board, levels);
        BuildPool(pool, content, board);
        BuildScreens(ui);
        ScreenPreview.AddTo(root);
    }

    static void WireLogic(MngLogic logic, GameplayContent content, BoardParts board, Level[] levels)
    {
        logic.levels = levels;
        logic.colorBus = content.colorBus;
        logic.colorHumans = content.colorHumans;
        logic.camera3D = board.camera3D;
        logic.allCamearas = board.allCameras ?? [board.camera3D];
        logic.cameraVIP = board.cameraVIP ?? new GameObject("CameraVIP");
        if (board.cameraVIP == null) logic.cameraVIP.SetActive(false);
        logic.slots = board.slots;
        logic.borders = board.borders;
        logic.layerClickBus = board.layerClickBus;
        logic.textHuman = board.textHuman!;
        logic.sprBg = board.sprBg!;
        logic.sprDoorBg = board.sprDoorBg!;
        logic.sprCountHuman = board.sprCountHuman!;
        logic.spBgs = board.spBgs;
        logic.spDoorBgs = board.spDoorBgs;
        logic.spCountHumans = board.spCountHumans;
        logic.spSlotNormals = board.spSlotNormals;
        logic.posCountTextHuamns = board.posCountTextHuamns;
        logic.posTextHuamns = board.posTextHuamns;
    }

    static void BuildPool(MngPool pool, GameplayContent content, BoardParts board)
    {
        // Templates are parked under a switched-off holder, so they never play; the pool copies them.
        var prefabs = new GameObject("Prefabs");
        prefabs.SetActive(false);
        var holder = prefabs.transform;

        pool.busPrefab = Prefab.Make<Bus>("Bus", content.buildBus, holder);
        pool.busRendererPrefabs = new BusRenderer[content.bodyTypeCount];
        for (int i = 0; i < content.bodyTypeCount; i++)
        {
            int type = i;
            var body = Prefab.Make<BusRenderer>("BusRenderer" + type, () => content.buildBody(type), holder);
            body.index = type;
            pool.busRendererPrefabs[i] = body;
        }
        pool.vfxClickPrefab = Prefab.Make<VFX>("VFXClick", content.buildVfxClick, holder);
        pool.vfxCarHitPrefab = Prefab.Make<VFX>("VFXCarHit", content.buildVfxCarHit, holder);
        pool.vfxCarRunPrefab = Prefab.Make<VFX>("VFXCarRun", content.buildVfxCarRun, holder);
        pool.vfxCarFullPrefab = Prefab.Make<VFX>("VFXCarFull", content.buildVfxCarFull, holder);
        if (content.buildVfxEmoji != null)
        {
            var emojis = new VFX[content.emojiCount];
            for (int i = 0; i < emojis.Length; i++)
            {
                int k = i;
                emojis[i] = Prefab.Make<VFX>("VFXEmoji" + k, () => content.buildVfxEmoji(k), holder);
            }
            pool.vfxEmojiPrefabs = emojis;
        }
        pool.garaPrefab = Prefab.Make<Gara>("Gara", content.buildGara ?? GarageArt.BuildGara, holder);
        pool.garaMovePrefab = Prefab.Make<GaraMove>("GaraMove", content.buildGaraMove ?? GarageArt.BuildGaraMove, holder);
        // Content without a passenger of its own gets the stock figure.
        pool.humanPrefab = Prefab.Make<Human>("Human", content.buildHuman ?? HumanArt.BuildHuman, holder);

        pool.busParent = board.busParent ?? new GameObject("Buses").transform;
        pool.garaParent = board.garaParent ?? new GameObject("Garas").transform;
        pool.humanParent = board.humanParent ?? new GameObject("Humans").transform;
        pool.vfxParent = new GameObject("VFX").transform;
    }

    /// <summary>The screens: the play screen and its dialogs, then placeholders for any not built yet.</summary>
    static void BuildScreens(MngUI ui)
    {
        var canvas = PlayScreens.Build(ui);
        GameplayDialogs.Build(ui, canvas);
        PlayScreens.Finish(ui, canvas);
        BannerStrip.AddTo(ui, canvas);
    }

    /// <summary>Height of the play screen's bottom bar, in canvas units.</summary>
    public const float bottomBarHeight = 230f;
}
