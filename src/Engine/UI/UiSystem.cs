using System.Numerics;

namespace Curbside.Engine.UI;

/// <summary>Routes the pointer to the topmost UI target and lays the canvases out into a draw list.</summary>
/// <remarks>
/// Both walk the same tree in the same order (canvases by sorting order, then each tree parent first, children in
/// sibling order), so what is drawn last is what the pointer finds first.
/// </remarks>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new();

    // The walk is shared by drawing and ray casting; these say which one is running.
    UiDrawList? drawTo;
    Vector2 probe;
    Graphic? hit;
    ITextMeasurer measurer = EstimateTextMeasurer.instance;

    Button? pressed;
    Button? shaded;

    /// <summary>Set by the backend; headless runs use a fixed-width estimate.</summary>
    public ITextMeasurer? textMeasurer { get; set; }

    /// <summary>The button being held down, if any.</summary>
    public Button? pressedButton => pressed;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    // A canvas kept built but hidden behind a group that lets taps through is not up.
    static bool Blocks(Canvas c)
    {
        var comps = c.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && (!g.blocksRaycasts || g.alpha <= 0f)) return false;
        return true;
    }

    /// <summary>True while a modal canvas is up; the game's key reads then come back empty.</summary>
    public bool modalUp
    {
        get
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.modal && c.enabled && !c.isDestroyed && c.gameObject.activeInHierarchy && Blocks(c)) return true;
            }
            return false;
        }
    }

    /// <summary>Runs in the input step, before any Update, so the board can see <see cref="Input.pointerOverUI"/>.</summary>
    internal void ProcessPointer(InputState input)
    {
        if (!input.down && !input.held && !input.up)
        {
            // Nothing to route: only the over-UI flag depends on what lies under the pointer, and it is looked up when read.
            pressed = null;
            SetShaded(null);
            input.overUIProbe = this;
            return;
        }
        var target = Raycast(input.pointer);
        if (target != null) input.MarkPointerOverUI();
        var over = target != null ? ButtonFor(target) : null;

        if (input.down) pressed = over != null && over.IsInteractable() ? over : null;
        if (input.up)
        {
            var p = pressed;
            pressed = null;
            SetShaded(null);
            // A click is a press and a release on the same button; sliding off and back on still counts.
            if (p != null && p == over && p.IsInteractable()) p.onClick.Invoke();
            return;
        }
        if (!input.held) pressed = null;
        SetShaded(pressed != null && pressed == over ? pressed : null);
    }

    void SetShaded(Button? b)
    {
        if (shaded == b) return;
        if (shaded != null) shaded.isPressed = false;
        shaded = b;
        if (b != null) b.isPressed = true;
    }

    // The first enabled button from the hit graphic up; a switched-off one still takes the click, as it covers those below.
    static Button? ButtonFor(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The topmost raycast target under a screen point (pixels, bottom-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        drawTo = null;
        probe = screenPoint;
        hit = null;
        Walk();
        var h = hit;
        hit = null;
        return h;
    }

    /// <summary>Fills <paramref name="list"/> with every visible canvas, back to front. Called at the draw step.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        drawTo = list;
        measurer = textMeasurer ?? EstimateTextMeasurer.instance;
        try { Walk(); }
        finally { drawTo = null; }
        var world = World.Current;
        if (world != null) list.FindCover(world.screenWidth, world.screenHeight);
    }

    /// <summary>A screen point (pixels) in a canvas's units, from the canvas's bottom-left corner.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint) => screenPoint / canvas.scaleFactor;

    /// <summary>A point in a canvas's units (from its bottom-left corner) in screen pixels.</summary>
    public static Vector2 CanvasToScreen(Canvas canvas, Vector2 canvasPoint) => canvasPoint * canvas.scaleFactor;

    void Walk()
    {
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.enabled || c.isDestroyed || !c.gameObject.activeInHierarchy || !RectTransform.IsRootCanvas(c.transform)) continue;
            Visit(c.transform, c.canvasRect, UiXform.Uniform(c.scaleFactor), 1f, true, true);
        }
    }

    // Insertion sort: the list is nearly always in order already, and it allocates nothing.
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.creationOrder < b.creationOrder;

    void Visit(Transform t, in RectF parentRect, in UiXform parentXf, float alpha, bool blocks, bool root)
    {
        var go = t.gameObject;
        if (!go.activeSelf_ || go.destroyed) return;
        var comps = go.components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.enabled)
            {
                alpha *= Math.Clamp(g.alpha, 0f, 1f);
                blocks &= g.blocksRaycasts;
            }
            // A button that cannot be used at the moment shows it: it and everything on it fade.
            else if (c is Button b && b.enabled && !b.interactable) alpha *= Button.DisabledFade;
        }
        // Nothing below can show or catch the pointer: groups only ever lower the opacity and the blocking.
        if (drawTo != null ? alpha <= 0f : !blocks) return;

        RectF rect;
        UiXform xf;
        if (root || rt == null) { rect = parentRect; xf = parentXf; }
        else rt.Place(parentRect, parentXf, out rect, out xf);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.destroyed) continue;
            if (drawTo != null)
            {
                float s = IsShaded(g) ? Button.PressedShade : 1f;
                g.Emit(drawTo, RectTransform.ScreenRect(rect, xf), xf, new Color(s, s, s, alpha), measurer);
                if (AllocationTrace.on) AllocationTrace.Mark("UI layout", g);
            }
            else if (g.raycastTarget && rect.width > 0 && rect.height > 0 && xf.TryInverse(probe, out var p) && rect.Contains(p))
                hit = g;
        }

        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, xf, alpha, blocks, false);
    }

    bool IsShaded(Graphic g) =>
        shaded != null && (shaded.targetGraphic != null ? shaded.targetGraphic == g : shaded.gameObject == g.gameObject);
}
