using System.Numerics;

namespace Curbside.Game;

/// <summary>
/// The measures the level tools check levels against: the lot, the bus bodies, the way-out probe, the
/// garage and the conveyor. <see cref="Default"/> takes the bodies from the bus art; the garage values are
/// read from its template (exit points and body), so a garage's first bus stands where it looks for it.
/// </summary>
public sealed class LevelGeometry
{
    // The lot: every footprint stays inside it, well clear of the queue, the top lane and the screen edges.
    public float lotMinX = -1.6f, lotMaxX = 1.6f, lotMinZ = -1.4f, lotMaxZ = 2.2f;

    /// <summary>Contact box of each body type: (width, length). Index = body type.</summary>
    public Vector2[] colliders = [];
    /// <summary>What the player sees of each body type at template scale: (width, length).</summary>
    public Vector2[] looks = [];

    /// <summary>Bodies are drawn this much larger on the first level positions (below <see cref="largeBodyLevelLimit"/>).</summary>
    public float largeBodyScale = 1f / MngPool.largeBodyDivisor;
    public int largeBodyLevelLimit = MngPool.largeBodyLevelLimit;

    /// <summary>How far ahead of the bus the way-out probe reaches.</summary>
    public float probeLength = BusArt.probeLength;

    // The garage template's measures (GarageArt), in its own frame (x across, z towards the exit).
    /// <summary>Garage body that blocks the way-out probes: (width, depth), centred <see cref="garageBodyOffset"/> along its heading.</summary>
    public Vector2 garageSize = new(GarageArt.wallsSize.X, GarageArt.wallsSize.Z);
    public float garageBodyOffset = GarageArt.wallsCenter.Z;
    /// <summary>Where a released bus of each body type stands, in the garage's frame.</summary>
    public Vector3[] garageExits = GarageArt.ExitPoints();
    /// <summary>Where the garage looks for the level's first bus, ahead of its position, and how far it reaches.</summary>
    public float garageSearch = GarageArt.searchPoint.Z, exitReach = 0.1f;

    /// <summary>Conveyor points: local x of entry i is <see cref="beltStart"/> + i × <see cref="beltPitch"/>, in belt units.</summary>
    public float beltStart = GaraMove.firstPointX, beltPitch = GaraMove.pointSpacing;
    /// <summary>World units per belt unit, and the row's world z offset from the belt's position.</summary>
    public float beltScale = GarageArt.beltScale;
    public float beltRowOffset = GarageArt.RowOffsetZ;
    /// <summary>Half the depth of the belt's band round its row: no lot bus may stand in it.</summary>
    public float beltHalfDepth = 0.6f;
    /// <summary>Where a belt's row may run: below the lot and above the play screen's bottom bar.</summary>
    public float beltMinZ = -5.3f, beltMaxZ = -2.0f;
    /// <summary>Half the view's width on the ground at 540×960: the belt's end houses stand near it.</summary>
    public float viewHalfWidth = 4.39f;

    public int bodyTypeCount => colliders.Length;

    /// <summary>The shipped bodies, garage and conveyor.</summary>
    public static LevelGeometry Default()
    {
        var g = new LevelGeometry
        {
            colliders = new Vector2[BusArt.bodyTypeCount],
            looks = new Vector2[BusArt.bodyTypeCount],
        };
        for (int t = 0; t < BusArt.bodyTypeCount; t++)
        {
            var size = BusArt.ColliderSize(t);
            g.colliders[t] = new Vector2(size.X, size.Z);
            g.looks[t] = new Vector2(BusArt.width, BusArt.lengths[t]);
        }
        return g;
    }

    /// <summary>True when the asset shows large bodies: it plays at a position below the limit.</summary>
    public bool IsLarge(int position) => position >= 1 && position < largeBodyLevelLimit;

    static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>The bus's contact box on the ground: what the way-out probes of other buses see.</summary>
    public Footprint Collider(float angle, Vector3 pos, int type) =>
        new(Ground(pos), colliders[type].X * 0.5f, colliders[type].Y * 0.5f, angle);

    /// <summary>The room a bus takes: its contact box or its drawn body, whichever is larger.</summary>
    public Footprint Body(float angle, Vector3 pos, int type, bool large)
    {
        float scale = large ? largeBodyScale : 1f;
        float w = MathF.Max(colliders[type].X, looks[type].X * scale), l = MathF.Max(colliders[type].Y, looks[type].Y * scale);
        return new Footprint(Ground(pos), w * 0.5f, l * 0.5f, angle);
    }

    public Footprint Collider(BusData b) => Collider(b.angle, b.pos, b.indexType);
    public Footprint Body(BusData b, bool large) => Body(b.angle, b.pos, b.indexType, large);

    /// <summary>Radius of a bus's way-out probe: half its contact box's width.</summary>
    public float ProbeRadius(int type) => colliders[type].X * 0.5f;

    /// <summary>The way-out probe's segment: from the bus's position to its probe point ahead.</summary>
    public (Vector2 from, Vector2 to) Probe(float angle, Vector3 pos) =>
        (Ground(pos), Ground(pos) + Footprint.Forward(angle) * probeLength);

    public bool ProbeHits(float angle, Vector3 pos, int type, Footprint obstacle, float clearance = 0f)
    {
        var (a, b) = Probe(angle, pos);
        return obstacle.DistanceToSegment(a, b) < ProbeRadius(type) + clearance;
    }

    public Footprint GarageBody(GaraData g) =>
        new(Ground(g.pos) + Footprint.Forward(g.angle) * garageBodyOffset, garageSize.X * 0.5f, garageSize.Y * 0.5f, g.angle);

    /// <summary>Where a released bus of <paramref name="type"/> stands: its tail just clear of the garage's front.</summary>
    public Vector3 GarageExit(GaraData g, int type) => GarageExit(g.angle, g.pos, type);

    public Vector3 GarageExit(float angle, Vector3 pos, int type)
    {
        float d = type < garageExits.Length ? garageExits[type].Z : garageExits[^1].Z;
        return Ahead(angle, pos, d);
    }

    /// <summary>Where the garage looks for the bus a level puts at its exit.</summary>
    public Vector3 GarageSearchPoint(GaraData g) => Ahead(g.angle, g.pos, garageSearch);

    static Vector3 Ahead(float angle, Vector3 pos, float d)
    {
        var f = Footprint.Forward(angle);
        return new Vector3(pos.X + f.X * d, pos.Y, pos.Z + f.Y * d);
    }

    /// <summary>Local exit point per body type, in the garage's own frame: the values its template's exit uses.</summary>
    public Vector3[] GarageExitLocal()
    {
        var result = new Vector3[colliders.Length];
        for (int t = 0; t < result.Length; t++) result[t] = GarageExit(0f, Vector3.Zero, t);
        return result;
    }

    /// <summary>
    /// The room in front of a garage that its released buses take, whatever their type: the longest body
    /// standing at its exit, drawn large or not.
    /// </summary>
    public Footprint GarageMouth(GaraData g, bool large)
    {
        int longest = LongestType();
        return Body(g.angle, GarageExit(g, longest), longest, large);
    }

    public int LongestType()
    {
        int longest = 0;
        for (int t = 1; t < colliders.Length; t++) if (colliders[t].Y > colliders[longest].Y) longest = t;
        return longest;
    }

    /// <summary>The belt's band across the view: the buses it carries pass through all of it.</summary>
    public Footprint Belt(GaraMoveData m) => new(new Vector2(0f, BeltRowZ(m)), viewHalfWidth + 1f, beltHalfDepth, 0f);

    /// <summary>World z of the row of buses a belt carries.</summary>
    public float BeltRowZ(GaraMoveData m) => m.pos.Z + beltRowOffset;

    /// <summary>Where the belt's buses stand at the start, those in view only (facing up, longest body assumed).</summary>
    public List<Footprint> BeltBuses(GaraMoveData m, bool large)
    {
        var list = new List<Footprint>();
        int longest = LongestType();
        for (int i = 0; i < m.buss.Length; i++)
        {
            float x = m.pos.X + (beltStart + i * beltPitch) * beltScale;
            if (MathF.Abs(x) > viewHalfWidth) continue;
            list.Add(Body(0f, new Vector3(x, 0, BeltRowZ(m)), longest, large));
        }
        return list;
    }

    public bool InsideLot(Footprint f)
    {
        foreach (var c in f.Corners())
            if (c.X < lotMinX - 1e-4f || c.X > lotMaxX + 1e-4f || c.Y < lotMinZ - 1e-4f || c.Y > lotMaxZ + 1e-4f) return false;
        return true;
    }
}
