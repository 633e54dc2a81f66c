using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// Level set-up: which level and theme, the theme's styling, the easy rule, and building the lot from the
/// level asset. The rules that run during play live in the other parts of this class.
/// </summary>
public partial class MngLogic
{
    /// <summary>Every fifth level position opens the hard-level notice.</summary>
    public const int hardLevelEvery = 5;
    /// <summary>Passengers standing in the queue when the level starts, whatever the level holds.</summary>
    public const int queueLength = 15;
    public const int colorCount = 8;
    /// <summary>Garage and conveyor buses use the first three bodies only.</summary>
    public const int garageBodyTypes = 3;

    /// <summary>Counter suffix of each theme (rich text of the 3D text).</summary>
    public static readonly string[] textHumanSuffixes =
    [
        "\n<color=#A50174><size=2.3>LEFT</size></color>",
        " LEFT",
        "\n<size=2.1>LEFT</size>",
    ];

    // ---- scene ----
    /// <summary>Passenger counter shown at the door.</summary>
    public TextMesh textHuman = null!;
    public SpriteRenderer sprBg = null!;
    public SpriteRenderer sprDoorBg = null!;
    public SpriteRenderer sprCountHuman = null!;
    /// <summary>Overlay shown while the player picks a bus for the VIP slot.</summary>
    public GameObject cameraVIP = null!;
    /// <summary>The 3D camera whose culling mask the VIP slot switches.</summary>
    public Camera camera3D = null!;
    /// <summary>Layers hit by the tap ray.</summary>
    public int layerClickBus;
    /// <summary>Entry 0 is moved to frame the lot.</summary>
    public Camera[] allCamearas = [];
    public Color[] colorBus = [];
    public Color[] colorHumans = [];
    public Sprite?[] spBgs = [];
    public Sprite?[] spDoorBgs = [];
    public Sprite?[] spCountHumans = [];
    public Sprite?[] spSlotNormals = [];
    public Vector2[] posCountTextHuamns = [];
    public float[] posTextHuamns = [];
    /// <summary>The parking slots in their fixed order; entry 0 is the VIP slot.</summary>
    public List<Slot> slots = new();
    /// <summary>Road markers: 0 left, 1 right, 2 top, 3 bottom.</summary>
    public Transform[] borders = [];

    // ---- level state ----
    /// <summary>Passengers of the level that have not boarded yet.</summary>
    public int countHuman;
    /// <summary>The queue, head first.</summary>
    public List<Human> humans = new();

    // Kept by the world on purpose: the easy-rule counters outlive the gameplay scene's reload.
    /// <summary>Advertisements watched since the last level start; −1 when the application starts.</summary>
    public static int countReward { get => launch.value.countReward; set => launch.value.countReward = value; }
    /// <summary>Streak counter of the easy rule.</summary>
    public static int countEasy { get => launch.value.countEasy; set => launch.value.countEasy = value; }

    /// <summary>Free chairs of every colour over all buses of the level, garages and conveyors included.</summary>
    public Dictionary<int, int> chairEmptyByColor = new();
    /// <summary>Boarding in progress.</summary>
    public bool isFilling;
    /// <summary>Passengers still to come in the current colour run.</summary>
    public int countLoop = -1;
    /// <summary>Colour of the current or last colour run.</summary>
    public int typeLoop = -1;
    /// <summary>This play uses the easy colour rule.</summary>
    public bool isEasy;

    protected override void Awake()
    {
        int stored = PlayerPrefs.GetInt(PrefKeys.Level, PrefKeys.DefaultLevel);
        int level = PrefKeys.SavedLevel();
        if (stored != level)
        {
            // Below 1 there is no level to play (an empty board, and no theme): start again from level 1.
            Log.Error($"saved level {stored} is below 1; playing level {level}");
            PlayerPrefs.SetInt(PrefKeys.Level, level);
        }
        SetLevelPosition(level);
        StyleTheme();
        isEasy = ApplyEasyRule(level);
    }

    protected override void Start()
    {
        ReorderLevels();
        InitializedLevel();
    }

    /// <summary>Dresses the background, the door and the counter for the theme <see cref="indexMap"/>.</summary>
    void StyleTheme()
    {
        int t = indexMap;
        if (sprBg != null)
        {
            sprBg.sprite = At(spBgs, t);
            // The copies either side that fill a wide window show the same ground.
            foreach (var more in sprBg.gameObject.GetComponentsInChildren<SpriteRenderer>())
                more.sprite = sprBg.sprite;
        }
        if (sprDoorBg != null) sprDoorBg.sprite = At(spDoorBgs, t);
        if (sprCountHuman != null)
        {
            sprCountHuman.sprite = At(spCountHumans, t);
            if (t < posCountTextHuamns.Length)
                sprCountHuman.transform.localPosition = new Vector3(posCountTextHuamns[t].X, posCountTextHuamns[t].Y, 0f);
        }
        if (textHuman == null) return;
        if (t < posTextHuamns.Length) textHuman.transform.localPosition = new Vector3(0f, posTextHuamns[t], 0f);
        // Our 3D text takes whole font sizes and a line-height factor; the authored spacing is in
        // hundredths of a line, so −33.4 means lines 33.4 % closer.
        switch (t)
        {
            case 2:
                textHuman.fontSize = (int)MathF.Round(3.73f);
                textHuman.color = new Color(0.04245281f, 0.2683906f, 1f, 1f);
                textHuman.lineSpacing = LineSpacing(-33.4f);
                break;
            case 1:
                textHuman.fontSize = 3;
                break;
            case 0:
                textHuman.fontSize = 4;
                textHuman.lineSpacing = LineSpacing(-13.02f);
                break;
        }
    }

    static float LineSpacing(float hundredthsOfLine) => 1f + hundredthsOfLine / 100f;

    static T? At<T>(T?[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;

    /// <summary>
    /// The easy colour rule for saved level <paramref name="level"/>: raises or resets the streak in
    /// <see cref="countEasy"/>, clears <see cref="countReward"/>, and tells whether this play is easy.
    /// Only levels whose number is a multiple of 5 can be easy.
    /// </summary>
    public static bool ApplyEasyRule(int level)
    {
        if ((level > 15 && countReward <= 2) || (level <= 15 && countReward <= 1)) countEasy++;
        countReward = 0;
        if (level % 5 == 0 && countEasy < 2) return true;
        countEasy = 0;
        return false;
    }

    /// <summary>Builds the lot from the level asset at the current position.</summary>
    public void InitializedLevel()
    {
        var pool = Mng.ins.pool;
        var level = GetLevelCurrent();
        if (level == null) return;

        if (indexLevel % hardLevelEvery == 0) ShowLevelHard();

        foreach (var b in level.busDatas)
        {
            var bus = pool.GetBus();
            bus.transform.localPosition = b.pos;
            bus.transform.localEulerAngles = new Vector3(0f, b.angle, 0f);
            bus.Initialized(b.indexType, b.indexColor, b.isMask);
            countHuman += pool.GetCapacity(b.indexType);
            AddChairs(bus.indexColor, bus.renderer != null ? bus.renderer.chairs.Length : pool.GetCapacity(b.indexType));
        }

        try
        {
            foreach (var g in level.garaDatas)
            {
                var gara = pool.GetGara();
                gara.transform.localPosition = g.pos;
                gara.transform.localEulerAngles = new Vector3(0f, g.angle, 0f);
                // Drawn into a list of this play's own: the asset is shared by every world playing the level.
                var drawn = new Vector2Int[g.buss.Length];
                for (int j = 0; j < drawn.Length; j++) drawn[j] = DrawQueued(level, allowEmpty: true);
                gara.Initialized(new List<Vector2Int>(drawn));
                foreach (var e in drawn) CountQueued(e);
            }
        }
        catch (Exception e)
        {
            Log.Error($"level set-up: garages stop here ({e.Message})");
        }

        try
        {
            foreach (var m in level.garaMoveDatas)
            {
                var garaMove = pool.GetGaraMove();
                garaMove.transform.localPosition = m.pos;
                var drawn = new Vector2Int[m.buss.Length];
                for (int j = 0; j < drawn.Length; j++) drawn[j] = DrawQueued(level, allowEmpty: false);
                garaMove.Initialized(new List<Vector2Int>(drawn));
                foreach (var e in drawn) CountQueued(e);
            }
        }
        catch (Exception e)
        {
            Log.Error($"level set-up: moving garages stop here ({e.Message})");
        }

        var lowest = LowestBus();
        if (lowest != null) FrameLot(lowest);
        PlaceBorders(lowest);

        if (Mng.ins.ui.levelComplete != null) Mng.ins.ui.levelComplete.countHuman = countHuman;
        UpdateTextHuman();
        Invoke(nameof(InitializedHuman), 0.2f);
    }

    /// <summary>Opens the hard-level notice; it closes itself.</summary>
    void ShowLevelHard()
    {
        var notice = Mng.ins.ui.levelHard;
        if (notice != null) notice.gameObject.SetActive(true);
    }

    void AddChairs(int color, int chairs)
    {
        chairEmptyByColor.TryGetValue(color, out int have);
        chairEmptyByColor[color] = have + chairs;
    }

    void CountQueued(Vector2Int entry)
    {
        int chairs = Mng.ins.pool.GetCapacity(entry.x);
        countHuman += chairs;
        AddChairs(entry.y, chairs);
    }

    /// <summary>A garage or conveyor entry: the colour is drawn first, then the body type.</summary>
    static Vector2Int DrawQueued(Level level, bool allowEmpty)
    {
        int color = DrawGarageColor(level, allowEmpty);
        return new Vector2Int(Rng.Range(0, garageBodyTypes), color);
    }

    /// <summary>
    /// A colour for a garage or conveyor bus: random among the colours that some lot bus has. When no lot
    /// bus has any candidate, a garage takes the last one drawn; a conveyor runs out of candidates and throws.
    /// </summary>
    static int DrawGarageColor(Level level, bool allowEmpty)
    {
        var candidates = new List<int>(colorCount);
        for (int i = 0; i < colorCount; i++) candidates.Add(i);
        while (true)
        {
            if (candidates.Count == 0) throw new InvalidOperationException("no lot bus has a colour to give a conveyor bus");
            int k = Rng.Range(0, candidates.Count);
            int color = candidates[k];
            candidates.RemoveAt(k);
            if (allowEmpty && candidates.Count == 0) return color;
            foreach (var b in level.busDatas)
                if (b.indexColor == color) return color;
        }
    }

    /// <summary>The bus of the pool with the smallest world z, or none.</summary>
    Bus? LowestBus()
    {
        Bus? lowest = null;
        foreach (var bus in Mng.ins.pool.buss)
            if (lowest == null || bus.transform.position.Z < lowest.transform.position.Z) lowest = bus;
        return lowest;
    }

    /// <summary>Moves the camera down when the lowest bus would hide behind the play screen's bottom bar.</summary>
    void FrameLot(Bus lowest)
    {
        var uiplay = Mng.ins.ui.uiplay;
        if (lowest.renderer == null || uiplay == null || uiplay.bottom == null || allCamearas.Length == 0) return;
        var cam = allCamearas[0];
        float m = MathF.Min(lowest.renderer.posHead.position.Z, lowest.renderer.posTail.position.Z);
        float bottomZ = UiGroundZ(cam, uiplay.bottom);
        float z = cam.transform.position.Z;
        if (bottomZ > m - 0.1f)
        {
            z = MathF.Max(m + 0.1f - bottomZ, -1f);
            cam.transform.TweenMove(new Vector3(0f, 10f, z), 1f).SetDelay(2f).SetEase(Ease.Linear).OnComplete(() => AfterFraming(cam));
        }
        // The move is capped and the booster badges stand up out of the bar: a conveyor's row can still be
        // covered, so the view widens downward in step with the move until it is not.
        // The bus lowest by its position is not always the one whose body reaches lowest.
        float low = m;
        foreach (var bus in Mng.ins.pool.buss)
            if (bus.renderer != null)
                low = MathF.Min(low, MathF.Min(bus.renderer.posHead.position.Z, bus.renderer.posTail.position.Z));
        BoardFraming.KeepClear(cam, uiplay.bottom, new Vector3(0f, 0f, low), HighestOfQueue(), z, 2f, 1f);
    }

    /// <summary>
    /// What of the queue stands highest on screen: the station's sign with its count, and a passenger at the
    /// top of the column, head included. The move above shifts the view down, and these must
    /// not leave its top.
    /// </summary>
    List<Vector3> HighestOfQueue()
    {
        var tops = new List<Vector3>();
        if (textHuman != null)
        {
            var door = textHuman.transform;
            while (door.parent != null && door.gameObject.name != "Door") door = door.parent;
            foreach (var sign in door.gameObject.GetComponentsInChildren<SpriteRenderer>())
                tops.AddRange(sign.WorldCorners());
        }
        var figure = Mng.ins.pool.humanPrefab?.renderer?.mesh?.bounds;
        var turn = MathUtil.Euler(Human.doorEuler);
        // The last place of the column; a passenger still coming out of the door is not in the queue yet.
        var at = Human.doorPosition with { Z = Human.PlaceZ(queueLength - 1) };
        if (figure is not { } f) tops.Add(at);
        else
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? f.min.X : f.max.X, (i & 2) == 0 ? f.min.Y : f.max.Y, (i & 4) == 0 ? f.min.Z : f.max.Z);
                tops.Add(at + Vector3.Transform(c * Human.scaleQueue, turn));
            }
        return tops;
    }

    void AfterFraming(Camera cam)
    {
        var uiplay = Mng.ins.ui.uiplay;
        if (humans.Count > 0 && uiplay.groupLevel != null)
        {
            float groupZ = UiGroundZ(cam, uiplay.groupLevel.GetComponent<RectTransform>());
            if (humans[0].transform.position.Z >= groupZ - 0.4f)
            {
                var group = uiplay.groupLevel;
                Tweens.Value(1f, 0f, 1f, a => group.alpha = a).SetEase(Ease.Linear);
            }
        }
        var counter = textHuman != null ? textHuman.transform.parent : null;
        if (counter == null) return;
        float e = ScreenToGround(cam, new Vector2(0f, Screen.height)).Z;
        if (e <= counter.position.Z) counter.TweenMoveZ(e, 1f).SetEase(Ease.Linear);
    }

    /// <summary>Puts the left, right and bottom road markers just outside the lot.</summary>
    void PlaceBorders(Bus? lowest)
    {
        if (borders.Length < 4) return;
        var cam = allCamearas.Length > 0 ? allCamearas[0] : Camera.main;
        bool any = false;
        float x1 = float.MaxValue, x2 = float.MinValue;
        foreach (var bus in Mng.ins.pool.buss)
        {
            if (bus.garaMove != null) continue;
            float x = bus.transform.position.X;
            x1 = MathF.Min(x1, x);
            x2 = MathF.Max(x2, x);
            any = true;
        }
        if (any && cam != null)
        {
            float c = ScreenToGround(cam, Vector2.Zero).X;
            float w = MathF.Max(MathF.Abs(x1), x2) + 0.2f;
            SetWorldX(borders[0], (c - w) * 0.5f);
            SetWorldX(borders[1], (w - c) * 0.5f);
        }
        if (lowest != null)
        {
            var p = borders[3].position;
            borders[3].position = new Vector3(p.X, p.Y, lowest.transform.position.Z - 0.5f);
        }
    }

    static void SetWorldX(Transform t, float x)
    {
        var p = t.position;
        t.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Where a screen point lands on the ground (y = 0), seen through <paramref name="cam"/>.</summary>
    public static Vector3 ScreenToGround(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return new Vector3(ray.origin.X, 0f, ray.origin.Z);
        float d = -ray.origin.Y / ray.direction.Y;
        return ray.GetPoint(d) with { Y = 0f };
    }

    /// <summary>World z on the ground under a screen element's pivot.</summary>
    static float UiGroundZ(Camera cam, RectTransform? element)
    {
        if (element == null) return float.NegativeInfinity;
        var r = element.GetScreenRect();
        var pivot = new Vector2(r.x + r.width * element.pivot.X, r.y + r.height * element.pivot.Y);
        return ScreenToGround(cam, pivot).Z;
    }

    /// <summary>
    /// Fills the queue: 15 passengers, placed at the door one after another; a level with fewer passengers
    /// queues only those it has, or some would stand there after the last bus has left.
    /// </summary>
    public void InitializedHuman()
    {
        int count = Math.Min(queueLength, Math.Max(0, countHuman));
        for (int i = 0; i < count; i++)
        {
            var human = Mng.ins.pool.GetHuman();
            if (human == null) return; // a content with no passenger template (small test scenes) queues nobody
            human.WaitInitialized(i);
            humans.Add(human);
        }
    }

    /// <summary>Writes the passenger counter: the count and the theme's suffix.</summary>
    public void UpdateTextHuman()
    {
        if (textHuman == null) return;
        string suffix = indexMap >= 0 && indexMap < textHumanSuffixes.Length ? textHumanSuffixes[indexMap] : "";
        textHuman.text = CountText(countHuman, suffix);
    }

    // The counter changes at every boarding, so its texts, from the level's passenger count down, are made
    // together the first time (at set-up) instead of one new string each time.
    string[] countTexts = [];
    string? countTextSuffix;

    string CountText(int n, string suffix)
    {
        if (n < 0) return n.ToString(CultureInfo.InvariantCulture) + suffix;
        if (n >= countTexts.Length || countTextSuffix != suffix)
        {
            countTexts = new string[n + 1];
            countTextSuffix = suffix;
            for (int i = 0; i <= n; i++) countTexts[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return countTexts[n];
    }
}
