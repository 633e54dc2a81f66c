using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// The two one-time lessons: a small text panel and a pointing hand. Which lesson shows follows the
/// stored "Tutorial" stage; the board opens, advances and closes the screen.
/// </summary>
public partial class Tutorials : Behaviour
{
    public const string Lesson0 = "Click on the bus that matches the color of the passenger";
    public const string Lesson1 = "Open <u>ONE</u> parking space for the parking lot";
    public static readonly Vector2 sizeLesson0 = new(663.13f, 187.9f);
    public static readonly Vector2 sizeLesson1 = new(660f, 100f);
    /// <summary>Height the first lesson's panel shrinks to once the player has started the move.</summary>
    public const float heightLesson0Started = 70.7f;
    public static readonly Vector3 handLesson1 = new(1.35f, 2.16f, 0f);
    public const float shrinkSeconds = 0.2f;
    /// <summary>World height the hand floats at, just over the roofs of the lot's buses.</summary>
    public const float handHeight = 1f;

    /// <summary>The text panel.</summary>
    public RectTransform popup = null!;
    public Text text = null!;
    /// <summary>A picture shown with the first lesson.</summary>
    public RectTransform icon = null!;
    /// <summary>The pointing hand.</summary>
    public GameObject? hand;
    /// <summary>The lesson shown: the "Tutorial" stage when the screen opened.</summary>
    public int index;

    protected override void OnEnable()
    {
        UiKit.PopupOpen(popup.transform);
        index = PlayerPrefs.GetInt(PrefKeys.Tutorial, 0);
        ShowTutorial();
    }

    protected override void OnDisable() => hand?.SetActive(false);

    public void ShowTutorial()
    {
        popup.gameObject.SetActive(true);
        StandOverBar();
        if (index == 1)
        {
            text.text = Lesson1;
            popup.sizeDelta = sizeLesson1;
            if (hand != null)
            {
                PlaceLessonSpot();
                hand.transform.localPosition = handLesson1;
                hand.SetActive(true);
            }
        }
        else if (index == 0)
        {
            if (text.gameObject.activeSelf)
            {
                popup.sizeDelta = sizeLesson0;
                text.text = Lesson0;
                icon.gameObject.SetActive(true);
                if (text.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(0f, 39f);
            }
            PointAtBus();
        }
    }

    /// <summary>Canvas units kept between the lesson and the booster counters standing up out of the bar.</summary>
    public const float barGap = 14f;

    /// <summary>
    /// Stands the lesson's bottom edge just over the play screen's bottom bar and the stock counters that stand up
    /// out of it, wherever the bar is (the banner's strip lifts it), so the lesson never hides a counter; it
    /// grows and shrinks upward from there.
    /// </summary>
    void StandOverBar()
    {
        var bar = Mng.ins != null ? Mng.ins.ui.uiplay?.bottom : null;
        var own = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (bar == null || own == null || canvas == null) return;
        float top = float.MinValue;
        foreach (var t in bar.GetComponentsInChildren<RectTransform>())
        {
            var r = t.GetScreenRect();
            top = MathF.Max(top, r.y + r.height);
        }
        float k = canvas.scaleFactor;
        if (top == float.MinValue || k <= 0f) return;
        float y = (top - own.GetScreenRect().y) / k + barGap;
        popup.anchorMin = popup.anchorMax = new Vector2(0.5f, 0f);
        popup.pivot = new Vector2(0.5f, 0f);
        popup.anchoredPosition = new Vector2(popup.anchoredPosition.X, y);
    }

    /// <summary>Over the first bus of the first passenger's colour, while a slot is free for it to go to.</summary>
    void PointAtBus()
    {
        if (hand == null || Mng.ins == null) return;
        var logic = Mng.ins.logic;
        if (logic.GetSlotEmpty() == null || logic.humans.Count == 0) return;
        var bus = FirstBusOfColour(logic.humans[0].index);
        // No such bus on the lot: the hand has nowhere to point, so it stays where it is.
        if (bus == null) return;
        hand.SetActive(true);
        hand.transform.position = OverOnScreen(bus.transform.position, hand.transform.position.Y);
    }

    /// <summary>
    /// The point at <paramref name="height"/> that the camera shows over <paramref name="target"/>. The lot, the
    /// slots and the hand stand at different heights, so "over" is along the camera's ray through the target's spot.
    /// </summary>
    public static Vector3 OverOnScreen(Vector3 target, float height)
    {
        var cam = Mng.ins != null ? Mng.ins.logic.camera3D : null;
        if (cam == null) return new Vector3(target.X, height, target.Z);
        // Where the target shows, then back along the camera's ray through that spot to the hand's height:
        // right for any lens, and for the layers the board camera lifts.
        var shown = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(shown.X, shown.Y));
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return new Vector3(target.X, height, target.Z);
        return ray.GetPoint((height - ray.origin.Y) / ray.direction.Y);
    }

    /// <summary>
    /// Moves the hand's holder so that the second lesson's fixed spot (<see cref="handLesson1"/>, in the
    /// holder's space) shows over the first locked slot.
    /// </summary>
    void PlaceLessonSpot()
    {
        var holder = hand!.transform.parent;
        if (holder == null || Mng.ins == null) return;
        var slot = Mng.ins.logic.slots?.FirstOrDefault(s => s != null && s.isLock);
        if (slot == null) return;
        var spot = OverOnScreen(slot.transform.position, handHeight);
        holder.position = spot - Vector3.Transform(handLesson1, holder.rotation);
    }

    /// <summary>In pool order, the first bus still standing in the lot with colour <paramref name="indexColor"/>.</summary>
    static Bus? FirstBusOfColour(int indexColor)
    {
        foreach (var bus in Mng.ins.pool.buss)
        {
            if (!bus.gameObject.activeInHierarchy || bus.isMove || bus.slotEmpty != null || bus.slot != null) continue;
            if (bus.indexColor == indexColor) return bus;
        }
        return null;
    }

    /// <summary>The player has started the first lesson's move: the hand goes and the panel shrinks to its picture.</summary>
    public void ActiveHand()
    {
        hand?.SetActive(false);
        if (index != 0 || !text.gameObject.activeSelf) return;
        text.gameObject.SetActive(false);
        var start = icon.anchoredPosition;
        Tweens.Value(start.Y, 0f, shrinkSeconds, y => icon.anchoredPosition = new Vector2(start.X, y)).SetEase(Ease.Linear).SetTarget(this);
        Tweens.Value(sizeLesson0.Y, heightLesson0Started, shrinkSeconds, h => popup.sizeDelta = new Vector2(sizeLesson0.X, h))
            .SetEase(Ease.Linear).SetTarget(this);
        // The shrunk picture stays a moment as a reminder, then the lesson is out of the way for good.
        Invoke(nameof(HideLesson), lessonLingerSeconds);
    }

    /// <summary>How long the first lesson's shrunk picture stays after the player's first move.</summary>
    public const float lessonLingerSeconds = 3f;

    public void HideLesson()
    {
        if (index == 0 && !text.gameObject.activeSelf) popup.gameObject.SetActive(false);
    }
}
