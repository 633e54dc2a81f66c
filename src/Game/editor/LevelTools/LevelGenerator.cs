using System.Numerics;

namespace Curbside.Game;

/// <summary>
/// Makes a level for a play position from a seed, following <see cref="LevelCurve"/>. Buses are placed one by
/// one so that each new bus's way out is clear of those already standing: the reverse of the placing order then
/// empties the lot, so every level it makes can be cleared. How tight a level is comes from where new buses
/// prefer to stand: across the ways of the buses already placed (tight) or out of them (loose). Several
/// tries are made per seed and the one closest to the plan is kept. Same position and seed, same level.
/// </summary>
public sealed class LevelGenerator
{
    public readonly LevelGeometry geometry;
    readonly LevelValidator validator;

    /// <summary>Gap kept between footprints, so buses never look glued together.</summary>
    public float gap = 0.06f;
    /// <summary>Extra room a clear way keeps from the nearest obstacle.</summary>
    public float clearance = 0.03f;
    /// <summary>Positions snap to this grid, so files stay readable.</summary>
    public double grid = 0.05;
    public int tries = 16;
    public int candidates = 48;
    /// <summary>How strongly new buses are drawn towards the middle of the lot.</summary>
    public float compactness = 0.5f;
    /// <summary>Where the row of a generated belt's buses runs.</summary>
    public float beltZ = -2.3f;

    public LevelGenerator(LevelGeometry? geometry = null)
    {
        this.geometry = geometry ?? LevelGeometry.Default();
        validator = new LevelValidator(this.geometry);
    }

    /// <summary>The seed a position gets when nobody chose one.</summary>
    public static int DefaultSeed(int position) => 7919 * position + 104729;

    /// <summary>The level for <paramref name="position"/> made from <paramref name="seed"/>.</summary>
    public Level Generate(int position, int seed)
    {
        var plan = LevelCurve.Plan(position);
        bool large = geometry.IsLarge(position);
        var rng = new Random(seed);
        Level? best = null;
        float bestScore = float.NegativeInfinity;
        for (int t = 0; t < tries; t++)
        {
            var level = Try(plan, large, rng);
            if (level == null || validator.Check(level, "generated", large).Count > 0) continue;
            float score = Score(level, plan);
            if (score > bestScore) { bestScore = score; best = level; }
        }
        // Every try failing would mean a plan the lot cannot hold; fall back to the plainest level.
        return best ?? Try(LevelCurve.Plan(1), large, new Random(seed)) ?? new Level();
    }

    /// <summary>How close a level comes to its plan: bus count first, then the share of buses free at the start.</summary>
    float Score(Level level, LevelPlan plan)
    {
        var blocking = new LevelBlocking(level, geometry);
        int n = level.busDatas.Length;
        float free = n > 0 ? blocking.freeAtStart.Count / (float)n : 1f;
        float targetFree = plan.tutorial ? 1f : 1f - 0.8f * plan.tightness;
        return -3f * Math.Abs(plan.buses - n) - 5f * MathF.Abs(free - targetFree) + 0.25f * plan.tightness * blocking.rounds;
    }

    sealed class Placed
    {
        public required BusData data;
        public required Footprint body, box;
    }

    Level? Try(LevelPlan plan, bool large, Random rng)
    {
        var geo = geometry;
        var placed = new List<Placed>();
        var garages = new List<GaraData>();
        var exits = new HashSet<BusData>();
        var obstacles = new List<Footprint>(); // garage bodies and mouths: no way out may cross them

        // Garages first: they stay to the end, so later buses keep out of their bodies and mouths.
        for (int g = 0; g < plan.garages; g++)
        {
            bool ok = false;
            for (int k = 0; k < 40 && !ok; k++)
            {
                var gd = RandomGarage(rng);
                var body = geo.GarageBody(gd);
                var mouth = geo.GarageMouth(gd, large);
                if (!geo.InsideLot(body) || !geo.InsideLot(mouth)) continue;
                if (obstacles.Any(o => o.Overlaps(body.Grown(gap)) || o.Overlaps(mouth.Grown(gap)))) continue;
                int type = PickType(plan, rng);
                var exact = geo.GarageExit(gd, type);
                var exitPos = new Vector3((float)Math.Round(exact.X, 3), 0, (float)Math.Round(exact.Z, 3));
                var bus = new BusData(gd.angle, exitPos, false, type, 0);
                // The first bus's way out is the garage's: it must not run into another garage.
                if (obstacles.Any(o => geo.ProbeHits(gd.angle, exitPos, type, o, clearance))) continue;
                if (placed.Any(p => geo.ProbeHits(p.data.angle, p.data.pos, p.data.indexType, body) || geo.ProbeHits(p.data.angle, p.data.pos, p.data.indexType, mouth))) continue;
                gd.buss = Enumerable.Repeat(new Vector2Int(0, 0), plan.garageQueue).ToArray();
                garages.Add(gd);
                obstacles.Add(body);
                obstacles.Add(mouth);
                placed.Add(new Placed { data = bus, body = geo.Body(bus, large), box = geo.Collider(bus) });
                exits.Add(bus);
                ok = true;
            }
            if (!ok) return null;
        }

        bool noDown = plan.belts > 0;
        int want = plan.buses;
        var middle = new Vector2((geo.lotMinX + geo.lotMaxX) * 0.5f, (geo.lotMinZ + geo.lotMaxZ) * 0.5f + 0.2f);
        if (plan.tutorial) PlaceRow(placed, want, large);
        while (placed.Count < want)
        {
            Placed? best = null;
            float bestScore = float.NegativeInfinity;
            float w = 2f * plan.tightness - 1f;
            for (int c = 0; c < candidates; c++)
            {
                int type = PickType(plan, rng);
                float angle = PickAngle(plan, noDown, rng);
                var pos = PickPosition(placed, type, angle, large, rng);
                if (pos == null) continue;
                var bus = new BusData(angle, pos.Value, false, type, 0);
                var body = geo.Body(bus, large);
                var box = geo.Collider(bus);
                if (!geo.InsideLot(body)) continue;
                var grown = body.Grown(gap * 0.5f);
                if (placed.Any(p => p.body.Grown(gap * 0.5f).Overlaps(grown))) continue;
                if (obstacles.Any(o => o.Grown(gap).Overlaps(body))) continue;
                // Its own way out must be clear of everything already there...
                if (placed.Any(p => geo.ProbeHits(angle, bus.pos, type, p.box, clearance))) continue;
                if (obstacles.Any(o => geo.ProbeHits(angle, bus.pos, type, o, clearance))) continue;
                // ...and how many of those it now stands in front of sets how tight the lot gets.
                int blocks = placed.Count(p => geo.ProbeHits(p.data.angle, p.data.pos, p.data.indexType, box));
                foreach (var gd in garages) if (geo.ProbeHits(gd.angle, geo.GarageExit(gd, 0), 0, box)) blocks++;
                if (plan.tutorial && blocks > 0) continue;
                // A pull towards the middle keeps the lot in one tidy block rather than scattered about.
                float spread = Vector2.Distance(body.centre, middle);
                float score = w * Math.Min(blocks, 3) + (float)rng.NextDouble() * 0.9f - compactness * spread;
                if (score > bestScore) { bestScore = score; best = new Placed { data = bus, body = body, box = box }; }
            }
            if (best == null) break;
            placed.Add(best);
        }
        if (placed.Count == 0) return null;

        var level = new Level
        {
            busDatas = placed.Select(p => p.data).ToArray(),
            garaDatas = garages.ToArray(),
            garaMoveDatas = Enumerable.Range(0, plan.belts)
                .Select(_ => new GaraMoveData(new Vector3(0, 0, beltZ - geo.beltRowOffset), Enumerable.Repeat(new Vector2Int(0, 0), plan.beltQueue).ToArray()))
                .ToArray(),
        };
        // Top to bottom, left to right: the order a designer reads the file in.
        level.busDatas = level.busDatas.OrderByDescending(b => b.pos.Z).ThenBy(b => b.pos.X).ToArray();
        Paint(level, plan, rng);
        Mask(level, plan, exits, rng);
        return level;
    }

    /// <summary>The tutorial's lot: one row of buses facing the slots in the middle, nothing in anyone's way.</summary>
    void PlaceRow(List<Placed> placed, int count, bool large)
    {
        var geo = geometry;
        float pitch = geo.Body(0f, Vector3.Zero, 0, large).halfWidth * 2f + 0.14f;
        for (int i = 0; i < count; i++)
        {
            var bus = new BusData(0f, new Vector3(Snap((i - (count - 1) * 0.5f) * pitch), 0, 0.6f), false, 0, 0);
            placed.Add(new Placed { data = bus, body = geo.Body(bus, large), box = geo.Collider(bus) });
        }
    }

    GaraData RandomGarage(Random rng)
    {
        var geo = geometry;
        // From its position to its back wall: the body sits a little behind the position.
        float half = geo.garageSize.Y * 0.5f - geo.garageBodyOffset;
        float across = geo.garageSize.X * 0.5f;
        // Left edge facing right, or right edge facing left. Not the bottom edge: the bottom road runs just
        // under the lowest bus, which would put it right across a garage there.
        return rng.Next(2) switch
        {
            0 => new GaraData(90f, new Vector3(Snap(geo.lotMinX + half), 0, Snap(Between(rng, geo.lotMinZ + across, geo.lotMaxZ - across))), []),
            _ => new GaraData(270f, new Vector3(Snap(geo.lotMaxX - half), 0, Snap(Between(rng, geo.lotMinZ + across, geo.lotMaxZ - across))), []),
        };
    }

    static float Between(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    float Snap(double v) => (float)Math.Round(Math.Round(v / grid) * grid, 3);

    static int PickType(LevelPlan plan, Random rng)
    {
        float total = plan.typeWeights.Sum();
        float r = (float)rng.NextDouble() * total;
        for (int t = 0; t < plan.typeWeights.Length; t++)
        {
            r -= plan.typeWeights[t];
            if (r < 0) return t;
        }
        return 0;
    }

    static float PickAngle(LevelPlan plan, bool noDown, Random rng)
    {
        if (rng.NextDouble() < plan.upShare) return 0f;
        float[] others = noDown ? [90f, 270f] : [90f, 180f, 270f];
        return others[rng.Next(others.Length)];
    }

    /// <summary>A spot anywhere in the lot, or beside a bus already there, which packs the lot into neat rows.</summary>
    Vector3? PickPosition(List<Placed> placed, int type, float angle, bool large, Random rng)
    {
        var geo = geometry;
        var self = geo.Body(angle, Vector3.Zero, type, large);
        if (placed.Count == 0 || rng.NextDouble() < 0.15)
        {
            // Anywhere the footprint fits.
            bool side = angle is 90f or 270f;
            float hx = side ? self.halfLength : self.halfWidth, hz = side ? self.halfWidth : self.halfLength;
            return new Vector3(Snap(Between(rng, geo.lotMinX + hx, geo.lotMaxX - hx)), 0, Snap(Between(rng, geo.lotMinZ + hz, geo.lotMaxZ - hz)));
        }
        var other = placed[rng.Next(placed.Count)];
        bool parallel = MathF.Abs(Vector2.Dot(other.body.forward, self.forward)) > 0.5f;
        var f = other.body.forward;
        var r = other.body.right;
        Vector2 offset;
        if (parallel)
        {
            // Side by side (slid a little along) or nose to tail.
            if (rng.NextDouble() < 0.7)
                offset = r * (other.body.halfWidth + self.halfWidth + gap) * (rng.Next(2) == 0 ? 1 : -1)
                    + f * (other.body.halfLength - self.halfLength) * (rng.Next(3) - 1);
            else
                offset = f * (other.body.halfLength + self.halfLength + gap) * (rng.Next(2) == 0 ? 1 : -1);
        }
        else
        {
            // Across the other's end or its side, flush with one of its edges.
            float along = rng.Next(2) == 0 ? 1 : -1;
            if (rng.NextDouble() < 0.5)
                offset = f * (other.body.halfLength + self.halfWidth + gap) * along + r * (other.body.halfWidth - self.halfLength) * (rng.Next(3) - 1);
            else
                offset = r * (other.body.halfWidth + self.halfLength + gap) * along + f * (other.body.halfLength - self.halfWidth) * (rng.Next(3) - 1);
        }
        var c = other.body.centre + offset;
        // Snapping may pull it a hair closer than the gap; round away from the neighbour instead.
        double sx = offset.X >= 0 ? Math.Ceiling(c.X / grid) * grid : Math.Floor(c.X / grid) * grid;
        double sz = offset.Y >= 0 ? Math.Ceiling(c.Y / grid) * grid : Math.Floor(c.Y / grid) * grid;
        return new Vector3((float)Math.Round(sx, 3), 0, (float)Math.Round(sz, 3));
    }

    /// <summary>
    /// Colours: the plan's number of colours, handed out so each colour gets about as many chairs as the others.
    /// On the tutorial level every bus has its own colour, so whichever the first passenger wears stands free.
    /// </summary>
    static void Paint(Level level, LevelPlan plan, Random rng)
    {
        var palette = Enumerable.Range(0, LevelJson.colorCount).OrderBy(_ => rng.Next()).Take(Math.Max(1, plan.colours)).ToArray();
        var chairs = new int[palette.Length];
        var order = Enumerable.Range(0, level.busDatas.Length).OrderBy(_ => rng.Next()).ToArray();
        foreach (int i in order)
        {
            int least = chairs.Min();
            var options = Enumerable.Range(0, palette.Length).Where(k => chairs[k] == least).ToArray();
            int pick = options[rng.Next(options.Length)];
            level.busDatas[i].indexColor = palette[pick];
            chairs[pick] += BusArt.capacities[Math.Clamp(level.busDatas[i].indexType, 0, BusArt.capacities.Length - 1)];
        }
    }

    /// <summary>Masks go on buses that are blocked at the start (a free one would show its colour at once), never on a garage's first bus.</summary>
    void Mask(Level level, LevelPlan plan, HashSet<BusData> exits, Random rng)
    {
        if (plan.masks <= 0) return;
        var blocking = new LevelBlocking(level, geometry);
        var free = new HashSet<int>(blocking.freeAtStart);
        var pool = Enumerable.Range(0, level.busDatas.Length)
            .Where(i => !free.Contains(i) && !exits.Contains(level.busDatas[i]))
            .OrderBy(_ => rng.Next()).Take(plan.masks);
        foreach (int i in pool) level.busDatas[i].isMask = true;
    }
}
