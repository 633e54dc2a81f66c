/*
 * Builds the desk's controls out of plain UI rectangles: static helpers place labels and buttons,
 * and two behaviours add a one-line text field and a scrolling list. The field owns no data; it
 * shows what its read callback returns, edits a private buffer between Begin and Commit or Revert,
 * and hands the result to its apply callback. The list makes a fixed set of row widgets once and
 * maps them onto its rows through a scroll offset. Neither polls for changes, so whoever alters
 * the underlying data must call Show.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>The desk's small flat widgets: buttons, typed fields and scrolling lists, drawn from plain rectangles.</summary>
public static class DeskWidgets
{
    public static readonly Color face = new(0.22f, 0.25f, 0.32f, 1f);
    public static readonly Color faceStrong = new(0.16f, 0.45f, 0.85f, 1f);
    public static readonly Color faceGood = new(0.2f, 0.6f, 0.35f, 1f);
    public static readonly Color faceDanger = new(0.78f, 0.25f, 0.22f, 1f);
    public static readonly Color faceOn = new(0.85f, 0.62f, 0.1f, 1f);
    public static readonly Color ink = new(0.93f, 0.94f, 0.97f, 1f);
    public static readonly Color inkSoft = new(0.66f, 0.69f, 0.76f, 1f);
    public static readonly Color fieldFace = new(0.07f, 0.08f, 0.11f, 1f);
    public static readonly Color fieldFocus = new(0.1f, 0.14f, 0.24f, 1f);
    public static readonly Color rowPicked = new(0.45f, 0.36f, 0.06f, 1f);

    /// <summary>A rectangle placed by its top-left corner inside <paramref name="parent"/>'s top-left corner.</summary>
    public static RectTransform At(string name, Transform parent, float x, float top, float width, float height) =>
        UiKit.Rect(name, parent).Place(new Vector2(0f, 1f), new Vector2(x, -top), new Vector2(width, height));

    public static Text Label(Transform parent, string name, float x, float top, float width, float height, int size, Color color, TextAlign align = TextAlign.UpperLeft)
    {
        var t = At(name, parent, x, top, width, height).gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        // Text ignores the pointer, so a label laid over a control does not take its clicks.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A flat button; its label is the child "Text".</summary>
    public static Button Button(Transform parent, string text, float x, float top, float width, float height, Action onClick, Color? color = null, int size = 15)
    {
        // The object is named after the first text. Relabel changes only the child's text, so the
        // object's name stays as it was.
        var rt = At(text, parent, x, top, width, height);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? face;
        img.cornerRadius = 6f;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var label = UiKit.Label("Text", rt.transform, text, size, ink);
        label.wordWrap = false;
        return b;
    }

    public static void Relabel(Button b, string text)
    {
        // Finds the label by the child name that Button gives it; a button without such a child is
        // left alone.
        var t = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (t != null && t.text != text) t.text = text;
    }

    public static void Paint(Button b, Color color)
    {
        if (b.gameObject.GetComponent<Image>() is Image img && img.color != color) img.color = color;
    }
}

/// <summary>
/// A typed field of the desk: click (or Tab) to edit, type, Enter applies, Esc puts back what it held, Tab
/// applies and goes on to the next field. <see cref="apply"/> answers null when it took the text, else why not.
/// </summary>
public sealed class DeskField : Behaviour
{
    public string label = "";
    public Text text = null!;
    public Image back = null!;
    /// <summary>What the field shows when nobody edits it.</summary>
    public Func<string> read = () => "";
    /// <summary>
    /// The default takes any text and stores nothing.
    /// </summary>
    public Func<string, string?> apply = _ => null;
    /// <summary>Characters the field takes (null: any printable one).</summary>
    public string? allowed;
    /// <summary>
    /// The edit buffer. It counts only while editing; Begin refills it, and a closed field shows
    /// read() instead.
    /// </summary>
    public string value = "";
    public bool editing;
    public bool visible = true;

    public static DeskField Make(Transform parent, string label, float x, float top, float width, Action<DeskField> focus)
    {
        // The caption gets 62 units and the box starts at 64: with x 12 and width 396, the box
        // begins at 76 and is 332 wide.
        DeskWidgets.Label(parent, label + "Label", x, top + 5, 62, 22, 14, DeskWidgets.inkSoft).text = label;
        var rt = DeskWidgets.At(label + "Field", parent, x + 64, top, width - 64, 28);
        var f = rt.gameObject.AddComponent<DeskField>();
        f.label = label;
        f.back = rt.gameObject.AddComponent<Image>();
        f.back.color = DeskWidgets.fieldFace;
        f.back.cornerRadius = 4f;
        // A click only reports the field. The owner decides when to end another field's edit and
        // call Begin here.
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => focus(f));
        f.text = UiKit.Label("Text", rt.transform, "", 15, DeskWidgets.ink, TextAlign.MiddleLeft);
        f.text.rectTransform!.offsetMin = new Vector2(6, 0);
        f.text.wordWrap = false;
        return f;
    }

    public void Begin()
    {
        editing = true;
        value = read();
        Show();
    }

    /// <summary>Takes the typed text; on a refusal the field stays open with the text, and the reason is returned.</summary>
    public string? Commit()
    {
        // A field that is not being edited counts as accepted, and apply does not run.
        if (!editing) return null;
        // Only the text passed on is trimmed. The buffer stays as typed, so a refusal leaves it
        // there to correct.
        string? refused = apply(value.Trim());
        if (refused != null) return refused;
        editing = false;
        Show();
        return null;
    }

    public void Revert()
    {
        // The buffer needs no reset, since Show now goes back to read() and the next Begin
        // overwrites it.
        editing = false;
        Show();
    }

    public void Type(string typed, bool backspace)
    {
        if (!editing) return;
        // Backspace goes before the new characters: "12" with backspace and "3" typed in the same
        // call becomes "13".
        if (backspace && value.Length > 0) value = value[..^1];
        foreach (char c in typed)
            if (allowed == null || allowed.Contains(c, StringComparison.Ordinal)) value += c;
        Show();
    }

    public void Show()
    {
        // The bar marking the caret is added for display only and never enters value, so apply
        // does not see it.
        string shown = editing ? value + "|" : read();
        if (text.text != shown) text.text = shown;
        var color = editing ? DeskWidgets.fieldFocus : DeskWidgets.fieldFace;
        if (back.color != color) back.color = color;
    }
}

/// <summary>A list of rows that scrolls with the wheel; a row click runs its action.</summary>
public sealed class DeskList : Behaviour
{
    /// <summary>
    /// A null click makes the row plain text: Show turns its button off.
    /// </summary>
    public readonly record struct Row(string text, Color color, bool picked, Action? click);

    public List<Row> rows = new();
    /// <summary>
    /// Index in rows of the row in the top slot. It may be out of range until Show clamps it.
    /// </summary>
    public int scroll;
    /// <summary>
    /// One entry per visible slot, top to bottom, filled by Make; its count is the size of the
    /// window onto rows.
    /// </summary>
    readonly List<(Button button, Text text, Image back)> shown = new();
    Image bar = null!;
    float height;

    public int visibleRows => shown.Count;

    public static DeskList Make(Transform parent, string name, float x, float top, float width, int count, float rowHeight = 24f)
    {
        var rt = DeskWidgets.At(name, parent, x, top, width, count * rowHeight);
        var list = rt.gameObject.AddComponent<DeskList>();
        list.height = count * rowHeight;
        var back = rt.gameObject.AddComponent<Image>();
        back.color = new Color(0.08f, 0.09f, 0.12f, 1f);
        for (int i = 0; i < count; i++)
        {
            // Each handler needs its own copy: a for loop's variable is shared by the lambdas, so
            // without it each click would report the final count.
            int k = i;
            // Rows stop 8 units short of the right edge, leaving space for the scroll bar, which
            // starts 6 units from it.
            var row = DeskWidgets.At("Row" + i, rt.transform, 0, i * rowHeight, width - 8, rowHeight - 2);
            var img = row.gameObject.AddComponent<Image>();
            img.color = new Color(0, 0, 0, 0);
            var b = row.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => list.Click(k));
            var t = UiKit.Label("Text", row.transform, "", 14, DeskWidgets.ink, TextAlign.MiddleLeft);
            t.rectTransform!.offsetMin = new Vector2(6, 0);
            t.wordWrap = false;
            list.shown.Add((b, t, img));
        }
        list.bar = DeskWidgets.At("Bar", rt.transform, width - 6, 0, 5, rowHeight).gameObject.AddComponent<Image>();
        list.bar.color = DeskWidgets.inkSoft;
        list.bar.raycastTarget = false;
        return list;
    }

    void Click(int k)
    {
        // Turns a slot into a row: with scroll 5, slot 2 is row 7. The bounds are checked because
        // rows can shrink between a Show and a click.
        int i = scroll + k;
        if (i >= 0 && i < rows.Count) rows[i].click?.Invoke();
    }

    /// <summary>Scrolls so row <paramref name="i"/> is in sight.</summary>
    public void Reveal(int i)
    {
        // Moves no further than needed: with 7 slots at scroll 0, revealing row 9 sets scroll to
        // 3, which shows rows 3 to 9.
        if (i < scroll) scroll = i;
        else if (i >= scroll + shown.Count) scroll = i - shown.Count + 1;
        Show();
    }

    public void Scroll(int rowsBy)
    {
        // Overshooting either end is fine here, as Show clamps the result.
        scroll += rowsBy;
        Show();
    }

    public void Show()
    {
        // Ten rows in 7 slots allow scroll 0 to 3. The inner Max keeps the upper limit at 0 for a
        // short list, since Math.Clamp throws when the maximum is below the minimum.
        scroll = Math.Clamp(scroll, 0, Math.Max(0, rows.Count - shown.Count));
        for (int k = 0; k < shown.Count; k++)
        {
            int i = scroll + k;
            var (b, t, back) = shown[k];
            // Slots past the last row are blanked and disabled, so nothing lingers from a longer
            // list.
            bool has = i < rows.Count;
            string text = has ? rows[i].text : "";
            if (t.text != text) t.text = text;
            t.color = has ? rows[i].color : DeskWidgets.ink;
            back.color = has && rows[i].picked ? DeskWidgets.rowPicked : new Color(0, 0, 0, 0);
            b.interactable = has && rows[i].click != null;
        }
        bool over = rows.Count > shown.Count;
        bar.gameObject.SetActive(over);
        if (over)
        {
            // The bar's share of the height equals the share of rows in sight: 7 of 10 rows at
            // height 168 give 117.6. At scroll 3, the last position, it sits 50.4 down and touches
            // the bottom. The offset is negative because downwards is negative Y, as in At. The
            // divisor is at least 1, because this branch needs more rows than slots.
            float h = height * shown.Count / rows.Count;
            var rt = bar.rectTransform!;
            rt.sizeDelta = new Vector2(5, h);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -(height - h) * scroll / (rows.Count - shown.Count));
        }
    }

    /// <summary>
    /// A hidden list contains no point, so the wheel cannot reach it through its old rectangle.
    /// </summary>
    public bool Contains(Vector2 screen) => gameObject.activeInHierarchy && gameObject.GetComponent<RectTransform>()!.ContainsScreenPoint(screen);
}
