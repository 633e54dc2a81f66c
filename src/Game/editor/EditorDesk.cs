/*
 * Builds the editor's side panel and, frame by frame, turns keys and pointer into changes of the
 * tools that the controller holds. A value edit ends in Changed: controller.Save writes the tools
 * back to the level's records, session.Commit puts them in the history, and Refresh redraws the
 * panel. An edit of the structure goes through Restructure, which changes the records and reloads
 * the scene. The desk is built again by that reload, so whatever must outlive it (selection, queue
 * entry, zoom, pan, snap step, status) is kept in the session. Session and controller must be set
 * before Build, which reads both.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// The designer's desk round the tools: picking (click, Shift/Ctrl-click, a box), dragging, nudging and turning
/// the selection, the view (zoom, pan, fit, the game's own camera), the inspector's typed fields, the object
/// and problem lists, copy and paste, files, undo and redo, and the bot's verdict on the level.
/// </summary>
public sealed partial class EditorDesk : Behaviour
{
    /// <summary>
    /// The panel is laid out by hand in these canvas units; Build uses the height to work out how
    /// many list rows fit under the tabs.
    /// </summary>
    public const float referenceWidth = 1024f, referenceHeight = 960f;
    /// <summary>Width of the side panel, in canvas units.</summary>
    public const float panelWidth = 420f;
    /// <summary>One turn of the wheel or one Q/E press; Shift turns by a degree without snapping.</summary>
    public const float rotateStep = 15f, fineStep = 1f;
    /// <summary>An arrow key's step without a snap grid, and with Shift.</summary>
    public const float nudgeStep = 0.1f, fineNudge = 0.01f;
    /// <summary>The snap grids the Snap button steps through (0: off, positions to two decimals).</summary>
    public static readonly float[] snapSteps = [0f, 0.05f, 0.1f, 0.25f];
    /// <summary>The part of the ground "fit" shows: the lot, the garages at its sides, the belt below, the slot row and the queue above.</summary>
    public static readonly Vector4 boardRegion = new(-2.3f, -2.9f, 2.5f, 4.7f);

    public EditorSession session = null!;
    public Controller controller = null!;
    Canvas canvas = null!;
    Color[] colors = [];

    Text title = null!, pathText = null!, status = null!, inspectorTitle = null!, verdictText = null!, keysText = null!;
    Button confirmButton = null!, snapButton = null!, viewButton = null!, verdictButton = null!;
    Button objectsTab = null!, problemsTab = null!, keysTab = null!;
    /// <summary>
    /// A ring's place in the list is its colour number: Build adds them in colour order and
    /// RefreshPalette relies on it.
    /// </summary>
    readonly List<Image> paletteRings = new();
    DeskList objectList = null!, problemList = null!;
    Image boxImage = null!;
    Transform panel = null!;
    /// <summary>What the confirm button does when pressed (save anyway, discard the edits …).</summary>
    Action? confirmAction;
    /// <summary>
    /// True while the last save waits for a yes. Save and Ctrl+S pass it on as the confirmation, so
    /// pressing either a second time has the effect of the confirm button; Changed clears it so the
    /// yes does not cover later edits.
    /// </summary>
    bool pendingSaveConfirm;
    int tab;

    /// <summary>
    /// Set once MayQuit has held back a quit, so that the next request goes through. Changed clears
    /// it, so edits made after the question are asked about again.
    /// </summary>
    bool quitAsked;

    protected override void Awake()
    {
        // The world keeps this delegate and may outlive the desk, which is why MayQuit begins by
        // looking at whether its own object is destroyed.
        if (World.Current is { } world) world.quitGuard = MayQuit;
    }

    /// <summary>
    /// Ctrl+Q with edits not saved: the first asks (Quit anyway), the second (or the button) leaves. The edits
    /// are kept in the data folder either way, as when the window is closed.
    /// </summary>
    bool MayQuit()
    {
        // True lets the quit go ahead. The destroyed test comes first so that a desk whose scene
        // has gone neither blocks the quit nor touches its widgets.
        if (gameObject.isDestroyed || !session.unsaved || quitAsked) return true;
        quitAsked = true;
        // The button only asks for the quit again; quitAsked is already set by then, so the guard
        // answers true.
        ShowConfirm("Quit anyway", () => World.Current?.RequestQuit());
        Say($"{session.fileName} has edits not saved: Save (Ctrl+S), or Ctrl+Q again or Quit anyway to leave (a copy is kept in the data folder).");
        return false;
    }

    // ---------------- building ----------------

    public void Build(Canvas c, Color[] palette)
    {
        canvas = c;
        colors = palette;
        var panelRt = UiKit.Rect("Panel", c.transform);
        // Anchored along the whole right edge: the zero height in sizeDelta adds nothing to the
        // stretch, and the pivot at x = 1 makes the width grow leftwards from the edge.
        panelRt.anchorMin = new Vector2(1f, 0f);
        panelRt.anchorMax = new Vector2(1f, 1f);
        panelRt.pivot = new Vector2(1f, 0.5f);
        panelRt.sizeDelta = new Vector2(panelWidth, 0f);
        panelRt.gameObject.AddComponent<Image>().color = new Color(0.11f, 0.12f, 0.16f, 1f);
        var p = panel = panelRt.transform;

        title = DeskWidgets.Label(p, "Title", 12, 8, 396, 28, 22, Color.white);
        pathText = DeskWidgets.Label(p, "Path", 12, 36, 396, 18, 12, DeskWidgets.inkSoft);
        status = DeskWidgets.Label(p, "Status", 12, 56, 270, 40, 14, new Color(0.75f, 0.85f, 1f));
        // The action is looked up when the button is pressed, not now, so this one button can
        // serve each question that ShowConfirm puts to it.
        confirmButton = DeskWidgets.Button(p, "Save anyway", 288, 58, 120, 30, () => confirmAction?.Invoke(), DeskWidgets.faceDanger, 14);
        confirmButton.gameObject.name = "Confirm";
        confirmButton.gameObject.SetActive(false);

        float w = 76, g = 4, x0 = 12;
        // Left edge of column i: 12, 92, 172, 252 and 332. The fifth button ends at 408, which
        // leaves the same margin of 12 inside the panel's 420.
        float X(int i) => x0 + i * (w + g);
        float y = 100;
        DeskWidgets.Button(p, "+ Small", X(0), y, w, 30, () => AddBus(0));
        DeskWidgets.Button(p, "+ Medium", X(1), y, w, 30, () => AddBus(1));
        DeskWidgets.Button(p, "+ Big", X(2), y, w, 30, () => AddBus(2));
        DeskWidgets.Button(p, "+ Garage", X(3), y, w, 30, () => AddGarage());
        DeskWidgets.Button(p, "+ Belt", X(4), y, w, 30, () => AddBelt());
        y += 34;
        DeskWidgets.Button(p, "Undo", X(0), y, w, 30, Undo);
        DeskWidgets.Button(p, "Redo", X(1), y, w, 30, Redo);
        DeskWidgets.Button(p, "Copy", X(2), y, w, 30, Copy);
        DeskWidgets.Button(p, "Paste", X(3), y, w, 30, Paste);
        DeskWidgets.Button(p, "Delete", X(4), y, w, 30, DeleteSelection, DeskWidgets.faceDanger);
        y += 34;
        // pendingSaveConfirm is read at the press, so the first press saves unconfirmed and a
        // press after a NeedsConfirm answer saves anyway.
        DeskWidgets.Button(p, "Save", X(0), y, w, 30, () => SaveToFile(pendingSaveConfirm), DeskWidgets.faceGood);
        DeskWidgets.Button(p, "Save as", X(1), y, w, 30, () => OpenFiles(FileMode.SaveAs));
        DeskWidgets.Button(p, "New", X(2), y, w, 30, NewLevel);
        DeskWidgets.Button(p, "Open", X(3), y, w, 30, () => OpenFiles(FileMode.Open));
        DeskWidgets.Button(p, "Export", X(4), y, w, 30, () => Export());
        y += 34;
        DeskWidgets.Button(p, "Play (F5)", X(0), y, w, 30, Play, DeskWidgets.faceGood);
        verdictButton = DeskWidgets.Button(p, "Bot (F6)", X(1), y, w, 30, AskVerdict, DeskWidgets.faceStrong);
        snapButton = DeskWidgets.Button(p, "Snap off", X(2), y, w, 30, CycleSnap);
        viewButton = DeskWidgets.Button(p, "Game view", X(3), y, w, 30, ToggleView);
        DeskWidgets.Button(p, "Fit (F)", X(4), y, w, 30, Fit);
        y += 38;
        for (int i = 0; i < LevelJson.colorCount; i++)
        {
            // A for loop's variable is shared by the lambdas made in it; without this copy each
            // chip would set the colour number i has after the loop.
            int k = i;
            // The ring is 42 wide and the chip 34, set in by 4, so a lit ring shows as a band of 4
            // round the chip. It starts transparent and RefreshPalette lights it.
            var ring = DeskWidgets.At("Ring" + k, p, 12 + k * 50, y, 42, 42).gameObject.AddComponent<Image>();
            ring.color = new Color(0, 0, 0, 0);
            ring.cornerRadius = 21;
            ring.raycastTarget = false;
            paletteRings.Add(ring);
            var chip = DeskWidgets.At("Colour" + k, p, 16 + k * 50, y + 4, 34, 34);
            var img = chip.gameObject.AddComponent<Image>();
            // A palette shorter than colorCount leaves its missing colours white instead of
            // failing on the index.
            img.color = k < palette.Length ? palette[k] : Color.white;
            img.cornerRadius = 17;
            chip.gameObject.AddComponent<Button>().onClick.AddListener(() => SetColour(k));
            var f = img.color;
            // Weighted brightness picks a digit that can be read on the chip: yellow (1, 0.86,
            // 0.1) gives about 0.82 and a dark digit, pure blue gives 0.11 and a white one.
            bool light = 0.3f * f.r + 0.59f * f.g + 0.11f * f.b > 0.6f;
            UiKit.Label("Key", chip.transform, k.ToString(CultureInfo.InvariantCulture), 15, light ? new Color(0.1f, 0.1f, 0.12f) : Color.white);
        }
        y += 50;
        inspectorTitle = DeskWidgets.Label(p, "Selection", 12, y, 396, 22, 16, new Color(1f, 0.86f, 0.1f));
        // The rows above add up to y = 290 here, so the inspector starts at 316. A row added above
        // pushes down everything below and takes height from the lists.
        inspectorTop = y + 26;
        inspector = DeskWidgets.At("Inspector", p, 0, inspectorTop, panelWidth, inspectorHeight).transform;

        y = inspectorTop + inspectorHeight + 6;
        verdictText = DeskWidgets.Label(p, "Verdict", 12, y, 396, 70, 13, new Color(0.8f, 0.9f, 0.8f));
        y += 74;
        objectsTab = DeskWidgets.Button(p, "Objects", 12, y, 128, 26, () => ShowTab(0));
        problemsTab = DeskWidgets.Button(p, "Problems", 144, y, 128, 26, () => ShowTab(1));
        keysTab = DeskWidgets.Button(p, "Keys", 276, y, 132, 26, () => ShowTab(2));
        y += 30;
        // Whole rows of 24 units that fit above a bottom margin of 8; the cast drops the part row.
        // With y at 426 + inspectorHeight that is (526 - inspectorHeight) / 24, so a taller
        // inspector costs list rows.
        int rows = (int)((referenceHeight - y - 8) / 24f);
        // Both lists and the key help take the same place on the panel; ShowTab keeps one of them
        // active at a time.
        objectList = DeskList.Make(p, "ObjectList", 12, y, 396, rows);
        problemList = DeskList.Make(p, "ProblemList", 12, y, 396, rows);
        keysText = DeskWidgets.Label(p, "Keys", 12, y, 396, rows * 24, 13, DeskWidgets.inkSoft);
        keysText.text =
            "Click: select   Shift/Ctrl-click: add or take away   drag the lot: box\n"
            + "Drag: move the selection   arrows: one grid step, Shift: 0.01\n"
            + "Wheel / Q E: turn 15°, Shift: 1°   Ctrl+wheel, + / -: zoom\n"
            + "Middle drag or Space-drag: pan   F: fit the board   G: game view\n"
            + "0-7: colour   M: mask   Del: delete   Ctrl+D: duplicate\n"
            + "Ctrl+C / Ctrl+V: copy / paste (as level JSON)   Ctrl+A: all\n"
            + "Ctrl+Z / Ctrl+Y: undo / redo   Ctrl+S: save   Ctrl+E: export\n"
            + "Tab / Enter / Esc in a field: next / apply / put back\n"
            + "F5: play   F6: the bot's verdict   Esc: select nothing";

        var box = UiKit.Rect("Box", c.transform);
        // Anchors and pivot at the lower left, so the selection box is placed from the canvas's
        // lower left corner. It takes no raycasts, or it would catch the pointer during the drag
        // that draws it.
        box.anchorMin = box.anchorMax = Vector2.Zero;
        box.pivot = Vector2.Zero;
        boxImage = box.gameObject.AddComponent<Image>();
        boxImage.color = new Color(1f, 0.86f, 0.1f, 0.18f);
        boxImage.raycastTarget = false;
        box.gameObject.SetActive(false);

        // The controller's snap step is put back from the session, and before Refresh, which
        // writes it on the Snap button.
        controller.snapStep = session.snapStep;
        // A level with problems opens on the problem list, also after each reload of the scene.
        ShowTab(session.problems.Count > 0 ? 1 : 0);
        Refresh();
    }

    /// <summary>
    /// Takes 0 for objects, 1 for problems and 2 for keys; another number would hide all three and
    /// light no tab.
    /// </summary>
    void ShowTab(int t)
    {
        tab = t;
        objectList.gameObject.SetActive(t == 0);
        problemList.gameObject.SetActive(t == 1);
        keysText.gameObject.SetActive(t == 2);
        DeskWidgets.Paint(objectsTab, t == 0 ? DeskWidgets.faceStrong : DeskWidgets.face);
        DeskWidgets.Paint(problemsTab, t == 1 ? DeskWidgets.faceStrong : DeskWidgets.face);
        DeskWidgets.Paint(keysTab, t == 2 ? DeskWidgets.faceStrong : DeskWidgets.face);
    }

    // ---------------- every frame ----------------

    static bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    static bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    /// <summary>
    /// The selection is restored first, so that keys and pointer act on it in the same frame. A
    /// focused field gets the keyboard to itself; otherwise typing 5 or Backspace in it would also
    /// recolour or delete the selection.
    /// </summary>
    protected override void Update()
    {
        RestoreSelection();
        if (focused != null) FieldKeys();
        else Keys();
        Pointer();
        PollVerdict();
    }

    void Keys()
    {
        if (Ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (Shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.S)) SaveToFile(pendingSaveConfirm);
            if (Input.GetKeyDown(Key.E)) Export();
            if (Input.GetKeyDown(Key.D)) Duplicate();
            if (Input.GetKeyDown(Key.C)) Copy();
            if (Input.GetKeyDown(Key.V)) Paste();
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.O)) OpenFiles(FileMode.Open);
            if (Input.GetKeyDown(Key.N)) NewLevel();
            // Nothing below runs while Ctrl is down; without this return Ctrl+E would export and
            // also turn the selection.
            return;
        }
        if (Input.GetKeyDown(Key.F5)) Play();
        if (Input.GetKeyDown(Key.F6)) AskVerdict();
        // Esc closes one thing at a time: with the file chooser open it leaves the selection
        // alone, and the next press clears it.
        if (Input.GetKeyDown(Key.Escape)) { if (files != FileMode.None) CloseFiles(); else Select(null); }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(Key.M)) ToggleMask();
        if (Input.GetKeyDown(Key.Q)) Rotate(Shift ? -fineStep : -rotateStep, snap: !Shift);
        if (Input.GetKeyDown(Key.E)) Rotate(Shift ? fineStep : rotateStep, snap: !Shift);
        if (Input.GetKeyDown(Key.F)) Fit();
        if (Input.GetKeyDown(Key.G)) ToggleView();
        // Plus multiplies by 1.25 and minus by 0.8, so one undoes the other unless the zoom hit a
        // limit. A null point zooms about the middle of the space left of the panel.
        if (Input.GetKeyDown(Key.Equal) || Input.GetKeyDown(Key.KeypadPlus)) ZoomBy(zoomStep, null);
        if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.KeypadMinus)) ZoomBy(1f / zoomStep, null);
        // Shift wins over the grid: with a grid of 0.25 an arrow moves 0.25, with Shift 0.01, and
        // with the grid off 0.1.
        float step = Shift ? fineNudge : controller.snapStep > 0f ? controller.snapStep : nudgeStep;
        if (Input.GetKeyDown(Key.Left)) Nudge(new Vector2(-step, 0));
        if (Input.GetKeyDown(Key.Right)) Nudge(new Vector2(step, 0));
        if (Input.GetKeyDown(Key.Up)) Nudge(new Vector2(0, step));
        if (Input.GetKeyDown(Key.Down)) Nudge(new Vector2(0, -step));
        // Counts up from Alpha0, so it needs the digit keys to follow one another in Key and
        // colorCount to be at most 10.
        for (int k = 0; k < LevelJson.colorCount; k++)
            if (Input.GetKeyDown(Key.Alpha0 + k)) SetColour(k);
    }

    /// <summary>
    /// Runs after Update, when the frame's zoom, pan and edits are made. Frame sets the camera
    /// before Align, so the tools are lined up with the view of this frame and not the last one.
    /// </summary>
    protected override void LateUpdate()
    {
        Frame();
        controller.Align();
        Outline();
        // Worked out with the panel (an edit, a save), not every frame: it writes the level out to compare.
        if (shownTitle != null && Screen.title != shownTitle) Screen.title = shownTitle;
    }

    /// <summary>
    /// The window title wanted, null until the first Refresh has run; LateUpdate hands it to the
    /// screen when the two differ.
    /// </summary>
    string? shownTitle;

    /// <summary>
    /// A tool's place in its live list is taken as its index in the session's bad sets, so these
    /// lists must keep the order of the level's records. Run each frame, it picks up a change of
    /// selection without being told.
    /// </summary>
    void Outline()
    {
        var tools = controller.LiveBusTools();
        for (int i = 0; i < tools.Count; i++) Paint(tools[i], session.badBuses.Contains(i));
        var garas = controller.LiveGaraTools();
        for (int i = 0; i < garas.Count; i++) Paint(garas[i], session.badGaras.Contains(i));
        var belts = controller.LiveBeltTools();
        for (int i = 0; i < belts.Count; i++) Paint(belts[i], session.badBelts.Contains(i));
    }

    /// <summary>
    /// Selection wins over a problem, so a bad tool loses its warning colour while it is picked. An
    /// edge is written only when its colour differs, which spares needless writes in each frame.
    /// </summary>
    void Paint(Component tool, bool bad)
    {
        var color = picked.Contains(tool) ? ToolArt.edgeSelected : bad ? ToolArt.edgeBad : ToolArt.edgeNormal;
        foreach (var e in ToolArt.Edges(tool)) if (e.color != color) e.color = color;
    }

    // ---------------- changes ----------------

    /// <summary>After any change: into the asset, into the history, through the check.</summary>
    public void Changed()
    {
        // A yes given for the level as it was must not carry over to the level as it is now, so
        // both questions are withdrawn before anything else.
        pendingSaveConfirm = false;
        quitAsked = false;
        HideConfirm();
        // When the tools cannot be written back, nothing is committed: the history stays as it was
        // and the status says why.
        if (!controller.Save())
        {
            session.status = "A tool has a colour outside 0-7; see the log.";
            Refresh();
            return;
        }
        // Commit answers whether there was a change to record. When there was none, the last
        // message stays and no check is logged.
        if (session.Commit())
        {
            // A new edit makes the last message old news.
            session.status = "";
            LogCheck();
        }
        Refresh();
    }

    /// <summary>One line per change, so a session's log shows when the level broke and why.</summary>
    void LogCheck()
    {
        var problems = session.problems;
        // Names the first three problems and marks the rest with an ellipsis: five problems give
        // the count 5, three messages and the mark.
        Log.Info(problems.Count == 0
            ? "editor: check: no problems"
            : $"editor: check: {problems.Count} problem(s): {string.Join("; ", problems.Take(3).Select(p => p.field + ": " + p.message))}{(problems.Count > 3 ? "; …" : "")}");
    }

    /// <summary>
    /// An edit that adds or takes away objects, or changes what a tool is built from (a body type, a queue):
    /// made on the level's records, recorded, and the scene rebuilt from them with <paramref name="edit"/>'s
    /// answer selected. Null from <paramref name="edit"/> means it changed nothing.
    /// </summary>
    void Restructure(Func<Level, List<ToolKey>?> edit)
    {
        // The tools go into the records first, since edit works on those and the reload builds
        // from them; a move not yet saved would be lost.
        if (!controller.Save())
        {
            session.status = "A tool has a colour outside 0-7; see the log.";
            Refresh();
            return;
        }
        // Committed apart from the edit, so a change still pending in the tools gets its own
        // history step and undoing the edit does not take it back too.
        session.Commit();
        var select = edit(session.level);
        // Without a structural change there is no reload, so the tools and their selection stay as
        // they are.
        if (select == null) { Refresh(); return; }
        if (session.Commit())
        {
            session.status = session.pendingStatus ?? "";
            LogCheck();
        }
        // Cleared even when nothing was recorded, so that this message cannot turn up under a
        // later edit.
        session.pendingStatus = null;
        Rebuild(select);
    }

    /// <summary>
    /// Reloads the editor scene from the session. Whatever should survive has to be stored before
    /// LoadScene; the selection goes as keys of kind and index, because the tools themselves are
    /// replaced.
    /// </summary>
    void Rebuild(List<ToolKey> select)
    {
        session.selection = select;
        session.queueEntry = queueIndex;
        KeepView();
        SceneManager.LoadScene(EditorScene.Name);
    }

    /// <summary>
    /// The session's method is handed over uncalled, because Step has to commit a pending change
    /// before it runs.
    /// </summary>
    public void Undo() => Step(session.Undo, "Undone.", "Nothing to undo.");

    public void Redo() => Step(session.Redo, "Redone.", "Nothing to redo.");

    void Step(Func<bool> step, string done, string none)
    {
        // A change still in the tools (a drag cut short) is part of the history first.
        if (controller.Save()) session.Commit();
        // Taken before the step, while the tools on the desk still match the records.
        var keys = SelectionKeys();
        if (!step())
        {
            session.status = none;
            Refresh();
            return;
        }
        session.status = done;
        Log.Info("editor: " + done.TrimEnd('.').ToLowerInvariant());
        Rebuild(keys);
    }

    /// <summary>
    /// Writes the tools back, commits, then saves the file. Without a path it opens the Save as
    /// chooser and returns Failed, which tells the caller that nothing is written yet. A colour out
    /// of range returns Refused before the file is touched.
    /// </summary>
    public SaveOutcome SaveToFile(bool confirmed)
    {
        if (session.path == null)
        {
            OpenFiles(FileMode.SaveAs);
            return SaveOutcome.Failed;
        }
        if (!controller.Save())
        {
            session.status = "Not saved: a tool has a colour outside 0-7.";
            Refresh();
            return SaveOutcome.Refused;
        }
        session.Commit();
        var outcome = session.SaveFile(confirmed);
        pendingSaveConfirm = outcome == SaveOutcome.NeedsConfirm;
        // The button repeats the save with the confirmation given. Any other outcome takes the
        // button away, so an old question does not linger.
        if (pendingSaveConfirm) ShowConfirm("Save anyway", () => SaveToFile(true));
        else HideConfirm();
        Refresh();
        return outcome;
    }

    /// <summary>
    /// Returns the exported text, or null when the controller refuses; the status line tells which.
    /// </summary>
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
        // Selection and view go into the session before the scene is left, so the desk can take
        // them up again when the editor scene is next built. The status is emptied so that an old
        // message does not come back with it.
        session.selection = SelectionKeys();
        KeepView();
        session.status = "";
        Log.Info($"editor: play test of {session.fileName}");
        SceneManager.LoadScene(EditorScene.PlayName);
    }

    /// <summary>
    /// There is one slot for a question: a new one replaces the label and action of the one before.
    /// </summary>
    void ShowConfirm(string label, Action action)
    {
        confirmAction = action;
        DeskWidgets.Relabel(confirmButton, label);
        confirmButton.gameObject.SetActive(true);
    }

    /// <summary>
    /// Dropping the action as well means a late press does nothing. The null test allows a call
    /// before Build has made the button.
    /// </summary>
    void HideConfirm()
    {
        confirmAction = null;
        if (confirmButton != null) confirmButton.gameObject.SetActive(false);
    }

    // ---------------- the panel ----------------

    string WindowTitle() =>
        $"Curbside level editor: {(session.path != null ? Path.GetFullPath(session.path) : session.fileName + " (not saved yet)")}{(session.unsaved ? " *" : "")}";

    /// <summary>
    /// Redraws the whole panel from session and controller; code that changes either calls it
    /// afterwards, since the widgets do not follow by themselves. Before Build there is no title
    /// and it does nothing.
    /// </summary>
    void Refresh()
    {
        if (title == null) return;
        shownTitle = WindowTitle();
        title.text = $"{session.fileName}{(session.unsaved ? " *" : "")}  (level {session.savedLevel}, position {MngLogic.GetIndexLevel(session.savedLevel)})";
        pathText.text = session.path != null ? Path.GetFullPath(session.path) : "not saved yet: Save asks where";
        status.text = session.status;
        DeskWidgets.Relabel(snapButton, controller.snapStep > 0f ? $"Snap {controller.snapStep.ToString("0.##", CultureInfo.InvariantCulture)}" : "Snap off");
        DeskWidgets.Paint(snapButton, controller.snapStep > 0f ? DeskWidgets.faceOn : DeskWidgets.face);
        DeskWidgets.Relabel(viewButton, session.gameView ? "Plan view" : "Game view");
        DeskWidgets.Paint(viewButton, session.gameView ? DeskWidgets.faceOn : DeskWidgets.face);
        RefreshPalette();
        RefreshInspector();
        RefreshLists();
        RefreshVerdict();
    }

    void RefreshPalette()
    {
        // The answer -1 matches no ring, so all of them go transparent.
        int current = CurrentColour();
        for (int k = 0; k < paletteRings.Count; k++)
            paletteRings[k].color = k == current ? new Color(1f, 0.86f, 0.1f, 1f) : new Color(0, 0, 0, 0);
    }

    /// <summary>The colour the palette marks: the selected queue entry's, else the selected buses' when they share one.</summary>
    int CurrentColour()
    {
        // The y of a queue entry is its colour. The range test matters because queueIndex may be
        // -1 or lie past the end of this queue; the buses are then looked at instead.
        if (selection is GaraCreate g && queueIndex >= 0 && queueIndex < g.buss.Length) return g.buss[queueIndex].y;
        if (selection is BeltTool m && queueIndex >= 0 && queueIndex < m.buss.Length) return m.buss[queueIndex].y;
        var buses = picked.OfType<BusTool>().Select(b => b.index).Distinct().ToList();
        // Two buses of colour 3 give 3; colours 3 and 5, or no bus at all, give -1.
        return buses.Count == 1 ? buses[0] : -1;
    }

    /// <summary>
    /// Builds the rows of both lists anew. Each row's click holds a key of kind and index declared
    /// inside the loop, so it keeps its own object and not the last one.
    /// </summary>
    void RefreshLists()
    {
        var rows = new List<DeskList.Row>();
        var buses = controller.LiveBusTools();
        for (int i = 0; i < buses.Count; i++)
        {
            var b = buses[i];
            // The figures come from the record the controller makes of the tool, so the row shows
            // the level's own coordinates.
            var r = controller.RecordOf(b);
            var key = new ToolKey(ToolKind.Bus, i);
            rows.Add(new($"Bus {i}  {TypeName(Controller.TypeOf(b))}, colour {b.index}{(b.isMask ? ", masked" : "")}  ({F(r.pos.X)}, {F(r.pos.Z)}) {F(r.angle)}°",
                session.badBuses.Contains(i) ? ToolArt.edgeBad : DeskWidgets.ink, picked.Contains(b), () => PickFromList(key)));
        }
        var garas = controller.LiveGaraTools();
        for (int i = 0; i < garas.Count; i++)
        {
            var r = controller.RecordOf(garas[i]);
            var key = new ToolKey(ToolKind.Garage, i);
            rows.Add(new($"Garage {i}  {garas[i].buss.Length} buses  ({F(r.pos.X)}, {F(r.pos.Z)}) {F(r.angle)}°",
                session.badGaras.Contains(i) ? ToolArt.edgeBad : DeskWidgets.ink, picked.Contains(garas[i]), () => PickFromList(key)));
        }
        var belts = controller.LiveBeltTools();
        for (int i = 0; i < belts.Count; i++)
        {
            var r = controller.RecordOf(belts[i]);
            var key = new ToolKey(ToolKind.Belt, i);
            rows.Add(new($"Belt {i}  {belts[i].buss.Length} buses  z {F(r.pos.Z)}",
                session.badBelts.Contains(i) ? ToolArt.edgeBad : DeskWidgets.ink, picked.Contains(belts[i]), () => PickFromList(key)));
        }
        objectList.rows = rows;
        objectList.Show();

        var problems = new List<DeskList.Row>();
        // A summary row leads the list, either that all is well or how many are stuck. Its null
        // action means there is nothing to pick.
        if (session.problems.Count == 0) problems.Add(new("No problems: the level passes the check.", new Color(0.55f, 0.9f, 0.6f), false, null));
        else if (session.stuckCount > 0) problems.Add(new($"The lot cannot be emptied: {session.stuckCount} stuck.", new Color(1f, 0.55f, 0.5f), false, null));
        foreach (var pr in session.problems)
        {
            var keys = EditorSession.KeysIn(pr);
            // A problem can name several objects, and one of them being picked marks its row. A
            // key without a tool fails the type test and is passed over.
            bool isPicked = keys.Count > 0 && keys.Any(k => ToolFor(k) is Component t && picked.Contains(t));
            problems.Add(new($"{pr.field}: {pr.message}", new Color(1f, 0.6f, 0.55f), isPicked, keys.Count > 0 ? () => PickFromProblem(keys) : null));
        }
        problemList.rows = problems;
        problemList.Show();
        // Counts the problems, not the rows: two problems with a stuck lot make three rows, yet
        // the tab reads 2.
        DeskWidgets.Relabel(problemsTab, session.problems.Count == 0 ? "Problems" : $"Problems ({session.problems.Count})");
        DeskWidgets.Relabel(objectsTab, $"Objects ({rows.Count})");
    }

    /// <summary>The rows of the object list and of the problem list, as shown.</summary>
    public IReadOnlyList<DeskList.Row> objectRows => objectList.rows;
    /// <summary>
    /// Includes the summary row, so it has one row even for a level without problems.
    /// </summary>
    public IReadOnlyList<DeskList.Row> problemRows => problemList.rows;
    /// <summary>
    /// The text on the panel as of the last Refresh, which can lag behind session.status.
    /// </summary>
    public string statusText => status.text;
    /// <summary>The confirm button's label while it is shown ("Save anyway", "Discard edits", "Overwrite"), else null.</summary>
    public string? confirmShown => confirmButton.gameObject.activeSelf ? confirmButton.transform.Find("Text")?.gameObject.GetComponent<Text>()?.text : null;
    public string titleText => title.text;
    public string verdictShown => verdictText.text;
    /// <summary>The inspector's field of that label (x, z, angle, type, colour, path), or null.</summary>
    public DeskField? Field(string label) => fields.FirstOrDefault(f => f.label == label);
    public DeskField? focusedField => focused;

    /// <summary>
    /// Same numbering as the three add buttons; any type other than 0 and 1 reads as big.
    /// </summary>
    static string TypeName(int type) => type switch { 0 => "small", 1 => "medium", _ => "big" };

    /// <summary>
    /// Adding 0 turns negative zero into plain zero, so it is not shown as -0. At most three
    /// decimals and a point in every culture: 1.23456 gives 1.235 and 2 gives 2.
    /// </summary>
    internal static string F(float v) => (v + 0f).ToString("0.###", CultureInfo.InvariantCulture);
}
