/*
 * Checks level data by geometry and returns each fault as a file, a field path and a message.
 * CheckFolder goes through the level numbers and hands each existing file to CheckFile, which
 * works out the play positions and passes on to CheckFileAt. That method reads the text, has
 * LevelJson parse it while the log is captured, and gives the parsed level to Check. Check refuses
 * boards over the reader's limits, runs CheckAll for the real measuring and shortens a long list.
 * Measurements come from the one LevelGeometry held by the validator, while blocked exits come
 * from a LevelBlocking built for each level.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>One fault of a level file: the file, the field it is about, and what is wrong.</summary>
public sealed record LevelProblem(string file, string field, string message)
{
    public override string ToString() => $"{file}: {field}: {message}";
}

/// <summary>The check of one level file: where it plays and what is wrong with it.</summary>
public sealed record LevelFileReport(string file, int number, int[] positions, List<LevelProblem> problems)
{
    public bool ok => problems.Count == 0;
}

/// <summary>
/// Checks level assets by geometry: body types with templates, colours 0–7, every footprint inside the lot
/// and clear of the others, of the garages and of the belts, a bus at every garage's exit, a lot bus
/// wherever garages or belts draw colours, and an order in which every bus can drive out.
/// </summary>
public sealed class LevelValidator
{
    public readonly LevelGeometry geometry;

    /// <summary>Most problems listed for one file; the rest are counted in one last line.</summary>
    public const int maxProblems = 100;

    public LevelValidator(LevelGeometry? geometry = null) { this.geometry = geometry ?? LevelGeometry.Default(); }

    /// <summary>
    /// Formats with at most three decimals in the invariant culture, so 2.20 prints as 2.2 and the
    /// messages read the same under any regional setting.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Every problem of <paramref name="level"/>; <paramref name="large"/> when it plays with the enlarged bodies.</summary>
    public List<LevelProblem> Check(Level level, string file, bool large)
    {
        // A board past the reader's limits (one made in code) is not measured: the pairwise checks would run for minutes.
        if (OverLimits(level) is { } over) return [new LevelProblem(file, over.field, over.message)];
        // Problems arrive in the order CheckAll finds them, and that order decides which survive
        // the cut: wrong types and colours come first, stuck buses and garages last.
        var problems = CheckAll(level, file, large);
        if (problems.Count > maxProblems)
        {
            int more = problems.Count - maxProblems;
            // With 130 problems the last 30 go and one line saying "and 30 more problems" is
            // added, so a shortened list holds 101 entries.
            problems.RemoveRange(maxProblems, more);
            problems.Add(new LevelProblem(file, "file", $"and {more.ToString(CultureInfo.InvariantCulture)} more problems"));
        }
        return problems;
    }

    /// <summary>
    /// Returns the first limit exceeded, or null when the level may be measured. The three outer
    /// arrays are tested before the loops over their queues, so those loops run only over arrays
    /// already known to be within limits.
    /// </summary>
    static (string field, string message)? OverLimits(Level level)
    {
        if (LevelJson.OverLimit("busDatas", level.busDatas.Length, LevelJson.maxBuses) is { } b) return ("busDatas", b);
        if (LevelJson.OverLimit("garaDatas", level.garaDatas.Length, LevelJson.maxGarages) is { } g) return ("garaDatas", g);
        if (LevelJson.OverLimit("garaMoveDatas", level.garaMoveDatas.Length, LevelJson.maxBelts) is { } m) return ("garaMoveDatas", m);
        for (int i = 0; i < level.garaDatas.Length; i++)
            if (LevelJson.OverLimit($"garaDatas[{i}].buss", level.garaDatas[i].buss.Length, LevelJson.maxQueue) is { } q) return ($"garaDatas[{i}].buss", q);
        for (int i = 0; i < level.garaMoveDatas.Length; i++)
            if (LevelJson.OverLimit($"garaMoveDatas[{i}].buss", level.garaMoveDatas[i].buss.Length, LevelJson.maxQueue) is { } q) return ($"garaMoveDatas[{i}].buss", q);
        return null;
    }

    List<LevelProblem> CheckAll(Level level, string file, bool large)
    {
        var problems = new List<LevelProblem>();
        void Add(string field, string message) => problems.Add(new LevelProblem(file, field, message));
        var geo = geometry;
        int types = geo.bodyTypeCount;

        // Cleared only by a lot bus with a wrong body type, because Body uses the type to index
        // the size arrays. A wrong colour is reported but does not stop the measuring.
        bool indexesOk = true;
        for (int i = 0; i < level.busDatas.Length; i++)
        {
            var b = level.busDatas[i];
            if (b.indexType < 0 || b.indexType >= types) { Add($"busDatas[{i}].indexType", $"= {b.indexType}: no body template (types 0..{types - 1})"); indexesOk = false; }
            if (b.indexColor < 0 || b.indexColor >= LevelJson.colorCount) Add($"busDatas[{i}].indexColor", $"= {b.indexColor} is outside 0..{LevelJson.colorCount - 1}");
        }
        // Wrong types in a queue leave indexesOk alone: the mouths below are sized from the
        // longest body and the belts from the view width, not from the queued types.
        CheckPairs(level.garaDatas.Select(g => g.buss), "garaDatas", Add, types);
        CheckPairs(level.garaMoveDatas.Select(m => m.buss), "garaMoveDatas", Add, types);

        // This test needs a garage or a belt and the next one needs neither, so an empty lot is
        // reported once.
        if (level.busDatas.Length == 0 && (level.garaDatas.Length > 0 || level.garaMoveDatas.Length > 0))
            Add("busDatas", "is empty, but garages and belts need at least one bus in the lot to take their colours from");
        if (level.busDatas.Length == 0 && level.garaDatas.Length == 0 && level.garaMoveDatas.Length == 0)
            Add("busDatas", "the level has no bus at all");

        // Geometry needs every body to have a size.
        if (!indexesOk) return problems;

        // These arrays run parallel to the level's own, so bodies[i] belongs to busDatas[i], and
        // garageBodies[g] and mouths[g] both belong to garaDatas[g]. The indexes in the messages
        // rely on that.
        var bodies = level.busDatas.Select(b => geo.Body(b, large)).ToArray();
        var garageBodies = level.garaDatas.Select(geo.GarageBody).ToArray();
        var mouths = level.garaDatas.Select(g => geo.GarageMouth(g, large)).ToArray();
        var belts = level.garaMoveDatas.Select(geo.Belt).ToArray();
        string lot = $"the lot (x {F(geo.lotMinX)}…{F(geo.lotMaxX)}, z {F(geo.lotMinZ)}…{F(geo.lotMaxZ)})";

        for (int i = 0; i < bodies.Length; i++)
        {
            var b = level.busDatas[i];
            string at = $"busDatas[{i}].pos";
            if (!geo.InsideLot(bodies[i])) Add(at, $"the bus at ({F(b.pos.X)}, {F(b.pos.Z)}) reaches outside {lot}");
            // Looking only at earlier buses reports each pair once, under the later one: if buses
            // 2 and 5 overlap, the problem is listed at busDatas[5].
            for (int j = 0; j < i; j++)
                if (bodies[i].Overlaps(bodies[j])) Add(at, $"overlaps busDatas[{j}]");
            for (int g = 0; g < garageBodies.Length; g++)
                if (bodies[i].Overlaps(garageBodies[g])) Add(at, $"overlaps garaDatas[{g}]");
            for (int m = 0; m < belts.Length; m++)
                if (bodies[i].Overlaps(belts[m])) Add(at, $"stands on the belt of garaMoveDatas[{m}]");
        }

        // Supplies exitBus, the index of the lot bus at each garage's exit (negative when there is
        // none), and the lists of buses and garages that can never leave.
        var blocking = new LevelBlocking(level, geo);
        for (int g = 0; g < level.garaDatas.Length; g++)
        {
            var gd = level.garaDatas[g];
            string at = $"garaDatas[{g}].pos";
            if (!geo.InsideLot(garageBodies[g])) Add(at, $"the garage at ({F(gd.pos.X)}, {F(gd.pos.Z)}) reaches outside {lot}");
            if (!geo.InsideLot(mouths[g])) Add(at, $"the mouth of the garage, where its buses come out, reaches outside {lot}");
            // Body and mouth are tested in all four combinations, since a garage must keep clear
            // of its neighbour's mouth as well as of its walls. One hit gives one problem for the
            // pair.
            for (int h = 0; h < g; h++)
                if (garageBodies[g].Overlaps(garageBodies[h]) || garageBodies[g].Overlaps(mouths[h]) || mouths[g].Overlaps(garageBodies[h]) || mouths[g].Overlaps(mouths[h]))
                    Add(at, $"garaDatas[{g}] and garaDatas[{h}] take the same room (bodies or mouths)");
            for (int m = 0; m < belts.Length; m++)
                if (garageBodies[g].Overlaps(belts[m]) || mouths[g].Overlaps(belts[m])) Add(at, $"stands on the belt of garaMoveDatas[{m}]");
            if (blocking.exitBus[g] < 0)
            {
                var e = geo.GarageSearchPoint(gd);
                Add(at, $"no bus stands at the garage's exit point ({F(e.X)}, {F(e.Z)})");
            }
            // The garage's own exit bus is expected in the mouth and is skipped. A garage with an
            // empty queue sends nothing out, so its mouth may be occupied. When exitBus is
            // negative no index matches it, and every lot bus is tested.
            for (int i = 0; i < bodies.Length; i++)
                if (i != blocking.exitBus[g] && gd.buss.Length > 0 && bodies[i].Overlaps(mouths[g]))
                    Add($"busDatas[{i}].pos", $"stands in the mouth of garaDatas[{g}], where its buses come out");
        }

        for (int m = 0; m < level.garaMoveDatas.Length; m++)
        {
            var md = level.garaMoveDatas[m];
            // Compares the row of buses, which is the belt's z plus the row offset, and not the
            // belt's position itself. Both bounds are allowed values.
            if (geo.BeltRowZ(md) < geo.beltMinZ || geo.BeltRowZ(md) > geo.beltMaxZ)
                Add($"garaMoveDatas[{m}].pos.z", $"= {F(md.pos.Z)}: its row of buses (z {F(geo.BeltRowZ(md))}) must run below the lot and above the bottom bar (z {F(geo.beltMinZ)}…{F(geo.beltMaxZ)})");
            for (int n = 0; n < m; n++)
                if (belts[m].Overlaps(belts[n])) Add($"garaMoveDatas[{m}].pos", $"runs on top of garaMoveDatas[{n}]");
        }

        foreach (var (bus, blockers) in blocking.stuckBuses)
            Add($"busDatas[{bus}].angle", $"the bus can never drive out, in any order: {string.Join(", ", blockers)} stay in its way");
        foreach (var (gara, blockers) in blocking.stuckGarages)
            Add($"garaDatas[{gara}].angle", $"the garage's buses can never drive out, in any order: {string.Join(", ", blockers)} stay in their way");
        return problems;
    }

    /// <summary>
    /// In each pair x is the body type and y the colour, written as [0] and [1] in the field path.
    /// A bad colour in the third bus of the second garage is reported at garaDatas[1].buss[2][1].
    /// </summary>
    static void CheckPairs(IEnumerable<Vector2Int[]> lists, string key, Action<string, string> add, int types)
    {
        int k = 0;
        foreach (var list in lists)
        {
            for (int j = 0; j < list.Length; j++)
            {
                if (list[j].x < 0 || list[j].x >= types) add($"{key}[{k}].buss[{j}][0]", $"= {list[j].x}: no body template (types 0..{types - 1})");
                if (list[j].y < 0 || list[j].y >= LevelJson.colorCount) add($"{key}[{k}].buss[{j}][1]", $"= {list[j].y} is outside 0..{LevelJson.colorCount - 1}");
            }
            k++;
        }
    }

    /// <summary>Play positions (1-based) at which asset <paramref name="number"/> plays under <paramref name="configLv"/>.</summary>
    public static int[] PositionsOf(int number, int[] configLv)
    {
        var list = new List<int>();
        // An asset can play at several positions: number 3 in the list 3, 5, 3 gives positions 1
        // and 3.
        for (int i = 0; i < configLv.Length; i++) if (configLv[i] == number) list.Add(i + 1);
        // An unlisted asset up to lastFirstRunLevel plays at its own number, provided the list is
        // too short to have an entry there. Otherwise the result stays empty.
        if (list.Count == 0 && number <= MngLogic.lastFirstRunLevel && configLv.Length < number) list.Add(number);
        return list.ToArray();
    }

    /// <summary>Reads and checks one file. A file that does not parse gets the reader's own line as its problem.</summary>
    public LevelFileReport CheckFile(string path, int number, int[] configLv) => CheckFileAt(path, number, PositionsOf(number, configLv));

    /// <summary>Reads and checks one file as played at <paramref name="positions"/> (its bodies are drawn large if any of them is).</summary>
    public LevelFileReport CheckFileAt(string path, int number, int[] positions)
    {
        string file = Path.GetFileName(path);
        var problems = new List<LevelProblem>();
        string text;
        // The size is tested before the text is loaded, so an oversized file is reported without
        // being read. I/O and access errors become a problem of this file, which lets a folder
        // check go on to the next one; other exceptions pass through.
        try
        {
            long bytes = new FileInfo(path).Length;
            if (bytes > LevelJson.maxTextLength)
            {
                problems.Add(new LevelProblem(file, "file", LevelJson.TooLong(bytes)));
                return new LevelFileReport(file, number, positions, problems);
            }
            text = Engine.Storage.FileCheck.ReadAllText(path, LevelJson.maxTextLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LevelProblem(file, "file", $"cannot be read ({e.Message})"));
            return new LevelFileReport(file, number, positions, problems);
        }

        // The reader explains a rejected level only through the log, so its lines are collected
        // here while the console is silenced.
        var sink = new MemoryLogSink();
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        Log.AddWorldSink(sink);
        Level? level;
        try { level = LevelJson.Read(text, file, geometry.bodyTypeCount); }
        finally
        {
            // Runs even when the reader throws, and puts back the earlier console setting instead
            // of simply switching it on.
            Log.RemoveWorldSink(sink);
            Log.consoleEnabled = console;
        }
        if (level == null)
        {
            string prefix = $"level {file}: ";
            foreach (var (lv, line) in sink.lines)
            {
                if (lv != LogLevel.Error) continue;
                // The report already carries the file name, so the prefix is cut. What remains
                // starts with the field, which FieldOf needs; a line without the prefix is kept
                // whole.
                string rest = line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : line;
                problems.Add(new LevelProblem(file, FieldOf(rest), rest));
            }
            // Without this a rejected level that logged no error would have an empty list and
            // count as ok.
            if (problems.Count == 0) problems.Add(new LevelProblem(file, "file", "does not parse"));
            return new LevelFileReport(file, number, positions, problems);
        }
        // One position with enlarged bodies is enough to measure the whole level with them. With
        // no positions the normal size is used.
        bool large = positions.Any(geometry.IsLarge);
        problems.AddRange(Check(level, file, large));
        return new LevelFileReport(file, number, positions, problems);
    }

    // The reader's lines start with the field ("busDatas[2].indexColor = 9 is outside 0..7"); a few speak of the file.
    static string FieldOf(string line)
    {
        // Takes the first word as the field if it holds a bracket or a dot or is a known top-level
        // name, and drops a trailing comma: "busDatas[2], ..." gives busDatas[2]. Anything else is
        // filed under "file".
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string head = space > 0 ? line[..space] : line;
        return head.Contains('[', StringComparison.Ordinal) || head.Contains('.', StringComparison.Ordinal) || head is "busDatas" or "garaDatas" or "garaMoveDatas" or "seed"
            ? head.TrimEnd(',') : "file";
    }

    /// <summary>Checks every level number 1..<paramref name="levelCount"/> in <paramref name="directory"/>; a missing file is a problem too.</summary>
    public List<LevelFileReport> CheckFolder(string directory, int[] configLv, int levelCount = LevelLibrary.defaultLevelCount)
    {
        var reports = new List<LevelFileReport>();
        for (int n = 1; n <= levelCount; n++)
        {
            string file = LevelLibrary.FileName(n);
            string path = Path.Combine(directory, file);
            if (!File.Exists(path))
            {
                // A missing file still gets its number and positions, so the reports hold one
                // entry for each level number, in ascending order.
                reports.Add(new LevelFileReport(file, n, PositionsOf(n, configLv), [new LevelProblem(file, "file", $"is missing from {directory}")]));
                continue;
            }
            reports.Add(CheckFile(path, n, configLv));
        }
        return reports;
    }
}
