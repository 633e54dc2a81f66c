/*
 * Keeps the set of picked tools and turns pointer input on the board into picking, dragging, box
 * selection, panning, turning and zooming. Pointer is the per-frame entry: a press chooses a
 * Gesture, and later frames continue it until the button is up. Moves act straight on the tools'
 * RectTransforms, and Changed is called once the edit is complete, for a drag only at the drop.
 * Across scene rebuilds the selection is carried as ToolKeys, which ToolFor and KeyOf translate to
 * and from live components.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    /// <summary>
    /// Kept in picking order, without duplicates; the last one is what selection returns.
    /// </summary>
    readonly List<Component> picked = new();
    /// <summary>The selected queue entry of the selected garage or belt, or −1.</summary>
    int queueIndex = -1;
    /// <summary>
    /// Lets RestoreSelection do its work only once per desk, so a later call cannot overwrite what
    /// the user has picked since.
    /// </summary>
    bool restoredSelection;

    enum Gesture { None, Drag, Box, Pan }
    Gesture gesture;
    /// <summary>
    /// Screen pixels: where the button went down, and where the pointer was in the previous frame.
    /// </summary>
    Vector2 pressScreen, lastScreen;
    /// <summary>
    /// The press point in the tools' own coordinates, unlike the two screen points above.
    /// </summary>
    Vector2 dragFrom;
    /// <summary>
    /// Where each tool stood at the press. DragTo adds the whole movement to these, so errors do
    /// not add up from frame to frame.
    /// </summary>
    readonly List<(Component tool, Vector2 start)> dragStarts = new();
    bool moved;
    /// <summary>A press shorter than this many pixels is a click, not a box.</summary>
    const float clickSlop = 4f;

    /// <summary>The last picked tool (a bus, garage or belt tool), or none.</summary>
    public Component? selection => picked.Count > 0 ? picked[^1] : null;
    public IReadOnlyList<Component> selectionAll => picked;

    // ---------------- picking ----------------

    /// <summary>Selects <paramref name="tool"/> alone (none: nothing).</summary>
    public void Select(Component? tool)
    {
        picked.Clear();
        if (tool != null) picked.Add(tool);
        // The entry index belongs to the queue of the tool selected before, so it is dropped with
        // the old selection.
        queueIndex = -1;
        Refresh();
    }

    /// <summary>Shift or Ctrl: a tool joins the selection, or leaves it when it was in.</summary>
    void Toggle(Component tool)
    {
        // Remove returns false when the tool was not in, and only then is it added, at the end,
        // where it becomes the current selection.
        if (!picked.Remove(tool)) picked.Add(tool);
        queueIndex = -1;
        Refresh();
    }

    public void SelectAll()
    {
        picked.Clear();
        picked.AddRange(controller.LiveBusTools());
        picked.AddRange(controller.LiveGaraTools());
        picked.AddRange(controller.LiveBeltTools());
        Refresh();
    }

    void PickFromList(ToolKey key)
    {
        // A key without a live tool leaves the selection as it is.
        if (ToolFor(key) is not Component tool) return;
        if (Shift || Ctrl) Toggle(tool);
        else Select(tool);
    }

    /// <summary>A problem's records become the selection, and the view goes where they are if they are out of it.</summary>
    void PickFromProblem(List<ToolKey> keys)
    {
        picked.Clear();
        // Keys without a live tool are skipped, and a tool named by several keys is picked once.
        foreach (var k in keys) if (ToolFor(k) is Component t && !picked.Contains(t)) picked.Add(t);
        queueIndex = -1;
        Refresh();
    }

    public Component? ToolFor(ToolKey key)
    {
        IReadOnlyList<Component> list = key.kind switch
        {
            ToolKind.Bus => controller.LiveBusTools(),
            ToolKind.Garage => controller.LiveGaraTools(),
            _ => controller.LiveBeltTools(),
        };
        // An index outside the list, such as the −1 KeyOf gives for a tool that is not live,
        // yields null and does not throw.
        return key.index >= 0 && key.index < list.Count ? list[key.index] : null;
    }

    /// <summary>
    /// The reverse of ToolFor. Null is returned only for other kinds of component; a tool missing
    /// from the live list gets a key with index −1, which callers have to filter out.
    /// </summary>
    public ToolKey? KeyOf(Component tool) => tool switch
    {
        BusTool b => new ToolKey(ToolKind.Bus, controller.LiveBusTools().IndexOf(b)),
        GaraCreate g => new ToolKey(ToolKind.Garage, controller.LiveGaraTools().IndexOf(g)),
        BeltTool m => new ToolKey(ToolKind.Belt, controller.LiveBeltTools().IndexOf(m)),
        _ => null,
    };

    List<ToolKey> SelectionKeys() => picked.Select(KeyOf).OfType<ToolKey>().Where(k => k.index >= 0).ToList();

    void RestoreSelection()
    {
        if (restoredSelection) return;
        restoredSelection = true;
        picked.Clear();
        foreach (var k in session.selection)
            if (ToolFor(k) is Component t) picked.Add(t);
        // A queue entry only means something with a single tool picked, so it is dropped if more
        // or fewer keys were found again.
        queueIndex = picked.Count == 1 ? session.queueEntry : -1;
        Refresh();
        // Scripts driving the window wait for this line after each rebuild of the scene.
        Log.Info($"editor: desk ready ({picked.Count} selected)");
    }

    // ---------------- the pointer on the board ----------------

    void Pointer()
    {
        var cam = controller.boardCamera;
        var p = Input.mousePosition;
        var screen = new Vector2(p.X, p.Y);
        float wheel = Input.mouseScrollDelta;
        bool overPanel = OverPanel(screen);

        if (wheel != 0f)
        {
            if (overPanel)
            {
                var list = objectList.Contains(screen) ? objectList : problemList.Contains(screen) ? problemList : null;
                // Three rows per wheel notch, negated: a wheel value of 1 scrolls by −3.
                list?.Scroll(-(int)MathF.Round(wheel * 3f));
            }
            else if (Ctrl) ZoomBy(MathF.Pow(zoomStep, MathF.Sign(wheel)), screen);
            else if (picked.Count > 0)
            {
                // Wheel away from you turns anticlockwise on screen, as a knob would.
                float step = Shift ? fineStep : rotateStep;
                Rotate(-MathF.Sign(wheel) * step, snap: !Shift);
            }
        }

        if (Input.GetMouseButtonDown(2) && !overPanel) StartPan(screen);
        if (Input.GetMouseButtonDown(0) && !Input.pointerOverUI && !overPanel)
        {
            // Commits before the press can change the selection, since a new selection rebuilds
            // the inspector and drops the field with its text.
            if (focused != null) CommitFocused(next: false);
            if (Input.GetKey(Key.Space)) StartPan(screen);
            else Press(cam, screen);
        }

        // Runs after the press handling, so a gesture begun in this frame is already served in it.
        switch (gesture)
        {
            case Gesture.Pan:
                PanBy(screen - lastScreen);
                if (!Input.GetMouseButton(0) && !Input.GetMouseButton(2)) gesture = Gesture.None;
                break;
            case Gesture.Drag when cam != null:
                if (Input.GetMouseButton(0) && screen != lastScreen) DragTo(cam, screen);
                // A button that is no longer held ends the drag as well, so a release event that
                // was not seen cannot leave it running.
                if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
                {
                    gesture = Gesture.None;
                    // Without any movement the press was a plain click, and no change is reported.
                    if (moved) Changed();
                }
                break;
            case Gesture.Box:
                ShowBox(pressScreen, screen);
                if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
                {
                    gesture = Gesture.None;
                    boxImage.gameObject.SetActive(false);
                    EndBox(screen);
                }
                break;
        }
        // Set last, since panning and the drag test above need the previous frame's point.
        lastScreen = screen;
    }

    /// <summary>
    /// The panel takes the right edge over the full height; its width is in canvas units, hence the
    /// scale factor. With no current world the width counts as 0 and points on screen are taken as
    /// over the panel.
    /// </summary>
    bool OverPanel(Vector2 screen) => screen.X >= (World.Current?.screenWidth ?? 0) - panelWidth * canvas.scaleFactor;

    void Press(Camera? cam, Vector2 screen)
    {
        // Both points start here, so the pointer counts as unmoved in the frame of the press. In
        // the game view no tool is hit and each press starts a box.
        pressScreen = lastScreen = screen;
        var hit = session.gameView ? null : ToolAt(screen);
        bool add = Shift || Ctrl;
        if (hit == null)
        {
            gesture = Gesture.Box;
            // With Shift or Ctrl the selection is kept, so the box adds to it.
            if (!add) Select(null);
            return;
        }
        // A tool just toggled out is not dragged. Without a modifier, pressing a tool that is
        // already picked keeps the whole selection, so the group can be dragged by any member.
        if (add)
        {
            Toggle(hit);
            if (!picked.Contains(hit)) return;
        }
        else if (!picked.Contains(hit)) Select(hit);
        if (cam == null) return;
        gesture = Gesture.Drag;
        moved = false;
        dragFrom = PointerTool(cam, screen);
        dragStarts.Clear();
        foreach (var t in picked) dragStarts.Add((t, Controller.PositionOf(t)));
    }

    void DragTo(Camera cam, Vector2 screen)
    {
        // Measured from the press, not from the last frame, to match the stored start positions.
        var delta = PointerTool(cam, screen) - dragFrom;
        foreach (var (tool, start) in dragStarts)
        {
            if (tool.gameObject.isDestroyed) continue;
            var rt = tool.gameObject.GetComponent<RectTransform>()!;
            // A belt runs across the whole view: only its height means anything.
            rt.anchoredPosition = tool is BeltTool ? new Vector2(start.X, start.Y + delta.Y) : start + delta;
        }
        moved = true;
        // The check runs live while the tools move; the history records the drop.
        if (controller.Save()) session.Validate();
        Refresh();
    }

    void EndBox(Vector2 screen)
    {
        // Too short for a box, so it was a click, and Press has already dealt with the selection.
        if (Vector2.Distance(screen, pressScreen) < clickSlop) { Refresh(); return; }
        // Sorts the corners so that the box can be drawn in any direction: (300, 50) to (100, 200)
        // gives min (100, 50) and max (300, 200). A tool is picked when its centre lies inside,
        // not when it merely overlaps.
        var min = Vector2.Min(screen, pressScreen);
        var max = Vector2.Max(screen, pressScreen);
        foreach (var tool in AllTools())
        {
            var c = tool.gameObject.GetComponent<RectTransform>()!.GetWorldCenterOnScreen();
            if (c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y && !picked.Contains(tool)) picked.Add(tool);
        }
        queueIndex = -1;
        Refresh();
    }

    IEnumerable<Component> AllTools() =>
        controller.LiveBusTools().Cast<Component>().Concat(controller.LiveGaraTools()).Concat(controller.LiveBeltTools());

    void ShowBox(Vector2 a, Vector2 b)
    {
        // Turns pixels into canvas units. At scale 2 a box from (100, 80) to (300, 180) sits at
        // (50, 40) with size (100, 50). A scale of 0 is skipped to avoid dividing by it.
        float k = canvas.scaleFactor;
        if (k <= 0f) return;
        var rt = boxImage.rectTransform!;
        rt.anchoredPosition = Vector2.Min(a, b) / k;
        rt.sizeDelta = Vector2.Abs(a - b) / k;
        boxImage.gameObject.SetActive(Vector2.Distance(a, b) >= clickSlop);
    }

    Vector2 PointerTool(Camera cam, Vector2 screen) => controller.ToTool(MngLogic.ScreenToGround(cam, screen));

    /// <summary>The topmost tool under a screen point: last drawn first; belts, drawn under everything, last.</summary>
    Component? ToolAt(Vector2 screen)
    {
        var t = controller.transform;
        Component? belt = null;
        // Walks the children backwards because later ones are drawn on top. The first belt hit is
        // only remembered, and returned if no bus or garage lies under the point.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf || go.isDestroyed) continue;
            Component? tool = (Component?)go.GetComponent<BusTool>() ?? (Component?)go.GetComponent<GaraCreate>() ?? go.GetComponent<BeltTool>();
            if (tool == null || !go.GetComponent<RectTransform>()!.ContainsScreenPoint(screen)) continue;
            if (tool is BeltTool) { belt ??= tool; continue; }
            return tool;
        }
        return belt;
    }

    // ---------------- moving, turning, colouring ----------------

    /// <summary>Moves the selection by <paramref name="world"/> (x, z) world units; a belt moves up and down only.</summary>
    public void Nudge(Vector2 world)
    {
        if (picked.Count == 0) return;
        foreach (var tool in picked)
        {
            var rt = tool.gameObject.GetComponent<RectTransform>()!;
            var d = tool is BeltTool ? new Vector2(0f, world.Y) : world;
            // World units become tool units through controller.scale; world.Y carries the z
            // direction.
            rt.anchoredPosition += d * controller.scale;
        }
        Changed();
    }

    public void SetColour(int k)
    {
        // A selected queue entry takes the colour first; picked buses get it only if there is no
        // such entry.
        if (picked.Count == 1 && queueIndex >= 0 && SetQueueColour(k)) return;
        bool any = false;
        foreach (var tool in picked.OfType<BusTool>())
        {
            tool.index = k;
            any = true;
        }
        if (any) Changed();
    }

    public void ToggleMask()
    {
        var buses = picked.OfType<BusTool>().ToList();
        if (buses.Count == 0) return;
        // Several at once all take the first one's opposite, so a mixed selection ends the same.
        bool mask = !buses[0].isMask;
        foreach (var b in buses) b.isMask = mask;
        Changed();
    }

    /// <summary>Turns every selected bus and garage by <paramref name="degrees"/> of yaw about its own centre; snapped to 15° steps unless free.</summary>
    public void Rotate(float degrees, bool snap)
    {
        bool any = false;
        foreach (var tool in picked)
        {
            if (tool is BeltTool) continue;
            // Yaw is the negative of the tool's rotation, so the sign is flipped on reading and
            // again on writing. Snapping rounds the resulting angle, not the turn: with 15° steps,
            // 20 + 15 = 35 becomes 30.
            float yaw = Controller.Normalize(-Controller.RotationOf(tool)) + degrees;
            if (snap) yaw = MathF.Round(yaw / rotateStep) * rotateStep;
            tool.transform.localEulerAngles = new Vector3(0f, 0f, -Controller.Normalize(yaw));
            any = true;
        }
        if (any) Changed();
    }

    public void CycleSnap()
    {
        // A step that is not in the list gives −1, so the next one is the first entry. The choice
        // is stored on the session as well as on the controller.
        int i = Array.IndexOf(snapSteps, controller.snapStep);
        controller.snapStep = session.snapStep = snapSteps[(i + 1) % snapSteps.Length];
        session.status = controller.snapStep > 0f
            ? $"Moved positions snap to a {controller.snapStep:0.##} grid; arrows step by it."
            : "Snapping off: moved positions are rounded to two decimals.";
        Refresh();
    }
}
