using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>
/// The colour-symbol mode: a distinct shape for each of the eight colours on every bus and passenger, so a
/// player who cannot tell two colours apart can still match them. Off unless the player switches it on in
/// the settings; the choice is kept in the preference store.
/// </summary>
public static class ColorSymbols
{
    /// <summary>The mode as last read or set; the board's symbols follow it every frame.</summary>
    public static bool on { get => mode.value; private set => mode.value = value; }
    static readonly WorldValue<bool> mode = new();

    /// <summary>Reads the stored choice (at the start of every gameplay scene).</summary>
    public static void Load() => on = PlayerPrefs.GetInt(PrefKeys.ColorSymbol, 0) == 1;

    /// <summary>Stores and applies a new choice.</summary>
    public static void Set(bool value)
    {
        on = value;
        PlayerPrefs.SetInt(PrefKeys.ColorSymbol, value ? 1 : 0);
    }

    public const int count = 8;
    static readonly Lazy<Sprite[]> sprites = new(() =>
    {
        var list = new Sprite[count];
        for (int i = 0; i < count; i++) list[i] = Build(i);
        return list;
    });

    /// <summary>The symbol of colour <paramref name="index"/>, or none outside 0 to 7.</summary>
    public static Sprite? For(int index) => index >= 0 && index < count ? sprites.Value[index] : null;

    static readonly Color ink = new(0.13f, 0.12f, 0.17f);
    static readonly Color paper = new(1f, 1f, 1f);

    /// <summary>A white badge with a dark edge and a dark shape: the same whatever the colour under it.</summary>
    static Sprite Build(int index)
    {
        const int n = 96;
        return PixelRaster.Deferred(n, n, "colour symbol " + index, n / 0.2f, r =>
        {
            var c = new Vector2(n / 2f, n / 2f);
            r.Circle(c, 46, ink);
            r.Circle(c, 40, paper);
            switch (index)
            {
                case 0: r.Circle(c, 22, ink); break;
                case 1: r.RoundRect(c, new Vector2(20, 20), 3, ink); break;
                case 2: r.Polygon([c + new Vector2(0, -25), c + new Vector2(24, 18), c + new Vector2(-24, 18)], ink); break;
                case 3: r.Polygon([c + new Vector2(0, -27), c + new Vector2(22, 0), c + new Vector2(0, 27), c + new Vector2(-22, 0)], ink); break;
                case 4: Star(r, c, 27, 11); break;
                case 5:
                    r.RoundRect(c, new Vector2(25, 8), 2, ink);
                    r.RoundRect(c, new Vector2(8, 25), 2, ink);
                    break;
                case 6:
                    r.Circle(c + new Vector2(-11, -7), 13, ink);
                    r.Circle(c + new Vector2(11, -7), 13, ink);
                    r.Polygon([c + new Vector2(-23, -2), c + new Vector2(23, -2), c + new Vector2(0, 25)], ink);
                    break;
                default:
                    r.Ring(c, 20, 9, ink);
                    break;
            }
        });
    }

    static void Star(PixelRaster r, Vector2 c, float outer, float inner)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = (-90f + k * 36f) * MathUtil.Deg2Rad;
            float rad = k % 2 == 0 ? outer : inner;
            p[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        r.Polygon(p, ink);
    }
}

/// <summary>
/// One board object's colour symbol: shown while the mode is on and the object's colour is known (a masked
/// bus keeps its secret; a passenger shows it only while waiting in the queue), turned to face the camera.
/// </summary>
public sealed class ColorSymbol : Behaviour
{
    public SpriteRenderer sprite = null!;
    public BusRenderer? body;
    public Human? human;
    int shown = -2;

    protected override void LateUpdate()
    {
        int index = ColorSymbols.on ? Current() : -1;
        if (index != shown)
        {
            shown = index;
            sprite.sprite = ColorSymbols.For(index);
            sprite.enabled = index >= 0;
            if (body != null) MakeRoom(index >= 0);
        }
        if (index < 0) return;
        var cam = Camera.main;
        if (cam != null) sprite.transform.rotation = cam.transform.rotation;
        if (human != null) FitColumn();
    }

    /// <summary>Badge scale over a passenger's head: in the row, and in the column up to the door.</summary>
    public const float rowScale = 10f, columnScale = 6.5f;

    // The column's places stand closer on screen than a full badge is tall: its badges are drawn smaller, so
    // each stays whole under the one behind it.
    void FitColumn()
    {
        bool column = human!.transform.position.X > Human.PlaceX(Human.cornerPlace - 1) + Human.placeStepX * 0.5f;
        float want = column ? columnScale : rowScale;
        var t = sprite.transform;
        if (t.localScale.X != want) t.localScale = new Vector3(want);
    }

    // The arrow's own place on the roof, kept while the symbol takes the back of it.
    Vector3 arrowHome, arrowScale;
    bool homeKept;

    /// <summary>Share of its length the arrow keeps, and how far (in bus lengths) it moves forward, beside a symbol.</summary>
    public const float arrowShare = 0.6f, arrowForward = 0.16f;

    /// <summary>
    /// With the symbol up, the arrow draws shorter over the front of the roof and the badge sits over the back,
    /// so the two never overlap and the way the bus goes stays readable; without it the arrow is whole again.
    /// </summary>
    void MakeRoom(bool symbol)
    {
        var arrow = body!.arrow.transform;
        if (!homeKept)
        {
            arrowHome = arrow.localPosition;
            arrowScale = arrow.localScale;
            homeKept = true;
        }
        float len = body.posHead != null && body.posTail != null
            ? MathF.Abs(body.posHead.localPosition.Z - body.posTail.localPosition.Z) : 0.5f;
        arrow.localPosition = symbol ? arrowHome + new Vector3(0f, 0f, len * arrowForward) : arrowHome;
        arrow.localScale = symbol ? arrowScale with { Z = arrowScale.Z * arrowShare } : arrowScale;
    }

    int Current()
    {
        if (body != null)
        {
            var bus = body.bus;
            if (bus == null || bus.isMask || body.ask.activeSelf) return -1;
            return bus.indexColor;
        }
        if (human != null)
        {
            var pool = Mng.ins?.pool;
            if (pool == null || human.transform.parent != pool.humanParent) return -1;
            return human.index;
        }
        return -1;
    }
}
