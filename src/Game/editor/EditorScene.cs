using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// Builds the editor scene: the game's own gameplay scene for the level being edited (its set-up builds the
/// lot), with the play screen, touch play and the garages' release switched off, and the flat tools with
/// the designer's desk over it. Also builds the play test, which is the real gameplay scene on the edited level.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";
    public const string PlayName = GameplayScene.Name;

    /// <summary>
    /// Registers the editor, and in place of the game's gameplay scene the play test of the edited level:
    /// the game's own reloads (replay, next level) then stay on the level being edited.
    /// </summary>
    public static void Register(Func<GameplayContent> content)
    {
        SceneManager.Register(Name, () => Build(content(), Session()));
        SceneManager.Register(PlayName, () => BuildPlayTest(content(), Session()));
    }

    static EditorSession Session() => EditorSession.current ?? throw new InvalidOperationException("no level is open in the editor");

    /// <summary>Every level position plays <paramref name="level"/>, so the saved level number picks its body scale only.</summary>
    static Level[] Everywhere(Level level) =>
        Enumerable.Repeat(level, Math.Max(LevelLibrary.defaultLevelCount, MngLogic.configLv.Length)).ToArray();

    /// <summary>The editor scene; returns its controller.</summary>
    public static Controller Build(GameplayContent content, EditorSession session, bool desk = true)
    {
        PlayerPrefs.SetInt(PrefKeys.Level, session.savedLevel);
        var before = new HashSet<Canvas>(Behaviour.FindObjectsOfType<Canvas>(true));
        // The set-up draws its garage queues into the asset it builds; it gets a copy, so the tools keep the file's.
        GameplayScene.Build(content, Everywhere(EditorSession.Clone(session.level)));
        foreach (var c in Behaviour.FindObjectsOfType<Canvas>(true))
            if (!before.Contains(c)) c.gameObject.SetActive(false);

        var canvasGo = new GameObject("EditorCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(EditorDesk.referenceWidth, EditorDesk.referenceHeight);
        canvas.matchWidthOrHeight = 1f;
        canvas.sortingOrder = 50;

        var geometry = session.validator.geometry;
        var holder = new GameObject("ToolTemplates");
        holder.SetActive(false);
        var controllerRt = UiKit.Rect("Controller", canvasGo.transform);
        controllerRt.anchorMin = controllerRt.anchorMax = Vector2.Zero;
        controllerRt.sizeDelta = Vector2.Zero;
        var controller = controllerRt.gameObject.AddComponent<Controller>();
        controller.asset = session.level;
        controller.canvas = canvas;
        var boardCamera = Behaviour.FindObjectOfType<MngLogic>(true)?.camera3D;
        // With the desk, the designer looks through the editor's own plan view; headless, nothing is drawn.
        controller.boardCamera = desk && boardCamera != null ? EditorView.Take(boardCamera) : boardCamera;
        controller.busToolPrefabs = new BusTool[content.bodyTypeCount];
        for (int t = 0; t < content.bodyTypeCount; t++)
        {
            int type = t;
            var body = geometry.Body(0f, Vector3.Zero, Math.Min(type, geometry.bodyTypeCount - 1), session.large);
            var size = new Vector2(body.halfWidth * 2f, body.halfLength * 2f) * controller.scale;
            controller.busToolPrefabs[t] = Prefab.Make<BusTool>("BusTool" + type, () => ToolArt.BuildBusTool(type, size), holder.transform);
        }
        var garageSize = geometry.garageSize * controller.scale;
        float pivotY = 0.5f - geometry.garageBodyOffset / geometry.garageSize.Y;
        controller.garaCreatePrefab = Prefab.Make<GaraCreate>("GaraCreate", () => ToolArt.BuildGaraTool(garageSize, pivotY), holder.transform);
        // A belt's band: as wide as the board's view, as deep as the band the check keeps clear, round its row.
        var beltSize = new Vector2((EditorDesk.boardRegion.Z - EditorDesk.boardRegion.X) * 0.92f, geometry.beltHalfDepth * 1.2f) * controller.scale;
        float beltPivotY = 0.5f - geometry.beltRowOffset * controller.scale / beltSize.Y;
        controller.beltToolPrefab = Prefab.Make<BeltTool>("BeltTool", () => ToolArt.BuildBeltTool(beltSize, beltPivotY), holder.transform);

        new GameObject("PlayOff").AddComponent<PlayOff>();
        if (desk)
        {
            var d = canvasGo.AddComponent<EditorDesk>();
            d.session = session;
            d.controller = controller;
            d.Build(canvas, content.colorBus);
        }
        return controller;
    }

    /// <summary>The real gameplay scene on a copy of the edited level; Esc goes back to the editor.</summary>
    public static void BuildPlayTest(GameplayContent content, EditorSession session)
    {
        session.playing = true;
        PlayerPrefs.SetInt(PrefKeys.Level, session.savedLevel);
        GameplayScene.Build(content, Everywhere(EditorSession.Clone(session.level)));
        var canvasGo = new GameObject("PlayTestCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(EditorDesk.referenceWidth, EditorDesk.referenceHeight);
        canvas.matchWidthOrHeight = 1f;
        canvas.sortingOrder = 900;
        var hint = UiKit.Rect("Hint", canvasGo.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(520, 36));
        var bg = hint.gameObject.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.55f);
        bg.cornerRadius = 12f;
        bg.raycastTarget = false;
        UiKit.Label("Text", hint.transform, $"Play test of {session.fileName}: Esc returns to the editor", 20, Color.white);
        canvasGo.AddComponent<PlayReturn>().session = session;
    }
}

/// <summary>
/// In the editor the lot stands still: no taps, no releases from garages, no moving belts, and no queue at
/// the door (its colour draws probe the buses and would take a masked bus's question mark off).
/// </summary>
public sealed class PlayOff : Behaviour
{
    protected override void Start()
    {
        if (Mng.ins == null) return;
        Mng.ins.logic.enabled = false;
        Mng.ins.logic.CancelInvoke(nameof(MngLogic.InitializedHuman));
        foreach (var g in Mng.ins.pool.garas) g.enabled = false;
        foreach (var m in Mng.ins.pool.garaMoves) m.enabled = false;
    }
}

/// <summary>Esc during a play test goes back to the editor with the edits as they were.</summary>
public sealed class PlayReturn : Behaviour
{
    public EditorSession session = null!;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        session.playing = false;
        Log.Info("editor: back from the play test");
        SceneManager.LoadScene(EditorScene.Name);
    }
}

/// <summary>The tools' pictures: a see-through footprint with an edge, a nose at the front and a colour chip.</summary>
public static class ToolArt
{
    public static readonly Color edgeNormal = new(1f, 1f, 1f, 0.85f);
    public static readonly Color edgeSelected = new(1f, 0.86f, 0.1f, 1f);
    public static readonly Color edgeBad = new(0.95f, 0.12f, 0.1f, 1f);
    public const float edgeWidth = 5f;

    static RectTransform Root(string name, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var fill = go.AddComponent<Image>();
        fill.color = new Color(1f, 1f, 1f, 0.12f);
        fill.raycastTarget = false;
        foreach (var (n, min, max, w) in new[]
        {
            ("EdgeLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(edgeWidth, 0)),
            ("EdgeRight", new Vector2(1, 0), new Vector2(1, 1), new Vector2(edgeWidth, 0)),
            ("EdgeBottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, edgeWidth)),
            ("EdgeTop", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, edgeWidth)),
        })
        {
            var e = UiKit.Rect(n, go.transform);
            e.anchorMin = min;
            e.anchorMax = max;
            e.pivot = new Vector2(0.5f, 0.5f);
            e.sizeDelta = w;
            var img = e.gameObject.AddComponent<Image>();
            img.color = edgeNormal;
            img.raycastTarget = false;
        }
        return rt;
    }

    /// <summary>The edge pieces of a tool, to colour for selection and problems.</summary>
    public static IEnumerable<Image> Edges(Component tool)
    {
        foreach (var name in new[] { "EdgeLeft", "EdgeRight", "EdgeBottom", "EdgeTop" })
        {
            for (int i = 0; i < tool.transform.childCount; i++)
            {
                var c = tool.transform.GetChild(i);
                if (c.gameObject.name == name && c.gameObject.GetComponent<Image>() is Image img) yield return img;
            }
        }
    }

    /// <summary>The bar along a tool's front edge: the way its bus drives out.</summary>
    static void Nose(Transform tool, float width)
    {
        var nose = UiKit.Rect("Nose", tool);
        nose.anchorMin = nose.anchorMax = new Vector2(0.5f, 1f);
        nose.pivot = new Vector2(0.5f, 1f);
        nose.sizeDelta = new Vector2(width, edgeWidth * 3f);
        var img = nose.gameObject.AddComponent<Image>();
        img.color = new Color(1f, 1f, 1f, 0.95f);
        img.cornerRadius = edgeWidth;
        img.raycastTarget = false;
    }

    public static GameObject BuildBusTool(int type, Vector2 size)
    {
        var rt = Root("BusTool" + type, size);
        var go = rt.gameObject;
        BusTool tool = type switch
        {
            0 => go.AddComponent<Small>(),
            1 => go.AddComponent<Medium>(),
            _ => go.AddComponent<Big>(),
        };
        Nose(go.transform, size.X * 0.6f);

        float chip = MathF.Min(size.X, size.Y) * 0.55f;
        var chipRt = UiKit.Rect("Img", go.transform).Center(Vector2.Zero, new Vector2(chip, chip));
        tool.img = chipRt.gameObject.AddComponent<Image>();
        tool.img.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        tool.img.cornerRadius = chip * 0.5f;
        tool.img.raycastTarget = false;
        var mark = UiKit.Label("Mask", chipRt.transform, "?", (int)(chip * 0.8f), Color.white);
        mark.gameObject.SetActive(false);
        tool.maskMark = mark.gameObject;
        return go;
    }

    public static GameObject BuildBeltTool(Vector2 size, float pivotY)
    {
        var rt = Root("BeltTool", size);
        rt.pivot = new Vector2(0.5f, pivotY);
        var go = rt.gameObject;
        var tool = go.AddComponent<BeltTool>();
        var fill = go.GetComponent<Image>()!;
        fill.color = new Color(1f, 1f, 1f, 0.06f);
        float chip = size.Y * 0.5f;
        var chipRt = UiKit.Rect("Count", go.transform).Place(new Vector2(0f, 0.5f), new Vector2(chip * 0.4f, 0f), new Vector2(chip, chip));
        chipRt.pivot = new Vector2(0f, 0.5f);
        var bg = chipRt.gameObject.AddComponent<Image>();
        bg.color = new Color(0.15f, 0.17f, 0.22f, 0.9f);
        bg.cornerRadius = chip * 0.5f;
        bg.raycastTarget = false;
        tool.countText = UiKit.Label("Text", chipRt.transform, "0", (int)(chip * 0.6f), Color.white);
        return go;
    }

    public static GameObject BuildGaraTool(Vector2 size, float pivotY)
    {
        var rt = Root("GaraCreate", size);
        rt.pivot = new Vector2(0.5f, pivotY);
        var go = rt.gameObject;
        var tool = go.AddComponent<GaraCreate>();
        Nose(go.transform, size.X * 0.7f);
        float chip = MathF.Min(size.X, size.Y) * 0.5f;
        var chipRt = UiKit.Rect("Count", go.transform).Center(Vector2.Zero, new Vector2(chip, chip));
        var bg = chipRt.gameObject.AddComponent<Image>();
        bg.color = new Color(0.15f, 0.17f, 0.22f, 0.9f);
        bg.cornerRadius = chip * 0.5f;
        bg.raycastTarget = false;
        tool.countText = UiKit.Label("Text", chipRt.transform, "0", (int)(chip * 0.6f), Color.white);
        return go;
    }
}
