using System.Globalization;
using System.Numerics;
using System.Text;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// The designer's desk round the tools: picking, dragging and turning them with the mouse and keys, the
/// buttons and the palette, undo and redo, saving, exporting and the play test, and the side panel that
/// lists what the level check finds in the layout as it stands.
/// </summary>
public sealed class EditorDesk : Behaviour
{
    public const float referenceWidth = 1024f, referenceHeight = 960f;
    /// <summary>Width of the side panel, in canvas units.</summary>
    public const float panelWidth = 400f;
    /// <summary>One turn of the wheel or one Q/E press; Shift turns by a degree without snapping.</summary>
    public const float rotateStep = 15f, fineStep = 1f;
    /// <summary>The part of the ground the view keeps in sight: the lot, the garages at its sides, the belt below.</summary>
    public static readonly Vector4 viewRegion = new(-2.1f, -2.7f, 2.1f, 2.5f);

    public EditorSession session = null!;
    public Controller controller = null!;
    Canvas canvas = null!;

    Text title = null!, status = null!, problemsText = null!, selectionText = null!;
    GameObject confirmButton = null!;
    bool pendingConfirm;

    Component? selected;
    bool dragging, moved;
    Vector2 dragOffset;
    bool restoredSelection;

    /// <summary>The selected tool (a bus tool or a garage tool), or none.</summary>
    public Component? selection => selected;

    // ---------------- building ----------------

    public void Build(Canvas c, Color[] colors)
    {
        canvas = c;
        var panel = UiKit.Rect("Panel", c.transform);
        panel.anchorMin = new Vector2(1f, 0f);
        panel.anchorMax = new Vector2(1f, 1f);
        panel.pivot = new Vector2(1f, 0.5f);
        panel.sizeDelta = new Vector2(panelWidth, 0f);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = new Color(0.11f, 0.12f, 0.16f, 1f);

        var p = panel.transform;
        title = Line(p, "Title", 16, 360, 34, 26, Color.white);
        selectionText = Line(p, "Selection", 54, 360, 28, 18, new Color(1f, 0.86f, 0.1f));
        status = Line(p, "Status", 84, 360, 46, 16, new Color(0.75f, 0.85f, 1f));

        float y = 150;
        Btn(p, "+ Small", -125, y, 116, () => AddBus(0));
        Btn(p, "+ Medium", 0, y, 116, () => AddBus(1));
        Btn(p, "+ Big", 125, y, 116, () => AddBus(2));
        y += 54;
        Btn(p, "+ Garage", -125, y, 116, () => AddGarage());
        Btn(p, "Buses -", 0, y, 116, () => ChangeGarageCount(-1));
        Btn(p, "Buses +", 125, y, 116, () => ChangeGarageCount(1));
        y += 54;
        for (int i = 0; i < LevelJson.colorCount; i++)
        {
            int k = i;
            var chip = UiKit.Rect("Colour" + k, p).Place(new Vector2(0.5f, 1f), new Vector2(-168 + k * 42, -y), new Vector2(36, 36));
            chip.pivot = new Vector2(0.5f, 0.5f);
            var img = chip.gameObject.AddComponent<Image>();
            img.color = k < colors.Length ? colors[k] : Color.white;
            img.cornerRadius = 18;
            chip.gameObject.AddComponent<Button>().onClick.AddListener(() => SetColour(k));
            var face = img.color;
            bool light = 0.3f * face.r + 0.59f * face.g + 0.11f * face.b > 0.6f;
            UiKit.Label("Key", chip.transform, k.ToString(CultureInfo.InvariantCulture), 16, light ? new Color(0.1f, 0.1f, 0.12f) : Color.white);
        }
        y += 48;
        Btn(p, "Mask (M)", -125, y, 116, ToggleMask);
        Btn(p, "Turn (Q)", 0, y, 116, () => Rotate(-rotateStep, snap: true));
        Btn(p, "Turn (E)", 125, y, 116, () => Rotate(rotateStep, snap: true));
        y += 54;
        Btn(p, "Undo", -125, y, 116, Undo);
        Btn(p, "Redo", 0, y, 116, Redo);
        Btn(p, "Delete", 125, y, 116, DeleteSelection, ButtonStyle.Danger);
        y += 54;
        Btn(p, "Save", -125, y, 116, () => SaveToFile(false), ButtonStyle.Primary);
        Btn(p, "Export", 0, y, 116, () => Export());
        Btn(p, "Play (F5)", 125, y, 116, Play, ButtonStyle.Primary);
        y += 54;
        confirmButton = Btn(p, "Save anyway", 0, y, 240, () => SaveToFile(true), ButtonStyle.Danger).gameObject;
        confirmButton.SetActive(false);
        y += 40;
        problemsText = Line(p, "Problems", y, 370, 960 - y - 130, 16, new Color(1f, 0.55f, 0.5f));
        Line(p, "Keys", 960 - 124, 370, 116, 14, new Color(0.7f, 0.72f, 0.78f)).text =
            "Drag: move   Wheel / Q E: turn 15°, Shift: 1°\n0-7: colour   M: mask   Del: delete\n"
            + "Ctrl+Z / Ctrl+Y: undo / redo   Ctrl+S: save\nCtrl+E: export JSON   F5: play   Esc: deselect";
        Refresh();
    }

    static Text Line(Transform parent, string name, float top, float width, float height, int size, Color color)
    {
        var rt = UiKit.Rect(name, parent).Place(new Vector2(0.5f, 1f), new Vector2(0, -top), new Vector2(width, height));
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAlign.UpperLeft;
        t.raycastTarget = false;
        return t;
    }

    static Button Btn(Transform parent, string text, float x, float top, float width, Action onClick, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UiKit.Button(text, parent, text, Vector2.Zero, new Vector2(width, 44), style, onClick, fontSize: 18);
        b.gameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(x, -top - 22), new Vector2(width, 44));
        b.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    // ---------------- every frame ----------------

    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    protected override void Update()
    {
        RestoreSelection();
        Keys();
        Pointer();
    }

    void Keys()
    {
        if (Ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (Shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.S)) SaveToFile(pendingConfirm);
            if (Input.GetKeyDown(Key.E)) Export();
            return;
        }
        if (Input.GetKeyDown(Key.F5)) Play();
        if (Input.GetKeyDown(Key.Escape)) Select(null);
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(Key.M)) ToggleMask();
        if (Input.GetKeyDown(Key.Q)) Rotate(Shift ? -fineStep : -rotateStep, snap: !Shift);
        if (Input.GetKeyDown(Key.E)) Rotate(Shift ? fineStep : rotateStep, snap: !Shift);
        if (Input.GetKeyDown(Key.Minus)) ChangeGarageCount(-1);
        if (Input.GetKeyDown(Key.Equal)) ChangeGarageCount(1);
        for (int k = 0; k < LevelJson.colorCount; k++)
            if (Input.GetKeyDown(Key.Alpha0 + k)) SetColour(k);
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0f && selected != null)
        {
            // Wheel away from you turns anticlockwise on screen, as a knob would.
            float step = Shift ? fineStep : rotateStep;
            Rotate(-MathF.Sign(wheel) * step, snap: !Shift);
        }
    }

    void Pointer()
    {
        var cam = controller.boardCamera;
        var p = Input.mousePosition;
        var screen = new Vector2(p.X, p.Y);
        if (Input.GetMouseButtonDown(0) && !Input.pointerOverUI)
        {
            var hit = ToolAt(screen);
            Select(hit);
            if (hit != null && cam != null)
            {
                dragging = true;
                moved = false;
                dragOffset = Controller.PositionOf(hit) - PointerTool(cam, screen);
            }
        }
        if (dragging && selected != null && cam != null && Input.GetMouseButton(0))
        {
            var want = PointerTool(cam, screen) + dragOffset;
            var rt = selected.gameObject.GetComponent<RectTransform>()!;
            if (Vector2.Distance(want, rt.anchoredPosition) > 0.01f)
            {
                rt.anchoredPosition = want;
                moved = true;
                // The check runs live while the tool moves; the history records the drop.
                if (controller.Save()) session.Validate();
                Refresh();
            }
        }
        if (dragging && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)))
        {
            dragging = false;
            if (moved) Changed();
        }
    }

    Vector2 PointerTool(Camera cam, Vector2 screen) => controller.ToTool(MngLogic.ScreenToGround(cam, screen));

    /// <summary>The topmost tool under a screen point: last drawn first.</summary>
    Component? ToolAt(Vector2 screen)
    {
        var t = controller.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            Component? tool = (Component?)go.GetComponent<BusTool>() ?? go.GetComponent<GaraCreate>();
            if (tool == null) continue;
            if (go.GetComponent<RectTransform>()!.ContainsScreenPoint(screen)) return tool;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        Frame();
        controller.Align();
        Outline();
    }

    /// <summary>
    /// The editor's view: straight down over the lot, as large as the space left of the panel allows, so a
    /// tool and its 3D bus lie on each other and are big enough to take with the mouse.
    /// </summary>
    void Frame()
    {
        var cam = controller.boardCamera;
        var world = World.Current!;
        if (cam == null || world.screenWidth <= 0 || world.screenHeight <= 0) return;
        var view = cam.gameObject.GetComponentInParent<EditorView>();
        if (view == null) return;
        float w = world.screenWidth, h = world.screenHeight;
        float areaW = MathF.Max(w - panelWidth * canvas.scaleFactor, w * 0.3f);
        float regionW = viewRegion.Z - viewRegion.X, regionH = viewRegion.W - viewRegion.Y;
        float ppu = MathF.Min(areaW / regionW, h / regionH);
        float cx = (viewRegion.X + viewRegion.Z) * 0.5f, cz = (viewRegion.Y + viewRegion.W) * 0.5f;
        view.Frame(cx + (w * 0.5f - areaW * 0.5f) / ppu, cz, ppu, h);
    }

    void Outline()
    {
        var tools = controller.LiveBusTools();
        for (int i = 0; i < tools.Count; i++) Paint(tools[i], session.badBuses.Contains(i));
        var garas = controller.LiveGaraTools();
        for (int i = 0; i < garas.Count; i++) Paint(garas[i], session.badGaras.Contains(i));
    }

    void Paint(Component tool, bool bad)
    {
        var color = tool == selected ? ToolArt.edgeSelected : bad ? ToolArt.edgeBad : ToolArt.edgeNormal;
        foreach (var e in ToolArt.Edges(tool)) e.color = color;
    }

    // ---------------- the designer's actions ----------------

    void Select(Component? tool)
    {
        selected = tool;
        Refresh();
    }

    void RestoreSelection()
    {
        if (restoredSelection) return;
        restoredSelection = true;
        if (session.selection is not (bool gara, int index)) return;
        if (gara) { var g = controller.LiveGaraTools(); if (index < g.Count) selected = g[index]; }
        else { var b = controller.LiveBusTools(); if (index < b.Count) selected = b[index]; }
        Refresh();
    }

    /// <summary>After any change: into the asset, into the history, through the check.</summary>
    public void Changed()
    {
        pendingConfirm = false;
        if (!controller.Save())
        {
            session.status = "A tool has a colour outside 0-7; see the log.";
            Refresh();
            return;
        }
        if (session.Commit()) LogCheck();
        Refresh();
    }

    /// <summary>One line per change, so a session's log shows when the level broke and why.</summary>
    void LogCheck()
    {
        var problems = session.problems;
        Log.Info(problems.Count == 0
            ? "editor: check: no problems"
            : $"editor: check: {problems.Count} problem(s): {string.Join("; ", problems.Take(3).Select(p => p.field + ": " + p.message))}{(problems.Count > 3 ? "; …" : "")}");
    }

    public void SetColour(int k)
    {
        if (selected is not BusTool tool) return;
        tool.index = k;
        Changed();
    }

    public void ToggleMask()
    {
        if (selected is not BusTool tool) return;
        tool.isMask = !tool.isMask;
        Changed();
    }

    /// <summary>Turns the selection by <paramref name="degrees"/> of yaw; snapped to whole steps of 15 degrees unless free.</summary>
    public void Rotate(float degrees, bool snap)
    {
        if (selected == null) return;
        float yaw = Controller.Normalize(-Controller.RotationOf(selected)) + degrees;
        if (snap) yaw = MathF.Round(yaw / rotateStep) * rotateStep;
        selected.transform.localEulerAngles = new Vector3(0f, 0f, -Controller.Normalize(yaw));
        Changed();
    }

    public void DeleteSelection()
    {
        if (selected == null) return;
        var go = selected.gameObject;
        // Off the controller at once, so this frame's save no longer sees it; the object goes at the frame's end.
        go.SetActive(false);
        go.transform.SetParent(null, false);
        Destroy(go);
        selected = null;
        Changed();
    }

    /// <summary>
    /// Pairing goes by position, so a tool added before it ran would be given whatever bus stands at its
    /// place in the pool (a belt's, say): pair the file's tools first, and only once.
    /// </summary>
    void PairNow()
    {
        if (controller.paired) return;
        controller.CancelInvoke(nameof(Controller.UpdateBus));
        controller.UpdateBus();
    }

    /// <summary>A new bus of <paramref name="type"/> in the middle of the lot, with its 3D bus.</summary>
    public BusTool AddBus(int type)
    {
        PairNow();
        int color = selected is BusTool s ? s.index : 0;
        var pos = new Vector3(0f, 0f, 0.4f);
        var tool = controller.AddBusTool(Math.Clamp(type, 0, controller.busToolPrefabs.Length - 1), color, false, pos, 0f);
        var bus = Mng.ins.pool.GetBus();
        bus.transform.localPosition = pos;
        bus.transform.localEulerAngles = Vector3.Zero;
        bus.Initialized(Controller.TypeOf(tool), color, false);
        tool.bus = bus;
        Select(tool);
        Changed();
        return tool;
    }

    /// <summary>A new garage of three buses at the lot's left edge, facing in, with its 3D garage (which never releases here).</summary>
    public GaraCreate AddGarage()
    {
        PairNow();
        var pos = new Vector3(-1.3f, 0f, 0.4f);
        var tool = controller.AddGaraTool(pos, 90f, [new(0, 0), new(0, 0), new(0, 0)]);
        var gara = Mng.ins.pool.GetGara();
        gara.transform.localPosition = pos;
        gara.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        gara.Initialized(tool.buss.ToList());
        gara.enabled = false;
        tool.gara = gara;
        Select(tool);
        Changed();
        return tool;
    }

    public void ChangeGarageCount(int delta)
    {
        if (selected is not GaraCreate tool) return;
        int n = Math.Clamp(tool.buss.Length + delta, 0, 99);
        if (n == tool.buss.Length) return;
        var buss = new Vector2Int[n];
        for (int i = 0; i < n; i++) buss[i] = i < tool.buss.Length ? tool.buss[i] : new Vector2Int(0, 0);
        tool.buss = buss;
        tool.gara?.Initialized(buss.ToList());
        Changed();
    }

    public void Undo() => Step(session.Undo, "Undone.", "Nothing to undo.");

    public void Redo() => Step(session.Redo, "Redone.", "Nothing to redo.");

    void Step(Func<bool> step, string done, string none)
    {
        // A change still in the tools (a drag cut short) is part of the history first.
        if (controller.Save()) session.Commit();
        session.selection = SelectionKey();
        if (!step())
        {
            session.status = none;
            Refresh();
            return;
        }
        session.status = done;
        SceneManager.LoadScene(EditorScene.Name);
    }

    (bool, int)? SelectionKey()
    {
        if (selected is BusTool b) return (false, controller.LiveBusTools().IndexOf(b));
        if (selected is GaraCreate g) return (true, controller.LiveGaraTools().IndexOf(g));
        return null;
    }

    public SaveOutcome SaveToFile(bool confirmed)
    {
        if (!controller.Save())
        {
            session.status = "Not saved: a tool has a colour outside 0-7.";
            Refresh();
            return SaveOutcome.Refused;
        }
        session.Commit();
        var outcome = session.SaveFile(confirmed);
        pendingConfirm = outcome == SaveOutcome.NeedsConfirm;
        Refresh();
        return outcome;
    }

    public string? Export()
    {
        string? text = controller.ExportJSON();
        if (text != null)
        {
            // The log line already reached standard output when the log writes to the console.
            if (!Log.consoleEnabled) Console.Out.WriteLine(text);
            session.status = "Exported the layout to the log and standard output.";
        }
        else session.status = "Export refused; see the log.";
        Refresh();
        return text;
    }

    public void Play()
    {
        if (controller.Save()) session.Commit();
        session.selection = SelectionKey();
        session.status = "";
        Log.Info($"editor: play test of {session.fileName}");
        SceneManager.LoadScene(EditorScene.PlayName);
    }

    // ---------------- the panel ----------------

    void Refresh()
    {
        if (title == null) return;
        title.text = $"{session.fileName}{(session.unsaved ? " *" : "")}  (level {session.savedLevel})";
        selectionText.text = selected switch
        {
            BusTool b => $"Bus {controller.LiveBusTools().IndexOf(b)}: type {Controller.TypeOf(b)}, colour {b.index}{(b.isMask ? ", masked" : "")}, angle {Controller.Normalize(-Controller.RotationOf(b)):0.#}",
            GaraCreate g => $"Garage {controller.LiveGaraTools().IndexOf(g)}: {g.buss.Length} buses, angle {Controller.Normalize(-Controller.RotationOf(g)):0.#}",
            _ => "Nothing selected",
        };
        status.text = session.status;
        confirmButton.SetActive(pendingConfirm);
        var sb = new StringBuilder();
        if (session.problems.Count == 0) sb.Append("No problems: the level passes the check.");
        else
        {
            sb.Append(CultureInfo.InvariantCulture, $"{session.problems.Count} problem(s):\n");
            if (session.stuckCount > 0) sb.Append(CultureInfo.InvariantCulture, $"The lot cannot be emptied: {session.stuckCount} stuck.\n");
            foreach (var pr in session.problems.Take(14)) sb.Append("• ").Append(pr.field).Append(": ").Append(pr.message).Append('\n');
            if (session.problems.Count > 14) sb.Append(CultureInfo.InvariantCulture, $"… and {session.problems.Count - 14} more");
        }
        problemsText.text = sb.ToString();
        problemsText.color = session.problems.Count == 0 ? new Color(0.55f, 0.9f, 0.6f) : new Color(1f, 0.55f, 0.5f);
    }
}
