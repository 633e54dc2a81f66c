namespace Curbside.Game;

/// <summary>What the generator aims for at one play position.</summary>
public sealed record LevelPlan(
    int position,
    // Buses in the lot, garage exits included.
    int buses,
    // Relative weights of body types 0, 1, 2.
    float[] typeWeights,
    int colours,
    int masks,
    // 0: every bus prefers a spot where it blocks nobody; 1: every bus prefers to stand in others' way.
    float tightness,
    // Share of buses facing up, towards the slots.
    float upShare,
    int garages,
    int garageQueue,
    int belts,
    int beltQueue,
    bool hard,
    string teaches)
{
    public bool tutorial => position == 1;
}

/// <summary>
/// The difficulty curve over the play order: one new thing at a time at first, masked buses from position 3,
/// garages from 6, belts from 11 (each alone), both together from 19; every fifth position a hard level;
/// more buses, colours and masks, tighter blocking and longer bodies towards the end.
/// </summary>
public static class LevelCurve
{
    public const int firstGarage = 6;
    public const int firstBelt = 11;
    public const int firstCombined = 19;

    static int Round(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static LevelPlan Plan(int position)
    {
        int p = Math.Clamp(position, 1, MngLogic.lastFirstRunLevel);
        float d = (p - 1) / 84f;
        bool hard = p % 5 == 0;

        // The first four teach: tap a bus; order matters; masks; a bus held by two others.
        switch (p)
        {
            case 1: return new LevelPlan(p, 3, [1, 0, 0], 3, 0, 0f, 1f, 0, 0, 0, 0, false, "tap a bus: three free buses, one per colour");
            case 2: return new LevelPlan(p, 4, [0.6f, 0.4f, 0], 2, 0, 0.55f, 0.75f, 0, 0, 0, 0, false, "order matters: a bus waits for the one in its way");
            case 3: return new LevelPlan(p, 5, [0.6f, 0.4f, 0], 3, 1, 0.55f, 0.6f, 0, 0, 0, 0, false, "a masked bus shows its colour once its way is free");
            case 4: return new LevelPlan(p, 6, [0.5f, 0.4f, 0.1f], 3, 1, 0.6f, 0.55f, 0, 0, 0, 0, false, "longer chains of blocking");
            case 5: return new LevelPlan(p, 9, [0.45f, 0.4f, 0.15f], 4, 2, 0.9f, 0.45f, 0, 0, 0, 0, true, "first hard level");
        }

        var (garages, belts) = Features(p);
        // The late hard levels with a belt are hard enough without extra buses and with a colour fewer.
        int hardExtra = belts > 0 && d > 0.6f ? 0 : 2;
        int buses = Round(7 + 11 * MathF.Pow(d, 0.85f)) + (hard ? hardExtra : 0);
        // Ordinary levels stay a colour short of the hard ones, so every fifth level stands out.
        int colours = hard ? Math.Min(hardExtra == 0 ? 6 : 7, 4 + Round(4 * d)) : Math.Min(6, 3 + Round(3 * d));
        int masks = Round(buses * Lerp(0.08f, hard ? 0.3f : 0.22f, d)) + (hard ? 2 : 0);
        float tight = hard ? 0.95f : Lerp(0.5f, 0.85f, d);
        float up = Lerp(0.45f, 0.25f, d);
        float[] weights = [Lerp(0.55f, 0.3f, d), Lerp(0.35f, 0.4f, d), Lerp(0.1f, 0.3f, d)];
        int garageQueue = garages > 0 ? 2 + Round(3 * d) + (hard ? 1 : 0) : 0;
        int beltQueue = belts > 0 ? 3 + Round(2 * d) + (hard ? 1 : 0) : 0;
        // Belt and garage buses come on top of the lot's, in colours the lot already has: the lot gives them room.
        if (!hard) buses -= (belts > 0 ? 2 : 0) + garages;

        string teaches = (garages > 0, belts > 0) switch
        {
            (true, true) => "garage and belt together",
            (true, false) => p == firstGarage ? "first garage: buses come out one after another" : "garage",
            (false, true) => p == firstBelt ? "first belt: buses ride past the lot" : "belt",
            _ => "lot only",
        };
        if (hard) teaches = "hard: " + teaches;
        return new LevelPlan(p, buses, weights, colours, masks, tight, up, garages, garageQueue, belts, beltQueue, hard, teaches);
    }

    /// <summary>Garages and belts at a position: each alone when it is new, together only from <see cref="firstCombined"/>.</summary>
    public static (int garages, int belts) Features(int p)
    {
        if (p < firstGarage) return (0, 0);
        if (p < firstBelt) return p is 8 ? (0, 0) : (1, 0);
        if (p < firstCombined) return p switch
        {
            11 or 12 or 16 => (0, 1),
            13 or 17 => (0, 0),
            _ => (1, 0),
        };
        // Two garages come every third position from 40, but not on a hard level that also has a belt.
        int garages = p >= 40 && p % 3 == 0 && !(p % 5 == 0 && p % 4 == 3) ? 2 : 1;
        // A hard level on a lot-only step gets a belt: a plain lot is no test late in the run.
        if (p % 5 == 0 && p % 4 == 0) return (0, 1);
        return (p % 4) switch
        {
            0 => (0, 0),
            1 => (garages, 0),
            2 => (0, 1),
            _ => (garages, 1),
        };
    }
}
