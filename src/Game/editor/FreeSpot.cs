using System.Numerics;

namespace Curbside.Game.CreateMap;

/// <summary>Where a new or pasted object can stand: the nearest point on a fine grid that is clear of everything else.</summary>
public static class FreeSpot
{
    /// <summary>Grid step of the search, in world units.</summary>
    public const float step = 0.05f;
    /// <summary>Room kept between the new body and the others.</summary>
    public const float gap = 0.03f;
    /// <summary>How far out the search goes, in steps.</summary>
    public const int rings = 48;

    /// <summary>
    /// The point nearest <paramref name="from"/> (itself first) where <paramref name="body"/> stands clear of
    /// every one of <paramref name="others"/> and, when <paramref name="inLot"/>, wholly inside the lot; null
    /// when the lot has no such room within reach.
    /// </summary>
    // Nearest first; among equals, up before down, left before right.
    static readonly (int dx, int dz)[] offsets = Enumerable.Range(-rings, 2 * rings + 1)
        .SelectMany(dx => Enumerable.Range(-rings, 2 * rings + 1).Select(dz => (dx, dz)))
        .OrderBy(o => o.dx * o.dx + o.dz * o.dz).ThenBy(o => -o.dz).ThenBy(o => o.dx).ToArray();

    public static Vector3? Find(Vector3 from, Func<Vector3, Footprint> body, IReadOnlyList<Footprint> others, LevelGeometry geo, bool inLot)
    {
        foreach (var (dx, dz) in offsets)
        {
            var at = new Vector3(Round(from.X + dx * step), from.Y, Round(from.Z + dz * step));
            var f = body(at);
            if (inLot && !InsideLot(f, geo)) continue;
            var grown = f.Grown(gap);
            bool clear = true;
            foreach (var o in others)
                if (grown.Overlaps(o)) { clear = false; break; }
            if (clear) return at;
        }
        return null;
    }

    static float Round(float v) => (float)Math.Round(v, 2) + 0f;

    public static bool InsideLot(Footprint f, LevelGeometry geo)
    {
        foreach (var c in f.Corners())
            if (c.X < geo.lotMinX || c.X > geo.lotMaxX || c.Y < geo.lotMinZ || c.Y > geo.lotMaxZ) return false;
        return true;
    }

    /// <summary>The bodies of a level as the check sees them: its lot buses and its garages.</summary>
    public static List<Footprint> Bodies(Level level, LevelGeometry geo, bool large)
    {
        var list = new List<Footprint>();
        foreach (var b in level.busDatas) list.Add(geo.Body(b, large));
        foreach (var g in level.garaDatas) list.Add(geo.GarageBody(g));
        return list;
    }
}
