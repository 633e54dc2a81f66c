namespace Curbside.Game;

/// <summary>
/// Who stands in whose way in a lot, by geometry alone: each bus's way-out probe against the other buses'
/// contact boxes, the garage bodies (which never leave) and the garage mouths (taken while a garage still
/// holds buses). Clearing is greedy: a bus that can leave only ever frees others, so if any order empties the
/// lot, taking every free bus as soon as it is free does too.
/// </summary>
public sealed class LevelBlocking
{
    readonly LevelGeometry geo;
    readonly Level level;
    readonly Footprint[] boxes;
    readonly Footprint[] garageBodies;
    readonly Footprint[] garageMouths;
    /// <summary>Bus standing at each garage's exit, or −1.</summary>
    public readonly int[] exitBus;
    /// <summary>Garage whose exit each bus stands at, or −1.</summary>
    public readonly int[] garageOfBus;

    /// <summary>Buses whose way is free with everything in place.</summary>
    public readonly List<int> freeAtStart = new();
    /// <summary>Buses in the order the greedy clearing lets them out; garages as ~g (bitwise complement).</summary>
    public readonly List<int> order = new();
    /// <summary>Rounds of the greedy clearing: 1 when every bus is free from the start.</summary>
    public int rounds;
    /// <summary>Buses that can never leave, each with what stays in its way.</summary>
    public readonly List<(int bus, List<string> blockers)> stuckBuses = new();
    public readonly List<(int gara, List<string> blockers)> stuckGarages = new();

    public bool emptiable => stuckBuses.Count == 0 && stuckGarages.Count == 0;

    /// <param name="level">Body types must be valid for <paramref name="geo"/>.</param>
    public LevelBlocking(Level level, LevelGeometry geo)
    {
        this.geo = geo;
        this.level = level;
        var buses = level.busDatas;
        boxes = buses.Select(geo.Collider).ToArray();
        garageBodies = level.garaDatas.Select(geo.GarageBody).ToArray();
        int longest = geo.LongestType();
        garageMouths = level.garaDatas.Select(g => geo.Collider(g.angle, geo.GarageExit(g, longest), longest)).ToArray();

        exitBus = new int[level.garaDatas.Length];
        garageOfBus = Enumerable.Repeat(-1, buses.Length).ToArray();
        for (int g = 0; g < level.garaDatas.Length; g++)
        {
            exitBus[g] = -1;
            var exit = geo.GarageSearchPoint(level.garaDatas[g]);
            var p = new System.Numerics.Vector2(exit.X, exit.Z);
            for (int i = 0; i < buses.Length; i++)
                if (garageOfBus[i] < 0 && boxes[i].DistanceToSegment(p, p) < geo.exitReach) { exitBus[g] = i; garageOfBus[i] = g; break; }
        }

        var busLeft = Enumerable.Repeat(true, buses.Length).ToArray();
        var garaLeft = level.garaDatas.Select(g => g.buss.Length > 0).ToArray();
        for (int i = 0; i < buses.Length; i++) if (BusBlockers(i, busLeft, garaLeft).Count == 0) freeAtStart.Add(i);

        bool changed = true;
        while (changed)
        {
            changed = false;
            var freeNow = new List<int>();
            for (int i = 0; i < buses.Length; i++)
                if (busLeft[i] && BusBlockers(i, busLeft, garaLeft).Count == 0) freeNow.Add(i);
            var garagesNow = new List<int>();
            for (int g = 0; g < garaLeft.Length; g++)
                if (garaLeft[g] && (exitBus[g] < 0 || !busLeft[exitBus[g]]) && GarageBlockers(g, busLeft, garaLeft).Count == 0) garagesNow.Add(g);
            // Free buses are taken first within a round; a garage empties in the round its mouth is free.
            foreach (int i in freeNow) { busLeft[i] = false; order.Add(i); }
            foreach (int g in garagesNow) { garaLeft[g] = false; order.Add(~g); }
            if (freeNow.Count + garagesNow.Count > 0) { changed = true; rounds++; }
        }

        for (int i = 0; i < buses.Length; i++) if (busLeft[i]) stuckBuses.Add((i, BusBlockers(i, busLeft, garaLeft)));
        for (int g = 0; g < garaLeft.Length; g++)
            if (garaLeft[g])
            {
                var why = GarageBlockers(g, busLeft, garaLeft);
                if (exitBus[g] >= 0 && busLeft[exitBus[g]]) why.Insert(0, $"its first bus busDatas[{exitBus[g]}]");
                stuckGarages.Add((g, why));
            }
    }

    /// <summary>What stands in bus <paramref name="i"/>'s way among what is still in the lot.</summary>
    public List<string> BusBlockers(int i, bool[] busLeft, bool[] garaLeft)
    {
        var b = level.busDatas[i];
        var found = new List<string>();
        for (int j = 0; j < boxes.Length; j++)
            if (j != i && busLeft[j] && geo.ProbeHits(b.angle, b.pos, b.indexType, boxes[j])) found.Add($"busDatas[{j}]");
        for (int g = 0; g < garageBodies.Length; g++)
        {
            if (geo.ProbeHits(b.angle, b.pos, b.indexType, garageBodies[g])) found.Add($"garaDatas[{g}] (its body)");
            else if (garaLeft[g] && garageOfBus[i] != g && geo.ProbeHits(b.angle, b.pos, b.indexType, garageMouths[g])) found.Add($"garaDatas[{g}] (its mouth)");
        }
        return found;
    }

    /// <summary>What stands in the way of the buses garage <paramref name="g"/> releases.</summary>
    public List<string> GarageBlockers(int g, bool[] busLeft, bool[] garaLeft)
    {
        var gd = level.garaDatas[g];
        var from = geo.GarageExit(gd, 0);
        var found = new List<string>();
        for (int j = 0; j < boxes.Length; j++)
            if (busLeft[j] && j != exitBus[g] && geo.ProbeHits(gd.angle, from, 0, boxes[j])) found.Add($"busDatas[{j}]");
        for (int h = 0; h < garageBodies.Length; h++)
        {
            if (h == g) continue;
            if (geo.ProbeHits(gd.angle, from, 0, garageBodies[h])) found.Add($"garaDatas[{h}] (its body)");
            else if (garaLeft[h] && geo.ProbeHits(gd.angle, from, 0, garageMouths[h])) found.Add($"garaDatas[{h}] (its mouth)");
        }
        return found;
    }
}
