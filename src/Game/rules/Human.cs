using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;

namespace Curbside.Game;

/// <summary>
/// One passenger. Only its colour index matters to the rules; the rest is how it walks out of the door, shuffles
/// up the queue, turns at the corner, pops an emoji now and then and finally sits in a bus. Its place is its
/// position in <see cref="MngLogic.humans"/>, head first.
/// </summary>
public partial class Human : Behaviour
{
    // ---- queue geometry (world units): places 0 to 7 run along x, places 8 to 14 up along z ----
    /// <summary>The z of the row, places 0 to 8.</summary>
    public const float rowZ = 3.12f;
    /// <summary>Place p (0 to 7) stands at x = p × <see cref="placeStepX"/> + <see cref="placeStartX"/>.</summary>
    public const float placeStepX = 0.2395f;
    public const float placeStartX = -0.145f;
    /// <summary>Place p (8 and beyond) stands at z = <see cref="rowZ"/> + (p − 8) × <see cref="placeStepZ"/>.</summary>
    public const float placeStepZ = 0.168f;
    /// <summary>The corner place: the first of the column, where the walkers turn.</summary>
    public const int cornerPlace = 8;
    /// <summary>Seconds per unit walked (2 units a second).</summary>
    public const float walkPerUnit = 0.5f;
    public const float turnSeconds = 0.05f;
    public const float idleDelay = 0.2f;
    public const float colorSeconds = 0.2f;
    public const float scaleQueue = 0.1f;
    /// <summary>An emoji has this chance in a hundred at each roll.</summary>
    public const int emojiChance = 10;
    public const float emojiEvery = 7f;
    public const float emojiScaleQueue = 0.3f;
    public const float emojiScaleSeated = 0.25f;

    /// <summary>Where a passenger comes out of the door (local to the passenger container, which sits on the world).</summary>
    public static readonly Vector3 doorPosition = new(1.77f, 2.9f, 4.617f);
    /// <summary>World Euler angles at the door: facing the camera, walking down the column.</summary>
    public static readonly Vector3 doorEuler = new(-66.47f, -180f, 0f);
    /// <summary>World Euler angles after the corner: the same lean, turned towards the head of the row.</summary>
    public static readonly Vector3 cornerEuler = new(-35.128f, -107.836f, -60.786f);
    /// <summary>The shadow keeps this world rotation however the passenger turns.</summary>
    public static readonly Vector3 shadowEuler = new(29.65f, 18.71f, 214.39f);
    public static readonly Vector3 emojiQueue = new(0f, 2.7f, 0f);
    public static readonly Vector3 emojiSeated = new(0f, 4.5f, 0f);

    public const string stateRun = "Run";
    public const string triggerIdle = "idle";

    /// <summary>The body; its material colour shows the passenger colour.</summary>
    public MeshRenderer? renderer;
    /// <summary>Body animation with a state "Run" and a trigger "idle".</summary>
    public Animator? anim;
    /// <summary>Blob shadow whose world rotation is held fixed.</summary>
    public Transform? shadow;
    /// <summary>Anchor of the emoji bubble.</summary>
    public Transform? posEmoji;
    /// <summary>Colour index 0 to 7; −1 while the colour is about to be redrawn.</summary>
    public int index;
    public Tween? tweenerMove;
    public Tween? tweenerRotate;
    /// <summary>The queue place last reached; −1 at creation.</summary>
    public int indexMove = -1;
    /// <summary>The queue place to walk to once placed at the door.</summary>
    public int indexMoveTmp;

    Tween? tweenerColor;

    // Every boarding moves the whole queue up a place, so the walk's callbacks are made once per passenger and
    // read the place from a field instead of a new closure each time. A walk is killed before the next one
    // starts, so the place is always the one of the walk whose callback runs.
    int walkPlace;
    Action? arriveAtWalkPlace, turnThenWalkAlongRow, holdShadow, endTurn;

    // The callbacks are made when the passenger is made (at set-up for the pool's spares), not at its first walk.
    protected override void Awake() => MakeCallbacks();

    void MakeCallbacks()
    {
        arriveAtWalkPlace = () => Arrive(walkPlace);
        turnThenWalkAlongRow = TurnThenWalkAlongRow;
        holdShadow = HoldShadow;
        endTurn = () =>
        {
            HoldShadow();
            tweenerRotate = null;
        };
    }

    /// <summary>World x of queue place <paramref name="place"/> (0 to 7).</summary>
    public static float PlaceX(int place) => place * placeStepX + placeStartX;

    /// <summary>World z of queue place <paramref name="place"/>: the row up to the corner, then the column.</summary>
    public static float PlaceZ(int place) => place >= cornerPlace ? rowZ + (place - cornerPlace) * placeStepZ : rowZ;

    /// <summary>Queues this passenger for place <paramref name="index"/>: placed at the door (index + 1) × 0.1 s from now.</summary>
    public void WaitInitialized(int index)
    {
        indexMoveTmp = index;
        Invoke(nameof(Wait), (index + 1) * 0.1f);
    }

    /// <summary>Comes into view: the colour is drawn now, from the board as it stands, then the walk to its place.</summary>
    public void Wait()
    {
        Initialized(Mng.ins.logic.RandomColorHuman());
        Move(indexMoveTmp);
    }

    /// <summary>Stands at the door with colour <paramref name="index"/>, shadow on, emoji rolls started.</summary>
    public void Initialized(int index)
    {
        transform.localPosition = doorPosition;
        transform.eulerAngles = doorEuler;
        transform.localScale = new Vector3(scaleQueue);

        if (shadow != null)
        {
            shadow.rotation = MathUtil.Euler(shadowEuler);
            shadow.gameObject.SetActive(true);
        }

        tweenerColor?.Kill();
        tweenerColor = null;
        if (renderer != null) renderer.material.color = ColorOf(index);
        if (posEmoji != null) posEmoji.localPosition = emojiQueue;
        this.index = index;

        // A passenger handed out again must not roll twice as often.
        CancelInvoke(nameof(Emoji));
        InvokeRepeating(nameof(Emoji), Rng.Range(0f, emojiEvery), emojiEvery);
    }

    /// <summary>
    /// Walks to queue place <paramref name="index"/>: straight along z to a place of the column; for a place of
    /// the row, down to the row first, turn, then along x.
    /// </summary>
    public void Move(int index)
    {
        if (anim != null && anim.GetCurrentStateName(0) != stateRun) anim.Play(stateRun);
        tweenerMove?.Kill();

        walkPlace = index;
        if (arriveAtWalkPlace == null) MakeCallbacks();
        float z = PlaceZ(index);
        if (index >= cornerPlace)
        {
            tweenerMove = transform.TweenMoveZ(z, MathF.Abs(z - transform.position.Z) * walkPerUnit)
                .SetEase(Ease.Linear)
                .OnComplete(arriveAtWalkPlace!);
            if (index == cornerPlace && !IsTurning) Turn();
            return;
        }

        tweenerMove = transform.TweenMoveZ(z, MathF.Abs(z - transform.position.Z) * walkPerUnit)
            .SetEase(Ease.Linear)
            .OnComplete(turnThenWalkAlongRow!);
    }

    /// <summary>Down at the row: turn, then along x to the place.</summary>
    void TurnThenWalkAlongRow()
    {
        if (!IsTurning) Turn();
        float x = PlaceX(walkPlace);
        tweenerMove = transform.TweenMoveX(x, MathF.Abs(x - transform.position.X) * walkPerUnit)
            .SetEase(Ease.Linear)
            .OnComplete(arriveAtWalkPlace!);
    }

    bool IsTurning => tweenerRotate is { isActive: true };

    /// <summary>The quick turn at the corner; the shadow is held still while the body turns over it.</summary>
    void Turn()
    {
        if (holdShadow == null) MakeCallbacks();
        tweenerRotate = transform.TweenRotate(cornerEuler, turnSeconds)
            .SetEase(Ease.Linear)
            .OnUpdate(holdShadow!)
            .OnComplete(endTurn!);
    }

    void HoldShadow()
    {
        if (shadow != null) shadow.rotation = MathUtil.Euler(shadowEuler);
    }

    void Arrive(int place)
    {
        CancelInvoke(nameof(SetIdle));
        Invoke(nameof(SetIdle), idleDelay);
        indexMove = place;
    }

    public void SetIdle()
    {
        if (anim != null) anim.SetTrigger(triggerIdle);
    }

    /// <summary>Takes colour <paramref name="index"/> at once; the body blends into it over 0.2 s.</summary>
    public void SetColor(int index)
    {
        this.index = index;
        if (renderer == null) return;
        var material = renderer.material;
        tweenerColor?.Kill();
        tweenerColor = Tweens.Color(() => material.color, c => material.color = c, ColorOf(index), colorSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(transform);
    }

    static Color ColorOf(int index)
    {
        var colors = Mng.ins.logic.colorHumans;
        return index >= 0 && index < colors.Length ? colors[index] : Color.white;
    }

    /// <summary>One roll of the emoji dice: now and then a bubble pops over the passenger's head.</summary>
    public void Emoji()
    {
        if (Rng.Range(0, 100) >= emojiChance) return;
        var pool = Mng.ins.pool;
        if (pool.vfxEmojiPrefabs.Length == 0) return;
        var bubble = pool.GetVFXEmoji(Rng.Range(0, pool.vfxEmojiPrefabs.Length));
        bubble.transform.position = posEmoji != null ? posEmoji.position : transform.position;
        bubble.transform.localScale = new Vector3(Mng.ins.logic.humans.Contains(this) ? emojiScaleQueue : emojiScaleSeated);
        bubble.Initialized();
    }

    /// <summary>No more bubbles: the passenger's bus is leaving.</summary>
    public void CancleEmoji() => CancelInvoke(nameof(Emoji));

    /// <summary>Raises the bubble anchor over the seated passenger's head.</summary>
    public void ChangePosEmoji()
    {
        if (posEmoji != null) posEmoji.localPosition = emojiSeated;
    }

    /// <summary>Stops the walk and the turn where they are.</summary>
    public void CancleTween()
    {
        tweenerMove?.Kill();
        tweenerMove = null;
        tweenerRotate?.Kill();
        tweenerRotate = null;
    }
}
