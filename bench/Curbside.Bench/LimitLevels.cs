using System.Numerics;
using Curbside.Game;

namespace Curbside.Bench;

/// <summary>
/// `limit-levels DIR [SEED]`: writes boards as full as the level reader and the level check allow, for the
/// window benchmark of big boards (bench/limits). The reader takes up to 100 lot buses, 10 garages and 4 belts
/// of 100 buses each; the check then wants every body inside the lot and clear of the others, and an order
/// that empties it, which leaves room for far fewer. Every object is added only if the whole board still
/// passes the check, so what comes out is what a designer could ship.
/// Each board is the one file of its own folder (DIR/lot, DIR/garages), named 085.json, which plays at position
/// 44 with the template-size bodies; with one file in the folder every other level number plays it too.
/// <list type="bullet">
/// <item>"lot": as many lot buses as fit, and as many belts of 100 as fit below the lot;</item>
/// <item>"garages": as many garages of 100 as fit at the lot's edges, the lot buses that fit round their
/// mouths, and the belts.</item>
/// </list>
/// </summary>
public static class LimitLevels
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: limit-levels DIR [SEED]");
            return 2;
        }
        string dir = args[0];
        int seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        foreach (var (name, garages) in new[] { ("lot", 0), ("garages", LevelJson.maxGarages) })
        {
            var level = Make(new Random(seed), garages);
            var problems = new LevelValidator().Check(level, name, large: false);
            if (problems.Count > 0)
            {
                Console.Error.WriteLine($"{name}: the board made does not pass the check: {problems[0]}");
                return 1;
            }
            string folder = Path.Combine(dir, name);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, FileName), LevelJson.Write(level));
            Console.WriteLine($"{name}/{FileName}: {level.busDatas.Length} lot buses, {level.garaDatas.Length} garages of {LevelJson.maxQueue}, {level.garaMoveDatas.Length} belts of {LevelJson.maxQueue}");
        }
        return 0;
    }

    /// <summary>The number whose file plays at position 44: past the enlarged bodies of the first positions.</summary>
    public const string FileName = "085.json";

    const int Colours = 4;
    const float Grid = 0.05f, Gap = 0.04f;

    static float Snap(float v) => MathF.Round(MathF.Round(v / Grid) * Grid, 3);

    /// <summary>One board: belts first (below the lot, they take no room in it), then garages, then lot buses.</summary>
    public static Level Make(Random rng, int garagesWanted)
    {
        var geo = LevelGeometry.Default();
        var validator = new LevelValidator(geo);
        var level = new Level();
        var queue = Enumerable.Repeat(new Vector2Int(0, 0), LevelJson.maxQueue).ToArray();
        bool Passes(Level l) => validator.Check(l, "limits", large: false).Count == 0;

        // Belts from the lowest row up, each as high as the check lets it stand.
        var belts = new List<GaraMoveData>();
        for (float row = geo.beltMinZ; row <= geo.beltMaxZ + 1e-4f && belts.Count < LevelJson.maxBelts; row += Grid)
        {
            var belt = new GaraMoveData(new Vector3(0, 0, MathF.Round(row - geo.beltRowOffset, 3)), (Vector2Int[])queue.Clone());
            var trial = new Level { garaMoveDatas = [.. belts, belt], busDatas = [new BusData(0, new Vector3(0, 0, 1.5f), false, 0, 0)] };
            if (Passes(trial)) belts.Add(belt);
        }
        level.garaMoveDatas = belts.ToArray();

        // Garages at the left and right edges facing in, each with its first bus at its exit; tried along
        // the edge from the top down, alternating sides, so rows interleave.
        var buses = new List<BusData>();
        var garages = new List<GaraData>();
        float half = geo.garageSize.Y * 0.5f - geo.garageBodyOffset, across = geo.garageSize.X * 0.5f;
        var spots = new List<(float angle, Vector3 pos)>();
        for (float z = geo.lotMaxZ - across; z >= geo.lotMinZ + across - 1e-4f; z -= Grid)
        {
            spots.Add((90f, new Vector3(Snap(geo.lotMinX + half), 0, Snap(z))));
            spots.Add((270f, new Vector3(Snap(geo.lotMaxX - half), 0, Snap(z))));
        }
        foreach (var (angle, pos) in spots)
        {
            if (garages.Count >= garagesWanted) break;
            var gd = new GaraData(angle, pos, (Vector2Int[])queue.Clone());
            var exact = geo.GarageExit(gd, 0);
            var first = new BusData(angle, new Vector3(MathF.Round(exact.X, 3), 0, MathF.Round(exact.Z, 3)), false, 0, 0);
            var trial = new Level { garaMoveDatas = level.garaMoveDatas, garaDatas = [.. garages, gd], busDatas = [.. buses, first] };
            if (!Passes(trial)) continue;
            garages.Add(gd);
            buses.Add(first);
        }
        level.garaDatas = garages.ToArray();

        // Lot buses: first rows of the shortest body facing up, packed from the top left (a column empties from
        // its top), then every body and heading but down (belts run below) on the spots left, in a shuffled
        // order. Each bus stays only if the board still passes.
        var rows = new List<BusData>();
        for (float z = geo.lotMaxZ; z >= geo.lotMinZ; z -= Grid)
            for (float x = geo.lotMinX; x <= geo.lotMaxX; x += Grid)
                rows.Add(new BusData(0f, new Vector3(Snap(x), 0, Snap(z)), false, 0, 0));
        var rest = new List<BusData>();
        for (float x = geo.lotMinX; x <= geo.lotMaxX; x += Grid)
            for (float z = geo.lotMinZ; z <= geo.lotMaxZ; z += Grid)
                foreach (float angle in new[] { 0f, 90f, 270f })
                    for (int type = 0; type < geo.bodyTypeCount; type++)
                        rest.Add(new BusData(angle, new Vector3(Snap(x), 0, Snap(z)), false, type, 0));
        foreach (var bus in rows.Concat(rest.OrderBy(_ => rng.Next())))
        {
            if (buses.Count >= LevelJson.maxBuses) break;
            var body = geo.Body(bus, false);
            if (!geo.InsideLot(body)) continue;
            var grown = body.Grown(Gap * 0.5f);
            if (buses.Any(b => geo.Body(b, false).Grown(Gap * 0.5f).Overlaps(grown))) continue;
            var trial = new Level { garaMoveDatas = level.garaMoveDatas, garaDatas = level.garaDatas, busDatas = [.. buses, bus] };
            if (Passes(trial)) buses.Add(bus);
        }
        level.busDatas = buses.OrderByDescending(b => b.pos.Z).ThenBy(b => b.pos.X).ToArray();
        Paint(level, rng);
        return level;
    }

    /// <summary>
    /// A few colours, each with about as many chairs as the others (with all eight the bot soon fills the slots
    /// and the board stops moving); a fifth of the blocked buses masked.
    /// </summary>
    static void Paint(Level level, Random rng)
    {
        var chairs = new int[Colours];
        foreach (var b in level.busDatas.OrderBy(_ => rng.Next()))
        {
            int least = chairs.Min();
            var options = Enumerable.Range(0, chairs.Length).Where(k => chairs[k] == least).ToArray();
            b.indexColor = options[rng.Next(options.Length)];
            chairs[b.indexColor] += BusArt.capacities[b.indexType];
        }
        var blocking = new LevelBlocking(level, LevelGeometry.Default());
        var free = new HashSet<int>(blocking.freeAtStart);
        var exits = new HashSet<int>(blocking.exitBus.Where(i => i >= 0));
        foreach (int i in Enumerable.Range(0, level.busDatas.Length).Where(i => !free.Contains(i) && !exits.Contains(i)).OrderBy(_ => rng.Next()).Take(level.busDatas.Length / 5))
            level.busDatas[i].isMask = true;
    }
}
