using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// The editor's root: one flat tool per bus and per garage of the level, laid over the lot the game's own
/// set-up built. The 3D buses and garages follow the tools every frame; <see cref="Save"/> writes the tools
/// back into the level asset and <see cref="ExportJSON"/> prints the layout.
/// </summary>
public class Controller : Behaviour
{
    /// <summary>1-based saved level number being edited.</summary>
    public int level;
    /// <summary>Tool units per world unit.</summary>
    public float scale = 172f;
    /// <summary>Offset between tool y and world z, in tool units.</summary>
    public float yPos = 216.3f;
    public Vector2 anchorSmall = new(0.5f, 0.5f);
    public Vector2 anchorMedium = new(0.5f, 0.5f);
    public Vector2 anchorBig = new(0.5f, 0.5f);
    /// <summary>Garage tool template.</summary>
    public GaraCreate garaCreatePrefab = null!;
    /// <summary>Bus tool templates, indexed by bus type.</summary>
    public BusTool[] busToolPrefabs = [];
    public List<BusTool> busTools = new();
    public List<GaraCreate> garaCreates = new();
    /// <summary>Belt tool template; without one the belts are not edited and stay as the file has them.</summary>
    public BeltTool? beltToolPrefab;
    public List<BeltTool> beltTools = new();
    /// <summary>Set once <see cref="UpdateBus"/> has paired the tools with the buses of the set-up.</summary>
    public bool paired;

    /// <summary>
    /// The asset being edited. Left unset, it is the asset the game itself would play for <see cref="level"/>
    /// out of <see cref="levels"/> (authoring order), so a number past the shipped count edits what it plays.
    /// </summary>
    public Level? asset;
    public Level[] levels = [];

    /// <summary>When set, the tool layer is kept lying over the lot as this camera sees it.</summary>
    public Camera? boardCamera;
    public Canvas? canvas;

    /// <summary>The shipped palette's size: a tool's colour must be one of these to be saved.</summary>
    public const int colorCount = LevelJson.colorCount;

    protected override void Awake()
    {
        level = PlayerPrefs.GetInt(PrefKeys.Level, PrefKeys.DefaultLevel);
    }

    /// <summary>
    /// The asset the level set-up plays for saved level <paramref name="savedLevel"/>: its position, then the
    /// level order. Null when there is none.
    /// </summary>
    public static Level? LevelFor(Level[] authoringOrder, int savedLevel)
    {
        var ordered = MngLogic.Reorder(authoringOrder, MngLogic.configLv);
        int i = MngLogic.GetIndexLevel(Math.Max(1, savedLevel)) - 1;
        return i >= 0 && i < ordered.Length ? ordered[i] : null;
    }

    protected override void Start()
    {
        asset ??= LevelFor(levels, level);
        if (asset == null)
        {
            Log.Error($"editor: level {level} has no level asset; nothing to edit");
            asset = new Level();
        }
        BuildTools();
        Invoke(nameof(UpdateBus), 0.5f);
    }

    void BuildTools()
    {
        var a = asset!;
        foreach (var b in a.busDatas)
        {
            if (busToolPrefabs.Length == 0) break;
            var tool = AddBusTool(Math.Clamp(b.indexType, 0, busToolPrefabs.Length - 1), b.indexColor, b.isMask, b.pos, b.angle);
            tool.record = b;
            tool.MarkPlaced();
        }
        foreach (var g in a.garaDatas)
        {
            var tool = AddGaraTool(g.pos, g.angle, g.buss);
            tool.record = g;
            tool.MarkPlaced();
        }
        if (beltToolPrefab == null) return;
        foreach (var m in a.garaMoveDatas)
        {
            var tool = AddBeltTool(m.pos, m.buss);
            tool.record = m;
            tool.MarkPlaced();
        }
    }

    /// <summary>A new belt tool holding <paramref name="buss"/>, placed by the mapping (a belt has no angle).</summary>
    public BeltTool AddBeltTool(Vector3 pos, Vector2Int[] buss)
    {
        var tool = Prefab.Copy(beltToolPrefab!, transform);
        Place(tool.transform, pos, 0f);
        tool.buss = buss;
        tool.gameObject.SetActive(true);
        beltTools.Add(tool);
        return tool;
    }

    /// <summary>A new bus tool of <paramref name="type"/>, placed by the mapping, last in hierarchy order.</summary>
    public BusTool AddBusTool(int type, int color, bool mask, Vector3 pos, float angle)
    {
        var tool = Prefab.Copy(busToolPrefabs[type], transform);
        tool.index = color;
        tool.rectTransform.pivot = tool is Small ? anchorSmall : tool is Medium ? anchorMedium : anchorBig;
        tool.isMask = mask;
        Place(tool.transform, pos, angle);
        tool.gameObject.SetActive(true);
        busTools.Add(tool);
        return tool;
    }

    /// <summary>A new garage tool holding <paramref name="buss"/> (the same array), placed by the mapping.</summary>
    public GaraCreate AddGaraTool(Vector3 pos, float angle, Vector2Int[] buss)
    {
        var tool = Prefab.Copy(garaCreatePrefab, transform);
        Place(tool.transform, pos, angle);
        tool.buss = buss;
        tool.gameObject.SetActive(true);
        garaCreates.Add(tool);
        return tool;
    }

    // ---------------- mapping ----------------

    /// <summary>Tool position of a world position: u = scale·x, v = scale·z − yPos.</summary>
    public Vector2 ToTool(Vector3 pos) => new(scale * pos.X, scale * pos.Z - yPos);

    /// <summary>World position of a tool position: x = u / scale, y = 0, z = (v + yPos) / scale.</summary>
    public Vector3 ToWorld(Vector2 uv) => new(uv.X / scale, 0f, (uv.Y + yPos) / scale);

    /// <summary>Puts a tool at the record's position and turns it by −angle about the axis facing the viewer.</summary>
    public void Place(Transform tool, Vector3 pos, float angle)
    {
        var rt = tool.gameObject.GetComponent<RectTransform>()!;
        rt.anchoredPosition = ToTool(pos);
        tool.localEulerAngles = new Vector3(0f, 0f, -angle);
    }

    /// <summary>A tool's (u, v).</summary>
    public static Vector2 PositionOf(Component tool) => tool.gameObject.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>A tool's rotation ρ in degrees, 0 to 360.</summary>
    public static float RotationOf(Component tool)
    {
        var q = tool.transform.localRotation;
        if (q == Quaternion.Identity) return 0f;
        // The rotation is kept as a quaternion; reading it back as an angle leaves a few millionths of a degree
        // of noise (180 comes back as 179.99998), which the export's truncation would turn into 179.999.
        double z = Math.Round(tool.transform.localEulerAngles.Z * 10000.0) / 10000.0;
        return Normalize((float)z);
    }

    /// <summary>An angle in [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle rounds up to 360 in single precision; + 0 turns −0 into 0.
        return a >= 360f ? 0f : a + 0f;
    }

    // ---------------- pairing and following ----------------

    /// <summary>The bus tools under the controller, in hierarchy order (tools being deleted are detached first).</summary>
    public List<BusTool> LiveBusTools()
    {
        busTools = transform.gameObject.GetComponentsInChildren<BusTool>(true)
            .Where(t => !t.gameObject.isDestroyed).ToList();
        return busTools;
    }

    public List<GaraCreate> LiveGaraTools()
    {
        garaCreates = transform.gameObject.GetComponentsInChildren<GaraCreate>(true)
            .Where(t => !t.gameObject.isDestroyed).ToList();
        return garaCreates;
    }

    public List<BeltTool> LiveBeltTools()
    {
        beltTools = transform.gameObject.GetComponentsInChildren<BeltTool>(true)
            .Where(t => !t.gameObject.isDestroyed).ToList();
        return beltTools;
    }

    /// <summary>Pairs tools with the 3D buses by position; with fewer buses than tools, the rest stay unpaired.</summary>
    public void UpdateBus()
    {
        var tools = LiveBusTools();
        var buss = Mng.ins.pool.buss;
        int count = Math.Min(tools.Count, buss.Count);
        for (int i = 0; i < count; i++) tools[i].bus = buss[i];
        if (tools.Count > count)
            Log.Info($"editor: {tools.Count - count} of {tools.Count} bus tools have no bus in the lot to drive ({buss.Count} buses); they stay unpaired");
        var garas = Mng.ins.pool.garas;
        var gTools = LiveGaraTools();
        for (int i = 0; i < gTools.Count && i < garas.Count; i++) gTools[i].gara = garas[i];
        var belts = Mng.ins.pool.garaMoves;
        var mTools = LiveBeltTools();
        for (int i = 0; i < mTools.Count && i < belts.Count; i++) mTools[i].garaMove = belts[i];
        paired = true;
    }

    protected override void Update()
    {
        var tools = LiveBusTools();
        foreach (var tool in tools)
        {
            if (tool.bus == null || tool.bus.gameObject.isDestroyed) continue;
            tool.bus.transform.localPosition = ToWorld(PositionOf(tool));
            tool.bus.transform.localRotation = MathUtil.Euler(0f, -RotationOf(tool), 0f);
        }
        var garas = Mng.ins.pool.garas;
        var gTools = LiveGaraTools();
        for (int i = 0; i < gTools.Count && i < garas.Count; i++)
        {
            garas[i].transform.localPosition = ToWorld(PositionOf(gTools[i]));
            garas[i].transform.localRotation = MathUtil.Euler(0f, -RotationOf(gTools[i]), 0f);
        }
        foreach (var m in LiveBeltTools())
        {
            if (m.garaMove == null || m.garaMove.gameObject.isDestroyed) continue;
            var at = ToWorld(PositionOf(m));
            var t = m.garaMove.transform;
            var want = new Vector3(at.X, t.localPosition.Y, at.Z);
            if (t.localPosition == want) continue;
            t.localPosition = want;
            // The belt stands still in the editor, so its buses are carried along by hand.
            foreach (var p in m.garaMove.points)
                if (p.bus != null && !p.bus.gameObject.isDestroyed) p.bus.transform.position = p.transform.position;
        }
    }

    protected override void LateUpdate() => Align();

    /// <summary>Keeps the tool layer over the lot: its origin on world (0, 0, yPos / scale), one world unit = scale tool units.</summary>
    public void Align()
    {
        if (boardCamera == null || canvas == null) return;
        var origin = new Vector3(0f, 0f, yPos / scale);
        var s0 = boardCamera.WorldToScreenPoint(origin);
        var sx = boardCamera.WorldToScreenPoint(origin + Vector3.UnitX);
        var sz = boardCamera.WorldToScreenPoint(origin + Vector3.UnitZ);
        float k = canvas.scaleFactor;
        if (k <= 0f) return;
        var rt = transform.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchoredPosition = new Vector2(s0.X, s0.Y) / k;
        float ux = (sx.X - s0.X) / k / scale, uz = (sz.Y - s0.Y) / k / scale;
        if (ux > 0f && uz > 0f) transform.localScale = new Vector3(ux, uz, 1f);
    }

    // ---------------- save ----------------

    /// <summary>The body type a tool's kind stands for.</summary>
    public static int TypeOf(BusTool tool) => tool is Small ? 0 : tool is Medium ? 1 : 2;

    /// <summary>Decimals a moved position is rounded to when no snap step is set.</summary>
    public const int positionDecimals = 2;
    /// <summary>Decimals a turned angle is rounded to (every turn of the desk is whole degrees; this takes the rotation's noise off).</summary>
    public const int angleDecimals = 2;
    /// <summary>Grid step, in world units, moved positions snap to; 0 rounds them to <see cref="positionDecimals"/> only.</summary>
    public float snapStep;

    /// <summary>A moved coordinate as the file will hold it: on the grid when snapping, else to two decimals; never −0.</summary>
    public float RoundPosition(float v)
    {
        double r = snapStep > 0f ? Math.Round(v / (double)snapStep) * snapStep : v;
        return (float)Math.Round(r, snapStep > 0f ? 4 : positionDecimals) + 0f;
    }

    /// <summary>A turned angle as the file holds it: in [0, 360), rounded, never −0.</summary>
    public static float RoundAngle(float degrees) => Normalize((float)Math.Round(Normalize(degrees), angleDecimals));

    /// <summary>
    /// The record a bus tool stands for. Each value the designer did not change since the tool was placed is
    /// the record's own, to the bit (so a save writes it as it was read); a changed one comes from the tool,
    /// rounded (<see cref="RoundPosition"/>, <see cref="RoundAngle"/>), so a drag writes 1.7 and not 1.6999999.
    /// </summary>
    public BusData RecordOf(BusTool t)
    {
        var (pos, angle) = PoseOf(t, t.record?.pos, t.record?.angle, t.placedPosition, t.placedRotation);
        return new BusData(angle, pos, t.isMask, TypeOf(t), t.index);
    }

    public GaraData RecordOf(GaraCreate t)
    {
        var (pos, angle) = PoseOf(t, t.record?.pos, t.record?.angle, t.placedPosition, t.placedRotation);
        return new GaraData(angle, pos, t.buss);
    }

    (Vector3 pos, float angle) PoseOf(Component t, Vector3? pos, float? angle, Vector2 placedAt, Quaternion placedTurn)
    {
        var uv = PositionOf(t);
        var world = ToWorld(uv);
        float x = pos is Vector3 p && uv.X == placedAt.X ? p.X : RoundPosition(world.X);
        float z = pos is Vector3 q && uv.Y == placedAt.Y ? q.Z : RoundPosition(world.Z);
        float a = angle is float r && t.transform.localRotation == placedTurn ? Normalize(r) : RoundAngle(-RotationOf(t));
        return (new Vector3(x, pos?.Y ?? 0f, z), a);
    }

    /// <summary>
    /// Writes the tools into the level asset: one bus record per bus tool and one garage record per garage
    /// tool, in hierarchy order; the moving garages stay. Values nobody touched are kept exactly (see
    /// <see cref="RecordOf(BusTool)"/>), and every tool is then put on its record, so the next save starts from
    /// what the file holds. A colour outside the palette is refused, naming the tool, and the asset is left as it was.
    /// </summary>
    public bool Save()
    {
        var a = asset;
        if (a == null) return false;
        var tools = LiveBusTools();
        for (int i = 0; i < tools.Count; i++)
        {
            if (tools[i].index < 0 || tools[i].index >= colorCount)
            {
                Log.Error($"editor: bus tool {i} ({tools[i].gameObject.name}) has colour {tools[i].index}, outside 0..{colorCount - 1}; not saved");
                return false;
            }
        }
        var buses = tools.Select(RecordOf).ToArray();
        var gTools = LiveGaraTools();
        var garas = gTools.Select(RecordOf).ToArray();
        for (int i = 0; i < tools.Count; i++) Rebase(tools[i], buses[i]);
        for (int i = 0; i < gTools.Count; i++) Rebase(gTools[i], garas[i]);
        a.busDatas = buses;
        a.garaDatas = garas;
        if (beltToolPrefab != null)
        {
            var mTools = LiveBeltTools();
            var belts = mTools.Select(RecordOf).ToArray();
            for (int i = 0; i < mTools.Count; i++)
            {
                mTools[i].record = belts[i];
                Place(mTools[i].transform, belts[i].pos, 0f);
                mTools[i].MarkPlaced();
            }
            a.garaMoveDatas = belts;
        }
        return true;
    }

    public GaraMoveData RecordOf(BeltTool t)
    {
        var r = t.record;
        var uv = PositionOf(t);
        var world = ToWorld(uv);
        float x = r != null && uv.X == t.placedPosition.X ? r.pos.X : RoundPosition(world.X);
        float z = r != null && uv.Y == t.placedPosition.Y ? r.pos.Z : RoundPosition(world.Z);
        return new GaraMoveData(new Vector3(x, r?.pos.Y ?? 0f, z), t.buss);
    }

    void Rebase(BusTool t, BusData r)
    {
        t.record = r;
        Place(t.transform, r.pos, r.angle);
        t.MarkPlaced();
    }

    void Rebase(GaraCreate t, GaraData r)
    {
        t.record = r;
        Place(t.transform, r.pos, r.angle);
        t.MarkPlaced();
    }

    // ---------------- export ----------------

    /// <summary>
    /// Three-decimal truncation: n × 1000 in double precision, truncated towards zero to a 32-bit integer, then
    /// ÷ 1000 in single precision. A value whose thousandths do not fit a 32-bit integer is refused.
    /// </summary>
    public static double RoundNumber(double number)
    {
        double m = number * 1000.0;
        if (double.IsNaN(m) || m >= 2147483648.0 || m <= -2147483649.0)
            throw new OverflowException($"{number.ToString(CultureInfo.InvariantCulture)} × 1000 does not fit a 32-bit integer");
        int i = (int)m;
        return (float)i / 1000f;
    }

    /// <summary>
    /// The layout as JSON, printed to the log: "bus" (x, z, angle when turned, color, type, mask when set) and
    /// "gara" (x, z, angle when turned, the bus count) when there are garages. Null (with an error line naming
    /// the tool) when a value cannot be exported.
    /// </summary>
    public string? ExportJSON()
    {
        var tools = LiveBusTools();
        var gTools = LiveGaraTools();
        using var ms = new MemoryStream();
        string where = "";
        try
        {
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteStartArray("bus");
                for (int i = 0; i < tools.Count; i++)
                {
                    var t = tools[i];
                    where = $"bus tool {i} ({t.gameObject.name})";
                    if (t.index < 0 || t.index >= colorCount)
                        throw new OverflowException($"colour {t.index} is outside 0..{colorCount - 1}");
                    w.WriteStartObject();
                    var r = RecordOf(t);
                    WritePose(w, r.pos, r.angle);
                    w.WriteNumber("color", t.index);
                    w.WriteNumber("type", TypeOf(t));
                    if (t.isMask) w.WriteBoolean("mask", true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (gTools.Count > 0)
                {
                    w.WriteStartArray("gara");
                    for (int i = 0; i < gTools.Count; i++)
                    {
                        var t = gTools[i];
                        where = $"garage tool {i} ({t.gameObject.name})";
                        w.WriteStartObject();
                        var r = RecordOf(t);
                        WritePose(w, r.pos, r.angle);
                        w.WriteNumber("bus", t.buss.Length);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
        }
        catch (OverflowException e)
        {
            Log.Error($"editor: export refused: {where}: {e.Message}");
            return null;
        }
        string text = Encoding.UTF8.GetString(ms.ToArray());
        Log.Info(text);
        return text;
    }

    /// <summary>
    /// A single-precision value with its float noise taken off (five decimals, far below a tool unit of
    /// 1/172): a bus placed at x = −0.85 comes back from its tool as −0.84999996, and truncating that would
    /// export −0.849.
    /// </summary>
    static double Decimal(float f) => Math.Round((double)f, 5);

    /// <summary>The position and the angle as the file has them (the angle 0 to 360, left out at 0), each cut to three decimals.</summary>
    static void WritePose(Utf8JsonWriter w, Vector3 pos, float angle)
    {
        w.WriteNumber("x", (float)RoundNumber(Decimal(pos.X)) + 0f);
        w.WriteNumber("z", (float)RoundNumber(Decimal(pos.Z)) + 0f);
        if (angle != 0f) w.WriteNumber("angle", (float)RoundNumber(Decimal(angle)) + 0f);
    }
}
