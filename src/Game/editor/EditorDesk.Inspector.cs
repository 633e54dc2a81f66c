/*
 * Builds the inspector for the picked tool and turns what is typed or clicked there into changes
 * to the level. RefreshInspector rebuilds the widgets when the selection's key changes and
 * otherwise only re-reads them. A typed value goes from a DeskField through CommitFocused to
 * SetPose, which splices it into the record's JSON, reads that back and puts the result on the
 * tool. Queue buttons go through EditQueue, which replaces the record inside Restructure. Both
 * paths name a record by its ToolKey, so the order of the live tools must match the order of the
 * level's arrays.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    const float inspectorHeight = 250f;
    float inspectorTop;
    Transform inspector = null!;
    /// <summary>
    /// In the order NumberField adds them, which is also the order Tab walks through.
    /// </summary>
    readonly List<DeskField> fields = new();
    /// <summary>
    /// The one field being edited. Focus sets it; a successful commit, Escape and ClearInspector
    /// clear it.
    /// </summary>
    DeskField? focused;
    /// <summary>
    /// Set only while the inspector shows a garage or a belt, so null also tells RefreshInspector
    /// there is no queue to draw.
    /// </summary>
    DeskList? queueList;
    /// <summary>What the inspector was last built for, so it is rebuilt only when the selection changes.</summary>
    string builtFor = "";
    const string numberChars = "0123456789.-+eE";

    void RefreshInspector()
    {
        // While a file is being opened or saved only the title changes; fields and queue keep
        // their last state until the mode ends.
        if (files != FileMode.None) { inspectorTitle.text = files == FileMode.Open ? "Open a level file" : "Save as"; return; }
        // The key joins identity hashes in picking order, so a tool replaced by a new object after
        // a scene rebuild gives a new key even if its record is the same. An empty selection gives
        // an empty key, which equals the initial builtFor, so nothing is built at the start.
        string key = string.Join(",", picked.Select(t => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t).ToString(CultureInfo.InvariantCulture)));
        if (key != builtFor) BuildInspector(key);
        inspectorTitle.text = picked.Count switch
        {
            0 => "Nothing selected: click, Shift/Ctrl-click or drag a box",
            1 => HeaderOf(picked[0]),
            _ => $"{picked.Count} selected: drag, arrows, Q/E, 0-7, Ctrl+D and Delete act on all",
        };
        // A field being edited is left out, or each refresh would overwrite the half-typed text
        // with the stored value.
        foreach (var f in fields) if (!f.editing) f.Show();
        if (queueList != null) ShowQueue();
    }

    /// <summary>
    /// The number is the tool's place among the live tools of its kind, counted from 0. A component
    /// that is no bus, garage or belt has no key and gives an empty title.
    /// </summary>
    string HeaderOf(Component tool) => KeyOf(tool) is ToolKey k
        ? $"{k.kind switch { ToolKind.Bus => "Bus", ToolKind.Garage => "Garage", _ => "Belt" }} {k.index} ({k.field})"
        : "";

    void ClearInspector()
    {
        // The references go before the widgets do, so no later call commits or draws into a field
        // or list that has been destroyed.
        focused = null;
        fields.Clear();
        queueList = null;
        // Counts down because detaching a child shortens the child list: going up would skip every
        // second one. Hiding and detaching take the old widgets out of the panel at once, whenever
        // Destroy takes effect.
        for (int i = inspector.childCount - 1; i >= 0; i--)
        {
            var go = inspector.GetChild(i).gameObject;
            go.SetActive(false);
            go.transform.SetParent(null, false);
            Destroy(go);
        }
    }

    void BuildInspector(string key)
    {
        // Stored before the early return, so an empty or multiple selection also counts as built
        // and is not rebuilt on each refresh.
        builtFor = key;
        ClearInspector();
        if (picked.Count != 1) return;
        var tool = picked[0];
        const float left = 12, right = 214, width = 194;
        switch (tool)
        {
            case BusTool b:
                // The read delegates fetch the record on each Show instead of capturing values, so
                // the field follows drags and turns. The field names given to SetPose must be ones
                // RecordJson can find in the written JSON.
                NumberField("x", left, 0, width, () => F(controller.RecordOf(b).pos.X), v => SetPose(b, "pos.x", v));
                NumberField("z", right, 0, width, () => F(controller.RecordOf(b).pos.Z), v => SetPose(b, "pos.z", v));
                NumberField("angle", left, 34, width, () => F(controller.RecordOf(b).angle), v => SetPose(b, "angle", v));
                NumberField("type", right, 34, width, () => Controller.TypeOf(b).ToString(CultureInfo.InvariantCulture), v => SetPose(b, "indexType", v));
                NumberField("colour", left, 68, width, () => b.index.ToString(CultureInfo.InvariantCulture), v => SetPose(b, "indexColor", v));
                DeskWidgets.Button(inspector, "Mask (M)", right + 64, 68, width - 64, 28, ToggleMask);
                DeskWidgets.Label(inspector, "Help", left, 108, 396, 60, 13, DeskWidgets.inkSoft).text =
                    "Type a value and press Enter (Tab: the next field, Esc: put it back). "
                    + "Type 0 small, 1 medium, 2 big. The values are checked as the level file reader checks them.";
                break;
            case GaraCreate g:
                NumberField("x", left, 0, width, () => F(controller.RecordOf(g).pos.X), v => SetPose(g, "pos.x", v));
                NumberField("z", right, 0, width, () => F(controller.RecordOf(g).pos.Z), v => SetPose(g, "pos.z", v));
                NumberField("angle", left, 34, width, () => F(controller.RecordOf(g).angle), v => SetPose(g, "angle", v));
                QueuePanel(68);
                break;
            case BeltTool m:
                NumberField("x", left, 0, width, () => F(controller.RecordOf(m).pos.X), v => SetPose(m, "pos.x", v));
                NumberField("z", right, 0, width, () => F(controller.RecordOf(m).pos.Z), v => SetPose(m, "pos.z", v));
                DeskWidgets.Label(inspector, "Note", left, 38, 396, 24, 13, DeskWidgets.inkSoft).text = "A belt has no angle: it runs across the board below the lot.";
                QueuePanel(68);
                break;
        }
    }

    void NumberField(string label, float x, float top, float width, Func<string> read, Func<string, string?> apply)
    {
        // Show calls read, so the delegates are assigned before it. Focus is handed over as the
        // callback through which the field asks to be edited.
        var f = DeskField.Make(inspector, label, x, top, width, Focus);
        f.read = read;
        f.apply = apply;
        f.allowed = numberChars;
        f.Show();
        fields.Add(f);
    }

    void Focus(DeskField f)
    {
        // Only one field is open at a time: the earlier one is committed first, and if its value
        // is refused it keeps the focus and the new field does not open.
        if (focused == f) return;
        if (focused != null && !CommitFocused(next: false)) return;
        focused = f;
        f.Begin();
    }

    /// <summary>Applies the field being edited; false (and the field stays open with the reason on the status line) when refused.</summary>
    bool CommitFocused(bool next)
    {
        var f = focused;
        if (f == null) return true;
        // The position is taken before Commit, because the apply may rebuild the inspector and
        // empty the list.
        int at = fields.IndexOf(f);
        string? refused = f.Commit();
        if (refused != null)
        {
            // The field stays focused after a refusal, with the reason as status, so the typed
            // text can be corrected.
            session.status = refused;
            Refresh();
            return false;
        }
        // Cleared before moving on, or Focus would find this field still open and commit it a
        // second time. Tab wraps round: with five fields, position 4 leads to (4 + 1) % 5 = 0.
        focused = null;
        // The apply may have rebuilt the inspector (a new type rebuilds the scene); move on only within this one.
        if (next && fields.Count > 0 && fields.Contains(f)) Focus(fields[(at + 1) % fields.Count]);
        return true;
    }

    void FieldKeys()
    {
        // Call only while a field is focused. Each special key returns before Type, so its
        // character does not end up in the text as well.
        var f = focused!;
        if (Input.GetKeyDown(Key.Escape))
        {
            f.Revert();
            focused = null;
            return;
        }
        if (Input.GetKeyDown(Key.Enter)) { CommitFocused(next: false); return; }
        // Ctrl+S in a field saves what it holds too, as a designer expects of any editor.
        if (Ctrl && Input.GetKeyDown(Key.S))
        {
            // The file is written only when the field's value was accepted; after a refusal the
            // field stays open and nothing is saved.
            if (CommitFocused(next: false)) SaveToFile(pendingSaveConfirm);
            return;
        }
        if (Input.GetKeyDown(Key.Tab)) { CommitFocused(next: true); return; }
        f.Type(Input.inputString, Input.GetKeyDown(Key.Backspace));
    }

    /// <summary>
    /// One typed value of a bus, garage or belt: put into the record as text and read back by the level file
    /// reader, so the field refuses exactly what a file would (with the reader's own words); a taken value is
    /// kept as typed, unrounded.
    /// </summary>
    string? SetPose(Component tool, string field, string typed)
    {
        // Returns null when there is nothing to report and otherwise the reason for the status
        // line. The tool itself is touched only after the reader has accepted the text.
        if (typed.Length == 0) return "Type a value (Esc puts the old one back).";
        // RecordJson takes its record from session.level, so the scene is saved and committed
        // before the key is looked up and the record written out.
        if (!controller.Save()) return "A tool has a colour outside 0-7; see the log.";
        session.Commit();
        var key = KeyOf(tool);
        if (key is not ToolKey k) return null;
        string json = RecordJson(k, field, typed);
        var read = ReadWithReason(json, out string? reason);
        if (read == null) return reason;
        switch (tool)
        {
            case BusTool b:
                // RecordJson writes a level with a single record, so the result is at 0 and not at
                // k.index.
                var rb = read.busDatas[0];
                // Restructure swaps the record in at its old place, so k still names it and is
                // returned as the key to select. The method then ends here, because the
                // assignments below are meant for a tool that stays.
                if (rb.indexType != Controller.TypeOf(b))
                {
                    // The body type is the tool's kind: a new kind is a new tool.
                    Restructure(level =>
                    {
                        level.busDatas = level.busDatas.Select((r, i) => i == k.index ? rb : r).ToArray();
                        return [k];
                    });
                    return null;
                }
                // Colour and mask are held on the tool as well as in its record, so both are set
                // together.
                b.index = rb.indexColor;
                b.isMask = rb.isMask;
                b.record = rb;
                controller.Place(b.transform, rb.pos, rb.angle);
                b.MarkPlaced();
                break;
            case GaraCreate g:
                var rg = read.garaDatas[0];
                g.record = rg;
                controller.Place(g.transform, rg.pos, rg.angle);
                g.MarkPlaced();
                break;
            case BeltTool m:
                var rm = read.garaMoveDatas[0];
                m.record = rm;
                // A belt's record has no angle, so it is placed at 0.
                controller.Place(m.transform, rm.pos, 0f);
                m.MarkPlaced();
                break;
        }
        Changed();
        return null;
    }

    /// <summary>The record of <paramref name="key"/> as level JSON, with <paramref name="field"/> replaced by the typed text.</summary>
    string RecordJson(ToolKey key, string field, string typed)
    {
        // Builds a level holding just the one record, so the search below cannot hit a key of
        // another bus, garage or belt. The key's index must lie inside the matching array.
        var level = session.level;
        var part = new Level();
        switch (key.kind)
        {
            case ToolKind.Bus: part.busDatas = [level.busDatas[key.index]]; break;
            case ToolKind.Garage: part.garaDatas = [level.garaDatas[key.index]]; break;
            default: part.garaMoveDatas = [level.garaMoveDatas[key.index]]; break;
        }
        string text = LevelJson.Write(part);
        // The writer's own keys, one record: swap the value after the key.
        string needle = field switch
        {
            "pos.x" => "\"x\":",
            "pos.z" => "\"z\":",
            _ => "\"" + field + "\":",
        };
        // The first occurrence counts, so the wanted key must come before any other of the same
        // name in the record. If it is missing, the text goes back unchanged.
        int at = text.IndexOf(needle, StringComparison.Ordinal);
        if (at < 0) return text;
        // The old value runs up to the next comma or closing brace. In {"x":1.5,"z":2} the key is
        // found at 1, start is 5 and end is 8, so typing 3 gives {"x":3,"z":2}.
        int start = at + needle.Length;
        int end = start;
        while (end < text.Length && text[end] != ',' && text[end] != '}') end++;
        // Only number characters reach here (the field takes no others), so the text stays one JSON value.
        return text[..start] + typed + text[end..];
    }

    static Level? ReadWithReason(string json, out string? reason, bool field = true)
    {
        // The reader explains a refusal only through the log, so a temporary sink collects its
        // lines while console output is switched off. The finally block undoes both even if
        // reading throws.
        var sink = new MemoryLogSink();
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        // This world's lines only: a level read in another world at the same time is not this field's reason.
        Log.AddWorldSink(sink);
        Level? level;
        try { level = LevelJson.ReadPart(json, field ? "field" : "clipboard"); }
        finally
        {
            Log.RemoveWorldSink(sink);
            Log.consoleEnabled = console;
        }
        // Strips the source prefix, and for a field the record prefix too: a line starting "level
        // field: busDatas[0].angle" is shown starting "angle".
        var lines = sink.lines.Where(l => l.Item1 == LogLevel.Error).Select(l => l.Item2.Replace("level field: ", "", StringComparison.Ordinal).Replace("level clipboard: ", "", StringComparison.Ordinal));
        // A typed field speaks of itself, not of the record round it.
        if (field)
            lines = lines.Select(l => l.Replace("busDatas[0].", "", StringComparison.Ordinal).Replace("garaDatas[0].", "", StringComparison.Ordinal).Replace("garaMoveDatas[0].", "", StringComparison.Ordinal))
                .Select(l => l.StartsWith("not valid JSON", StringComparison.Ordinal) ? "not a number" : l);
        // A level that was read has no reason, even if errors were logged. Otherwise the first
        // error line is used, or "not taken" when there is none.
        reason = level != null ? null : lines.FirstOrDefault() ?? "not taken";
        return level;
    }

    // ---------------- queues of garages and belts ----------------

    void QueuePanel(float top)
    {
        // The list is made before the closing ShowQueue, which does nothing without it. The
        // buttons act on queueIndex at the time of the click.
        DeskWidgets.Label(inspector, "QueueLabel", 12, top, 396, 20, 13, DeskWidgets.inkSoft).text =
            "Queue, first out on top (the game re-draws types and colours at set-up):";
        queueList = DeskList.Make(inspector, "Queue", 12, top + 22, 250, 6, 22f);
        float x = 270, w = 138;
        DeskWidgets.Button(inspector, "+ Entry", x, top + 22, w / 2 - 2, 26, () => AddQueueEntry());
        DeskWidgets.Button(inspector, "- Entry", x + w / 2 + 2, top + 22, w / 2 - 2, 26, () => RemoveQueueEntry());
        DeskWidgets.Button(inspector, "Up", x, top + 52, w / 2 - 2, 26, () => MoveQueueEntry(-1));
        DeskWidgets.Button(inspector, "Down", x + w / 2 + 2, top + 52, w / 2 - 2, 26, () => MoveQueueEntry(1));
        DeskWidgets.Button(inspector, "Type", x, top + 82, w, 26, CycleQueueType);
        DeskWidgets.Label(inspector, "QueueHelp", x, top + 112, w, 40, 12, DeskWidgets.inkSoft).text = "0-7 or the palette: the entry's colour";
        ShowQueue();
    }

    /// <summary>
    /// Null means the tool has no queue at all; a garage or belt with an empty queue gives an empty
    /// array.
    /// </summary>
    Vector2Int[]? QueueOf(Component? tool) => tool switch { GaraCreate g => g.buss, BeltTool m => m.buss, _ => null };

    void ShowQueue()
    {
        var q = QueueOf(selection);
        if (queueList == null || q == null) return;
        var rows = new List<DeskList.Row>();
        for (int i = 0; i < q.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, so without it
            // each row would pick q.Length.
            int k = i;
            rows.Add(new($"{i + 1}. {TypeName(q[i].x)}, colour {q[i].y}", i == queueIndex ? Color.white : DeskWidgets.ink, i == queueIndex, () => PickQueueEntry(k)));
        }
        queueList.rows = rows;
        queueList.Show();
    }

    void PickQueueEntry(int i)
    {
        // The index is not checked here; the methods that use queueIndex test it against the
        // queue's length themselves.
        queueIndex = i;
        Refresh();
    }

    /// <summary>Any change to a queue: on the record, then the scene rebuilt, since the 3D garage or belt is built from its queue.</summary>
    void EditQueue(Func<List<Vector2Int>, int?> edit)
    {
        // Works on exactly one garage or belt. The edit gets a copy of the queue and returns the
        // entry to select next, or null to leave the level as it was.
        if (picked.Count != 1 || KeyOf(picked[0]) is not ToolKey k || k.kind == ToolKind.Bus) return;
        Restructure(level =>
        {
            var list = (k.kind == ToolKind.Garage ? level.garaDatas[k.index].buss : level.garaMoveDatas[k.index].buss).ToList();
            var next = edit(list);
            if (next == null) return null;
            if (k.kind == ToolKind.Garage)
            {
                // Records are replaced and not altered: a new one takes over the other values with
                // the new queue, and the rest of the array is carried over in order.
                var g = level.garaDatas[k.index];
                level.garaDatas = level.garaDatas.Select((r, i) => i == k.index ? new GaraData(g.angle, g.pos, list.ToArray()) : r).ToArray();
            }
            else
            {
                var m = level.garaMoveDatas[k.index];
                level.garaMoveDatas = level.garaMoveDatas.Select((r, i) => i == k.index ? new GaraMoveData(m.pos, list.ToArray()) : r).ToArray();
            }
            queueIndex = next.Value;
            return [k];
        });
    }

    public void AddQueueEntry() => EditQueue(list =>
    {
        if (list.Count >= LevelJson.maxQueue) { session.status = $"A queue holds at most {LevelJson.maxQueue} buses."; return null; }
        // The new entry goes after the selected one, or at the end if none is selected, and copies
        // the entry before it. With three entries and entry 1 selected, at is 2 and list[1] is
        // copied; an empty queue starts with (0, 0).
        int at = queueIndex >= 0 && queueIndex < list.Count ? queueIndex + 1 : list.Count;
        var like = list.Count > 0 ? list[Math.Min(at, list.Count) - (at > 0 ? 1 : 0)] : new Vector2Int(0, 0);
        list.Insert(at, like);
        return at;
    });

    public void RemoveQueueEntry() => EditQueue(list =>
    {
        if (list.Count == 0) return null;
        // With no valid selection the last entry goes. The selection stays at the same place or
        // falls back to the new last entry: removing 2 of three gives Math.Min(2, 1) = 1, and an
        // emptied queue gives −1.
        int at = queueIndex >= 0 && queueIndex < list.Count ? queueIndex : list.Count - 1;
        list.RemoveAt(at);
        return list.Count == 0 ? -1 : Math.Min(at, list.Count - 1);
    });

    /// <summary>Moves the selected entry one place towards the front (−1) or the back (+1) of the queue.</summary>
    public void MoveQueueEntry(int by) => EditQueue(list =>
    {
        // Entries do not wrap round: moving the first one up or the last one down returns null and
        // changes nothing. The selection moves along with the entry.
        int at = queueIndex, to = queueIndex + by;
        if (at < 0 || at >= list.Count || to < 0 || to >= list.Count) return null;
        (list[at], list[to]) = (list[to], list[at]);
        return to;
    });

    public void CycleQueueType() => EditQueue(list =>
    {
        int at = queueIndex;
        if (at < 0 || at >= list.Count) return null;
        // Steps through as many types as there are bus prefabs and returns to 0 after the last;
        // the colour in y is kept.
        list[at] = new Vector2Int((list[at].x + 1) % controller.busToolPrefabs.Length, list[at].y);
        return at;
    });

    bool SetQueueColour(int colour)
    {
        // False tells SetColour that there is no queue entry to paint, so that it goes on to the
        // picked buses.
        if (QueueOf(selection) is not { } q || queueIndex < 0 || queueIndex >= q.Length) return false;
        EditQueue(list =>
        {
            list[queueIndex] = new Vector2Int(list[queueIndex].x, colour);
            return queueIndex;
        });
        return true;
    }

    /// <summary>The selected garage or belt's queue, entry <paramref name="i"/> picked (for scripts and tests).</summary>
    public void PickQueue(int i) => PickQueueEntry(i);
}
