/*
 * Draws the board's signs in code instead of loading image files. A builder hands PixelRaster a
 * size in pixels, a name, a pixels-per-unit figure and a callback that paints shapes back to
 * front, so a later shape covers an earlier one and the order of calls is part of the picture.
 * Coordinates are texture pixels with y growing downward, so angles run clockwise: 90 is the
 * bottom of a circle and 270 the top. The shared signs sit in Lazy fields behind properties, while
 * the plain slot mark is built anew at each call and is the caller's to keep.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The board's flat images, drawn into textures once per run (when first drawn): the question mark, the emoji, the slot marks
/// and every theme's ground, door roof and counter badge. Textures are plain pixels, so one copy serves
/// every scene load.
/// </summary>
public static class FlatArt
{
    static readonly Color ink = new(0.13f, 0.12f, 0.16f);
    static readonly Color paper = new(1f, 1f, 1f);

    /// <summary>
    /// Lazy runs its builder at the first read of Value and hands back that same sprite afterwards.
    /// </summary>
    static readonly Lazy<Sprite> question = new(BuildQuestionMark);
    /// <summary>The question mark on a masked bus's roof (0.25 units across).</summary>
    public static Sprite questionMark => question.Value;

    static Sprite BuildQuestionMark()
    {
        // The fourth argument is pixels per world unit: 128 / 0.25 = 512, which makes 128 pixels
        // 0.25 units wide. Change the texture size in both places or the sign changes size on the
        // roof.
        return PixelRaster.Deferred(128, 128, "question mark", 128 / 0.25f, r =>
        {
            var c = new Vector2(64, 64);
            // The smaller yellow disc on top leaves a dark rim of 60 - 53 = 7 pixels.
            r.Circle(c, 60, ink);
            r.Circle(c, 53, new Color(1f, 0.86f, 0.2f));
            // The hook: an arc over the top, then a short stem down to a dot.
            r.Arc(new Vector2(64, 50), 19, 180, 405, 15, ink);
            // Starts where the arc ends: 405 degrees is 45 past a full turn, about (77.4, 63.4).
            // If the arc's centre, radius or end angle changes, this point must follow or the hook
            // breaks.
            r.Line(new Vector2(64 + 19 * MathF.Cos(45 * MathUtil.Deg2Rad), 50 + 19 * MathF.Sin(45 * MathUtil.Deg2Rad)), new Vector2(64, 78), 15, ink);
            r.Circle(new Vector2(64, 99), 9, ink);
        });
    }

    // ---------------- emoji ----------------

    public const int emojiCount = 5;
    /// <summary>
    /// The first request creates all five sprites. Lookups clamp the index, so -1 gives the happy
    /// face and 9 the sleepy one.
    /// </summary>
    static readonly Lazy<Sprite[]> emoji = new(() => Enumerable.Range(0, emojiCount).Select(BuildEmoji).ToArray());

    /// <summary>Speech bubbles over the passengers: happy, in love, cross, surprised, sleepy. 0.7 units across.</summary>
    public static Sprite Emoji(int index) => emoji.Value[Math.Clamp(index, 0, emojiCount - 1)];

    /// <summary>
    /// A kind without its own case falls through to the sleepy face, so a new emoji needs both a
    /// case here and a higher emojiCount.
    /// </summary>
    static Sprite BuildEmoji(int kind)
    {
        return PixelRaster.PaintAhead(PixelRaster.Deferred(128, 128, "emoji " + kind, 128 / 0.7f, r =>
        {
            // Bubble with a tail pointing down at the passenger.
            r.Polygon([new(48, 96), new(64, 124), new(78, 96)], ink);
            r.Circle(new Vector2(64, 58), 56, ink);
            // Painted after the dark disc, the white tail cuts through the bubble's lower outline
            // (y 108 to 114) and joins tail and bubble. Its tip stops at 116, short of the dark
            // tip at 124, which keeps an edge round it.
            r.Polygon([new(52, 94), new(64, 116), new(73, 94)], paper);
            r.Circle(new Vector2(64, 58), 50, paper);

            var face = new Vector2(64, 58);
            var skin = kind == 2 ? new Color(1f, 0.42f, 0.3f) : new Color(1f, 0.8f, 0.2f);
            r.Circle(face, 38, new Color(0.85f, 0.55f, 0.1f));
            r.Circle(face, 35, skin);
            switch (kind)
            {
                case 0: // happy
                    r.Circle(face + new Vector2(-13, -9), 5, ink);
                    r.Circle(face + new Vector2(13, -9), 5, ink);
                    // 20 to 160 degrees is the lower part of the circle, hence a smile.
                    r.Arc(face + new Vector2(0, 2), 18, 20, 160, 6, ink);
                    break;
                case 1: // in love: heart eyes
                    Heart(r, face + new Vector2(-14, -8), 10, new Color(0.9f, 0.1f, 0.25f));
                    Heart(r, face + new Vector2(14, -8), 10, new Color(0.9f, 0.1f, 0.25f));
                    r.Arc(face + new Vector2(0, 6), 14, 20, 160, 6, ink);
                    break;
                case 2: // cross
                    // The brows' inner ends sit 6 pixels lower than the outer ones, which makes
                    // the frown.
                    r.Line(face + new Vector2(-20, -16), face + new Vector2(-7, -10), 6, ink);
                    r.Line(face + new Vector2(20, -16), face + new Vector2(7, -10), 6, ink);
                    r.Circle(face + new Vector2(-12, -4), 4, ink);
                    r.Circle(face + new Vector2(12, -4), 4, ink);
                    // 205 to 335 degrees is the upper part of the circle, so the mouth turns down;
                    // its centre is set low, at +24, to bring that arc to mouth height.
                    r.Arc(face + new Vector2(0, 24), 14, 205, 335, 6, ink);
                    break;
                case 3: // surprised
                    r.Circle(face + new Vector2(-13, -10), 6, ink);
                    r.Circle(face + new Vector2(13, -10), 6, ink);
                    r.Circle(face + new Vector2(0, 14), 9, ink);
                    r.Circle(face + new Vector2(0, 14), 4, new Color(0.7f, 0.2f, 0.2f));
                    break;
                default: // sleepy
                    r.Arc(face + new Vector2(-13, -10), 7, 20, 160, 5, ink);
                    r.Arc(face + new Vector2(13, -10), 7, 20, 160, 5, ink);
                    r.Line(face + new Vector2(-8, 14), face + new Vector2(8, 14), 5, ink);
                    var z = new Color(0.25f, 0.45f, 0.95f);
                    // Placed in texture coordinates, not from the face: the lower left corner (90,
                    // 30) is about 38.2 pixels from the face's centre, just beyond its radius of
                    // 38.
                    r.Line(new(90, 16), new(104, 16), 4, z); r.Line(new(104, 16), new(90, 30), 4, z); r.Line(new(90, 30), new(104, 30), 4, z);
                    break;
            }
        }));
    }

    /// <summary>
    /// Two discs make the lobes and a four-point polygon the tip. With s = 10 the discs have radius
    /// 5 at x -4.5 and 4.5, overlapping by 1 pixel, and the polygon's top point at y -3 fills in
    /// beneath the notch.
    /// </summary>
    static void Heart(PixelRaster r, Vector2 c, float s, Color col)
    {
        r.Circle(c + new Vector2(-s * 0.45f, -s * 0.2f), s * 0.5f, col);
        r.Circle(c + new Vector2(s * 0.45f, -s * 0.2f), s * 0.5f, col);
        r.Polygon([c + new Vector2(-s * 0.93f, 0), c + new Vector2(0, s * 0.95f), c + new Vector2(s * 0.93f, 0), c + new Vector2(0, -s * 0.3f)], col);
    }

    // ---------------- parking slots ----------------

    /// <summary>World size of a slot mark: across, then along the bay.</summary>
    public static readonly Vector2 slotSize = new(0.36f, 1.04f);
    const int slotW = 96, slotH = 200;

    static readonly Lazy<Sprite> vip = new(() => BuildSlot(new Color(1f, 0.78f, 0.15f), new Color(1f, 0.93f, 0.6f), Mark.Crown, "slot vip"));
    static readonly Lazy<Sprite> locked = new(() => BuildSlot(new Color(0.45f, 0.47f, 0.52f), new Color(0.7f, 0.72f, 0.76f), Mark.Lock, "slot locked"));

    /// <summary>The VIP slot's mark: gold with a crown.</summary>
    public static Sprite slotVip => vip.Value;
    /// <summary>A locked slot's mark: grey with a padlock.</summary>
    public static Sprite slotLocked => locked.Value;

    enum Mark { None, Crown, Lock }

    /// <summary>
    /// The theme number goes into the sprite's name alone; the look comes from the two colours
    /// passed in.
    /// </summary>
    internal static Sprite BuildSlot(Color line, Color fill, int theme) => BuildSlot(line, fill, Mark.None, "slot normal " + theme);

    static Sprite BuildSlot(Color line, Color fill, Mark mark, string name)
    {
        return PixelRaster.Deferred(slotW, slotH, name, slotW / slotSize.X, r =>
        {
            var c = new Vector2(slotW / 2f, slotH / 2f);
            var half = new Vector2(slotW / 2f - 3, slotH / 2f - 3);
            r.RoundRect(c, half, 18, line);
            // Taking 9 pixels off both half-sizes leaves a border that wide in the line colour.
            // The fill's own alpha is replaced by 0.85.
            r.RoundRect(c, half - new Vector2(9), 12, fill with { a = 0.85f });
            // Mark.None matches no case, which leaves a plain slot.
            switch (mark)
            {
                case Mark.Crown:
                    {
                        var k = new Vector2(c.X, c.Y + 6);
                        var gold = new Color(0.85f, 0.5f, 0.05f);
                        // Runs from the lower left corner over three peaks and two valleys to the
                        // lower right; the discs below cap the peaks, and the bar's top edge (25 -
                        // 5 = 20) meets the crown's base.
                        r.Polygon([k + new Vector2(-32, 20), k + new Vector2(-36, -18), k + new Vector2(-16, 0), k + new Vector2(0, -26),
                            k + new Vector2(16, 0), k + new Vector2(36, -18), k + new Vector2(32, 20)], gold);
                        r.Circle(k + new Vector2(-36, -20), 6, gold);
                        r.Circle(k + new Vector2(0, -29), 6, gold);
                        r.Circle(k + new Vector2(36, -20), 6, gold);
                        r.RoundRect(k + new Vector2(0, 25), new Vector2(33, 5), 3, gold);
                        break;
                    }
                case Mark.Lock:
                    {
                        var k = new Vector2(c.X, c.Y + 8);
                        r.Arc(k + new Vector2(0, -14), 17, 180, 360, 9, ink);
                        r.Line(k + new Vector2(-17, -14), k + new Vector2(-17, 0), 9, ink);
                        r.Line(k + new Vector2(17, -14), k + new Vector2(17, 0), 9, ink);
                        // The body's top edge is at 14 - 22 = -8 while the shackle's legs reach
                        // down to 0, so painting the body after them hides their ends.
                        r.RoundRect(k + new Vector2(0, 14), new Vector2(30, 22), 6, ink);
                        r.RoundRect(k + new Vector2(0, 14), new Vector2(25, 17), 4, new Color(1f, 0.8f, 0.25f));
                        r.Circle(k + new Vector2(0, 10), 5, ink);
                        r.Line(k + new Vector2(0, 10), k + new Vector2(0, 22), 5, ink);
                        break;
                    }
            }
        });
    }

    // ---------------- small pieces ----------------

    static readonly Lazy<Sprite> ring = new(() => PixelRaster.PaintAhead(PixelRaster.Deferred(128, 128, "touch ring", 128f, r => r.Ring(new Vector2(64, 64), 52, 12, paper))));

    /// <summary>A white ring one unit across (the touch marker).</summary>
    public static Sprite touchRing => ring.Value;

    /// <summary>
    /// The callback paints nothing; the colour comes from the last argument. 4 pixels at 4 per unit
    /// give the one-unit square, which can be scaled to the area to cover.
    /// </summary>
    static readonly Lazy<Sprite> veil = new(() => PixelRaster.PaintAhead(PixelRaster.Deferred(4, 4, "veil", 4f, _ => { }, new Color(0.02f, 0.03f, 0.08f, 0.62f))));
    /// <summary>The VIP overlay's veil: one unit square of see-through dark blue.</summary>
    public static Sprite shade => veil.Value;
}
