/*
 * Checks level files, writes them from seeds, and judges the difficulty curve from an autoplay
 * report, as the subcommands `check`, `generate` and `table`. Each builder reads its options and
 * calls a public method that does the work and returns the exit status: 2 for input it refuses, 1
 * when a file has a problem or a target fails, 0 otherwise. The table from
 * MngLogic.DefaultConfigLv links them: entry p - 1 is the level number whose file position p
 * plays. Level files carry state between runs, as Generate reuses the seed stored in them.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Curbside.Game;

namespace Curbside.App.Verbs;

/// <summary>`levels`: check the level files, or (re)generate them from their seeds along the difficulty curve.</summary>
public static class LevelsVerb
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static Command Build()
    {
        var cmd = new Command("levels", "Check or generate the level files (content/levels).");
        cmd.Subcommands.Add(BuildCheck());
        cmd.Subcommands.Add(BuildGenerate());
        cmd.Subcommands.Add(BuildTable());
        return cmd;
    }

    /// <summary>Largest seed file and autoplay report read (the real ones are a few KB).</summary>
    public const long MaxSeedFileBytes = 1 << 20, MaxReportBytes = 64L << 20;

    static Option<string?> DirOption() => new("--dir") { Description = "Level folder; default content/levels under the current folder if there is one, else the one next to the program." };

    /// <summary>The source tree's levels when run from the repository, so the committed files are what is checked.</summary>
    static string ResolveDir(string? dir)
    {
        if (!string.IsNullOrEmpty(dir)) return dir;
        string local = Path.Combine(Environment.CurrentDirectory, "content", "levels");
        return Directory.Exists(local) ? local : LevelLibrary.defaultDirectory;
    }

    static Command BuildCheck()
    {
        var json = new Option<bool>("--json") { Description = "Print one JSON document instead of lines." };
        var dir = DirOption();
        var file = new Option<string?>("--file") { Description = "Check this one level file instead of a whole folder." };
        var position = new Option<int?>("--position") { Description = "With --file: the play position it is checked at (body sizes depend on it); default the positions its number plays, else 26." };
        var cmd = new Command("check", "Check every level file of a folder, or one file; exits with 1 when any file has a problem.");
        foreach (var o in new Option[] { json, dir, file, position }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            // Paths are judged first, then how the options go together; an empty --file counts as
            // not given below and leads on to the folder check.
            if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(parse.GetValue(file), f => PathArgs.File("levels check: --file", f, LevelJson.maxTextLength)),
                    PathArgs.IfGiven(parse.GetValue(dir), d => PathArgs.Folder("levels check: --dir", d))))) return 2;
            if (parse.GetValue(file) is { Length: > 0 } f)
            {
                if (parse.GetValue(dir) != null)
                {
                    Console.Error.WriteLine("levels check: give --file or --dir, not both");
                    return 2;
                }
                return CheckOne(f, parse.GetValue(position), parse.GetValue(json));
            }
            // Check takes no position, so one given without a file would be dropped silently; it
            // is refused instead.
            if (parse.GetValue(position) != null)
            {
                Console.Error.WriteLine("levels check: --position goes with --file");
                return 2;
            }
            return Check(ResolveDir(parse.GetValue(dir)), parse.GetValue(json));
        });
        return cmd;
    }

    public static int Check(string dir, bool json)
    {
        // Check-only stops before the folder's files are validated, so it says nothing about them.
        if (Program.checkOnly) return 0;
        var validator = new LevelValidator();
        return Report(dir, validator.CheckFolder(dir, MngLogic.DefaultConfigLv()), json);
    }

    /// <summary>
    /// One designer's file, wherever it lies: checked at <paramref name="position"/>, or at the positions its
    /// number plays (a file named <c>071.json</c>), or at the first template-size position for any other name.
    /// </summary>
    public static int CheckOne(string path, int? position, bool json)
    {
        int max = MngLogic.lastFirstRunLevel;
        if (position is int p && (p < 1 || p > max))
        {
            Console.Error.WriteLine($"levels check: --position must be a play position from 1 to {max}, not {p}");
            return 2;
        }
        // The command's action has checked this path already; it is done again because CheckOne is
        // public and can be called without it.
        if (PathArgs.Refused(PathArgs.File("levels check: --file", path, LevelJson.maxTextLength))) return 2;
        if (Program.checkOnly) return 0;
        var validator = new LevelValidator();
        var table = MngLogic.DefaultConfigLv();
        // `071.json` gives 71. A name with anything but digits, such as `copy` or `-3`, gives 0,
        // because NumberStyles.None allows no sign.
        int number = int.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        // The given position wins, then the positions that play this number, and if there are none
        // the single largeBodyLevelLimit, so the validator gets at least one position.
        int[] positions = position is int at ? [at] : LevelValidator.PositionsOf(number, table) is { Length: > 0 } ps ? ps : [MngPool.largeBodyLevelLimit];
        var report = validator.CheckFileAt(path, number, positions);
        // The full path is taken first because a bare file name has an empty folder part.
        return Report(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", [report], json);
    }

    static int Report(string dir, List<LevelFileReport> reports, bool json)
    {
        // Files and problems are counted apart: one file with three problems adds 1 to bad and 3
        // to problems. The exit status rests on bad.
        int bad = reports.Count(r => !r.ok), problems = reports.Sum(r => r.problems.Count);
        if (json)
        {
            var doc = new
            {
                directory = dir,
                files = reports.Select(r => new
                {
                    r.file,
                    r.positions,
                    r.ok,
                    problems = r.problems.Select(p => new { p.field, p.message }),
                }),
                summary = new { files = reports.Count, ok = reports.Count - bad, failed = bad, problems },
            };
            Console.WriteLine(JsonSerializer.Serialize(doc, Indented));
        }
        else
        {
            foreach (var r in reports)
            {
                string where = r.positions.Length > 0 ? $" (position {string.Join(", ", r.positions)})" : "";
                if (r.ok) Console.WriteLine($"{r.file}{where}: ok");
                foreach (var p in r.problems) Console.WriteLine($"{p.file}{where}: {p.field}: {p.message}");
            }
            Console.WriteLine($"levels: {reports.Count} file{(reports.Count == 1 ? "" : "s")} in {dir}, {reports.Count - bad} ok, {bad} with problems ({problems} problems)");
        }
        return bad > 0 ? 1 : 0;
    }

    static Command BuildGenerate()
    {
        var from = new Option<int>("--from") { Description = "First play position to generate.", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "Last play position to generate.", DefaultValueFactory = _ => MngLogic.lastFirstRunLevel };
        var seedFile = new Option<string?>("--seed-file") { Description = "JSON object of play position to seed, e.g. {\"5\": 1234}; positions not in it keep the seed of their file." };
        var dir = DirOption();
        var cmd = new Command("generate", "Write the level file of each play position from its seed, along the difficulty curve.");
        foreach (var o in new Option[] { from, to, seedFile, dir }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            if (PathArgs.Refused(PathArgs.IfGiven(parse.GetValue(dir), d => PathArgs.OutputFolder("levels generate: --dir", d)))) return 2;
            // With no folder given the files go to content/levels under the current folder, which
            // Generate creates if it is missing.
            string target = parse.GetValue(dir) is { Length: > 0 } d ? d : Path.Combine(Environment.CurrentDirectory, "content", "levels");
            return Generate(target, parse.GetValue(from), parse.GetValue(to), parse.GetValue(seedFile));
        });
        return cmd;
    }

    /// <summary>
    /// Checks the range and the seed file before it touches the target folder, then writes one
    /// position after another. An exception part way leaves the files already written in place.
    /// </summary>
    public static int Generate(string dir, int from, int to, string? seedFile)
    {
        var table = MngLogic.DefaultConfigLv();
        // Positions count from 1 and the table from 0, so `to` may equal the table's length and
        // table[p - 1] stays inside it.
        if (from < 1 || to > table.Length || from > to)
        {
            Console.Error.WriteLine($"levels generate: --from and --to must be play positions with 1 <= --from <= --to <= {table.Length}, not {from} and {to}");
            return 2;
        }
        var seeds = new Dictionary<int, int>();
        if (seedFile != null)
        {
            if (PathArgs.Refused(PathArgs.File("levels generate: --seed-file", seedFile, MaxSeedFileBytes))) return 2;
            try
            {
                // JSON keys are text, so {"5": 1234} becomes seeds[5] = 1234 through int.Parse; a
                // key that is no number is caught below. A file holding just `null` gives an empty
                // map. Entries outside --from and --to are not used.
                var raw = JsonSerializer.Deserialize<Dictionary<string, int>>(Engine.Storage.FileCheck.ReadAllText(seedFile, MaxSeedFileBytes)) ?? new();
                foreach (var (k, v) in raw) seeds[int.Parse(k, CultureInfo.InvariantCulture)] = v;
            }
            catch (Exception e) when (e is IOException or JsonException or FormatException or OverflowException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"levels generate: cannot read the seed file {seedFile} ({e.Message})");
                return 2;
            }
        }

        if (Program.checkOnly) return 0;
        Directory.CreateDirectory(dir);
        var generator = new LevelGenerator();
        for (int p = from; p <= to; p++)
        {
            string file = LevelLibrary.FileName(table[p - 1]);
            string path = Path.Combine(dir, file);
            // The seed file comes first, then the seed in the present level file, then
            // DefaultSeed. The old file has to be read before the write below replaces it.
            if (!seeds.TryGetValue(p, out int seed))
            {
                long? kept = Engine.Storage.FileCheck.FileProblem(path, LevelJson.maxTextLength) == null
                    ? LevelJson.ReadSeed(Engine.Storage.FileCheck.ReadAllText(path, LevelJson.maxTextLength)) : null;
                // The stored seed is a long and the generator is given an int: 3000000000 is past
                // 2147483647, so it is passed over for the default and not cut down to some other
                // number.
                seed = kept is long k && k is >= int.MinValue and <= int.MaxValue ? (int)k : LevelGenerator.DefaultSeed(p);
            }
            var level = generator.Generate(p, seed);
            // The seed is written with the level, so a later run without a seed file can find it
            // and work from the same one.
            File.WriteAllText(path, LevelJson.Write(level, seed));
            var plan = LevelCurve.Plan(p);
            var blocking = new LevelBlocking(level, generator.geometry);
            Console.WriteLine($"position {p,2} -> {file} seed {seed}: {level.busDatas.Length} buses ({blocking.freeAtStart.Count} free, "
                + $"{level.busDatas.Count(b => b.isMask)} masked, {blocking.rounds} rounds), {level.garaDatas.Length} garages, "
                + $"{level.garaMoveDatas.Length} belts; {plan.teaches}");
        }
        return 0;
    }

    static Command BuildTable()
    {
        var file = new Argument<string>("autoplay-json") { Description = "Output of `autoplay --levels 1-85 --seeds 10 --json`." };
        var cmd = new Command("table", "Print the playability table (markdown) of an autoplay run and check the curve's targets; exits with 1 when one fails.");
        cmd.Arguments.Add(file);
        cmd.SetAction(parse => Table(parse.GetValue(file)!));
        return cmd;
    }

    /// <summary>
    /// The win rate of each position with its plan, and the targets: every position won at least once, the
    /// first four always, each hard position below the median of its four neighbours.
    /// </summary>
    public static int Table(string path)
    {
        if (PathArgs.Refused(PathArgs.File("levels table: the autoplay report", path, MaxReportBytes))) return 2;
        Dictionary<int, (int runs, int won)> rates;
        try
        {
            // The numbers are copied into the dictionary before the document is disposed at the
            // end of the block. A missing property or a list of the wrong kind ends in the catch
            // below as status 2.
            using var doc = JsonDocument.Parse(Engine.Storage.FileCheck.ReadAllText(path, MaxReportBytes));
            rates = doc.RootElement.GetProperty("levels").EnumerateArray()
                .ToDictionary(e => e.GetProperty("level").GetInt32(), e => (e.GetProperty("runs").GetInt32(), e.GetProperty("won").GetInt32()));
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"levels table: cannot read {path} ({e.Message})");
            return 2;
        }
        if (Program.checkOnly) return 0;
        // NaN marks a position with no runs in the report, which tells it apart from one that was
        // played and lost each time, with rate 0.
        double Rate(int p) => rates.TryGetValue(p, out var r) && r.runs > 0 ? r.won / (double)r.runs : double.NaN;

        var table = MngLogic.DefaultConfigLv();
        // Failures are collected and listed after the table, so one run shows them together before
        // it returns 1.
        var failures = new List<string>();
        Console.WriteLine("| Position | File | Won | Win rate | Buses | Masked | Garages | Belts | Plan |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---|");
        // The bus, garage and belt columns come from the files now in this folder, while the wins
        // come from the report.
        string dir = ResolveDir(null);
        foreach (int p in rates.Keys.Order())
        {
            var (runs, won) = rates[p];
            string file = p <= table.Length ? LevelLibrary.FileName(table[p - 1]) : "?";
            string levelPath = Path.Combine(dir, file);
            // A position past the table, or a file that FileProblem objects to, leaves level null,
            // and the cells made from it are then blank.
            var level = p <= table.Length && Engine.Storage.FileCheck.FileProblem(levelPath, LevelJson.maxTextLength) == null
                ? LevelJson.Read(Engine.Storage.FileCheck.ReadAllText(levelPath, LevelJson.maxTextLength), file) : null;
            var plan = LevelCurve.Plan(p);
            string hard = p % 5 == 0 ? " **hard**" : "";
            Console.WriteLine($"| {p}{hard} | {file} | {won}/{runs} | {Rate(p):0%} | {level?.busDatas.Length} | {level?.busDatas.Count(b => b.isMask)} | "
                + $"{level?.garaDatas.Length} | {level?.garaMoveDatas.Length} | {plan.teaches} |");
            if (won == 0) failures.Add($"position {p} is never won");
            if (p <= 4 && won < runs) failures.Add($"position {p} is lost in {runs - won} of {runs} seeds");
            if (p % 5 == 0)
            {
                // Neighbours without runs in the report are dropped: position 5 is set against 3,
                // 4, 6 and 7, but in a report that ends at 85, position 85 has just 83 and 84.
                var around = new[] { p - 2, p - 1, p + 1, p + 2 }.Select(Rate).Where(r => !double.IsNaN(r)).Order().ToArray();
                if (around.Length > 0)
                {
                    // The rates are sorted, so an odd count takes the middle one and an even count
                    // the mean of the two middle ones: 0.6, 0.8, 0.9 and 1.0 give 0.85.
                    double median = around.Length % 2 == 1 ? around[around.Length / 2] : (around[around.Length / 2 - 1] + around[around.Length / 2]) / 2;
                    // The negated test fails a tie as well as a higher rate, and also a NaN, for
                    // which the comparison is false.
                    if (!(Rate(p) < median)) failures.Add($"hard position {p} wins {Rate(p):0%}, not below its neighbours' median {median:0%}");
                }
            }
        }
        Console.WriteLine();
        if (failures.Count == 0) Console.WriteLine("All targets hold.");
        foreach (var f in failures) Console.WriteLine("- " + f);
        return failures.Count > 0 ? 1 : 0;
    }
}
