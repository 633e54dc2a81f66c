using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The three themes: 0 downtown (warm paving, magenta station), 1 park (lawn, timber station),
/// 2 seaside (sand, blue-striped station). Each gives the ground round the lot, the station roof over the
/// door, the counter badge and the ordinary slot mark; the arrays are indexed by theme.
/// </summary>
public static class ThemeArt
{
    public const int themeCount = 3;

    /// <summary>World size of the ground picture; it lies far below the board and fills the whole view.</summary>
    public static readonly Vector2 groundSize = new(20f, 34f);
    /// <summary>World size of the station roof over the door.</summary>
    public static readonly Vector2 doorSize = new(1.0f, 0.56f);
    /// <summary>World size of the counter badge, per theme: theme 1 writes its count on one line.</summary>
    public static readonly Vector2[] badgeSizes = [new(0.5f, 0.33f), new(0.74f, 0.24f), new(0.5f, 0.33f)];

    /// <summary>Badge position on the station roof, per theme (local x, y of the counter frame).</summary>
    public static readonly Vector2[] posCountTextHuamns = [new(0f, 0.05f), new(0f, 0.03f), new(0f, 0.05f)];
    /// <summary>Height of the counter text on its badge, per theme.</summary>
    public static readonly float[] posTextHuamns = [0.005f, 0f, 0.01f];

    /// <summary>The camera's clear colour behind the ground picture, per theme.</summary>
    public static readonly Color[] skyColors = [new(0.78f, 0.76f, 0.72f), new(0.45f, 0.7f, 0.33f), new(0.93f, 0.86f, 0.66f)];

    static readonly Lazy<Sprite[]> bgs = new(() => Enumerable.Range(0, themeCount).Select(BuildGround).ToArray());
    static readonly Lazy<Sprite[]> doors = new(() => Enumerable.Range(0, themeCount).Select(BuildDoor).ToArray());
    static readonly Lazy<Sprite[]> badges = new(() => Enumerable.Range(0, themeCount).Select(BuildBadge).ToArray());
    static readonly Lazy<Sprite[]> slots = new(() =>
    [
        FlatArt.BuildSlot(new Color(0.98f, 0.97f, 0.94f), new Color(0.62f, 0.6f, 0.58f), 0),
        FlatArt.BuildSlot(new Color(0.98f, 0.98f, 0.9f), new Color(0.33f, 0.55f, 0.25f), 1),
        FlatArt.BuildSlot(new Color(1f, 1f, 1f), new Color(0.45f, 0.7f, 0.85f), 2),
    ]);

    public static Sprite[] spBgs => (Sprite[])bgs.Value.Clone();
    public static Sprite[] spDoorBgs => (Sprite[])doors.Value.Clone();
    public static Sprite[] spCountHumans => (Sprite[])badges.Value.Clone();
    public static Sprite[] spSlotNormals => (Sprite[])slots.Value.Clone();

    static Sprite BuildGround(int theme)
    {
        const int w = 240, h = 408;
        float ppu = w / groundSize.X;
        var fill = theme switch
        {
            0 => new Color(0.8f, 0.77f, 0.72f),
            1 => new Color(0.47f, 0.73f, 0.34f),
            _ => new Color(0.94f, 0.86f, 0.64f),
        };
        return PixelRaster.Deferred(w, h, "ground " + theme, ppu, r =>
        {
            var rng = new Random(17 + theme);
            switch (theme)
            {
                case 0:
                    {
                        // Square paving slabs with pale joints and the odd darker slab.
                        const int slab = 12;
                        for (int y = 0; y < h; y += slab)
                            for (int x = 0; x < w; x += slab)
                            {
                                float k = 0.96f + (float)rng.NextDouble() * 0.06f;
                                var c = new Color(0.8f * k, 0.77f * k, 0.72f * k);
                                r.RoundRect(new Vector2(x + slab / 2f, y + slab / 2f), new Vector2(slab / 2f - 1f), 1.5f, c);
                            }
                        break;
                    }
                case 1:
                    {
                        // Mown lawn in stripes, with tufts and a scatter of flowers.
                        for (int y = 0; y < h; y += 24) r.RoundRect(new Vector2(w / 2f, y + 6), new Vector2(w, 6), 0, new Color(0.43f, 0.69f, 0.31f));
                        for (int i = 0; i < 500; i++)
                            r.Circle(new Vector2(rng.Next(w), rng.Next(h)), 1.2f + (float)rng.NextDouble(), new Color(0.38f, 0.62f, 0.27f));
                        Color[] petals = [new(1f, 1f, 1f), new(1f, 0.85f, 0.3f), new(0.95f, 0.55f, 0.7f)];
                        for (int i = 0; i < 90; i++)
                            r.Circle(new Vector2(rng.Next(w), rng.Next(h)), 1.3f, petals[i % 3]);
                        break;
                    }
                default:
                    {
                        // Sand with wind ripples and a few shells.
                        for (int y = 4; y < h; y += 10)
                        {
                            float phase = (float)rng.NextDouble() * 6f;
                            for (int x = 0; x < w; x += 3)
                                r.Circle(new Vector2(x, y + 2.2f * MathF.Sin(x * 0.06f + phase)), 0.9f, new Color(0.88f, 0.79f, 0.56f));
                        }
                        for (int i = 0; i < 40; i++)
                            r.Circle(new Vector2(rng.Next(w), rng.Next(h)), 1.6f, new Color(1f, 0.96f, 0.9f));
                        break;
                    }
            }
        }, fill);
    }

    static Sprite BuildDoor(int theme)
    {
        const int w = 184, h = 112;
        var c = new Vector2(w / 2f, h / 2f);
        (Color main, Color stripe, Color edge) = theme switch
        {
            0 => (new Color(0.78f, 0.1f, 0.48f), new Color(1f, 0.9f, 0.96f), new Color(0.45f, 0.02f, 0.27f)),
            1 => (new Color(0.76f, 0.47f, 0.2f), new Color(0.98f, 0.9f, 0.7f), new Color(0.42f, 0.24f, 0.09f)),
            _ => (new Color(0.16f, 0.56f, 0.86f), new Color(1f, 1f, 1f), new Color(0.06f, 0.28f, 0.5f)),
        };
        return PixelRaster.Deferred(w, h, "door " + theme, w / doorSize.X, r =>
        {
            // A shadow on the ground, the roof, and the awning's stripes along its front (the bottom edge).
            r.RoundRect(c + new Vector2(4, 5), new Vector2(w / 2f - 6, h / 2f - 6), 16, new Color(0f, 0f, 0f, 0.25f));
            r.RoundRect(c, new Vector2(w / 2f - 6, h / 2f - 6), 16, edge);
            r.RoundRect(c - new Vector2(0, 3), new Vector2(w / 2f - 11, h / 2f - 14), 11, main);
            for (int i = 0; i < 8; i++)
            {
                float x = 14 + i * (w - 28) / 8f;
                r.RoundRect(new Vector2(x + (w - 28) / 16f, h - 22), new Vector2((w - 28) / 32f, 10), 3, i % 2 == 0 ? stripe : main);
            }
        });
    }

    static Sprite BuildBadge(int theme)
    {
        var size = badgeSizes[theme];
        int w = 124, h = (int)MathF.Round(w * size.Y / size.X);
        var c = new Vector2(w / 2f, h / 2f);
        (Color face, Color rim) = theme switch
        {
            0 => (new Color(1f, 0.97f, 0.99f), new Color(0.65f, 0.0f, 0.45f)),
            1 => (new Color(1f, 0.96f, 0.84f), new Color(0.42f, 0.24f, 0.09f)),
            _ => (new Color(1f, 0.98f, 0.8f), new Color(0.04f, 0.27f, 0.95f)),
        };
        return PixelRaster.Deferred(w, h, "badge " + theme, w / size.X, r =>
        {
            r.RoundRect(c, new Vector2(w / 2f - 2, h / 2f - 2), 22, rim);
            r.RoundRect(c, new Vector2(w / 2f - 7, h / 2f - 7), 16, face);
        });
    }
}
