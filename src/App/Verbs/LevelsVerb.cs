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
        return cmd;
    }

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
        var cmd = new Command("check", "Check every level file; exits with 1 when any file has a problem.");
        cmd.Options.Add(json);
        cmd.Options.Add(dir);
        cmd.SetAction(parse => Check(ResolveDir(parse.GetValue(dir)), parse.GetValue(json)));
        return cmd;
    }

    public static int Check(string dir, bool json)
    {
        var validator = new LevelValidator();
        var reports = validator.CheckFolder(dir, MngLogic.DefaultConfigLv());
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
            Console.WriteLine($"levels: {reports.Count} files in {dir}, {reports.Count - bad} ok, {bad} with problems ({problems} problems)");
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
            string target = parse.GetValue(dir) is { Length: > 0 } d ? d : Path.Combine(Environment.CurrentDirectory, "content", "levels");
            return Generate(target, parse.GetValue(from), parse.GetValue(to), parse.GetValue(seedFile));
        });
        return cmd;
    }

    public static int Generate(string dir, int from, int to, string? seedFile)
    {
        var table = MngLogic.DefaultConfigLv();
        from = Math.Max(1, from);
        to = Math.Min(table.Length, to);
        if (from > to)
        {
            Console.Error.WriteLine($"levels generate: no positions between {from} and {to}");
            return 2;
        }
        var seeds = new Dictionary<int, int>();
        if (seedFile != null)
        {
            try
            {
                var raw = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(seedFile)) ?? new();
                foreach (var (k, v) in raw) seeds[int.Parse(k, CultureInfo.InvariantCulture)] = v;
            }
            catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"levels generate: cannot read the seed file {seedFile} ({e.Message})");
                return 2;
            }
        }

        Directory.CreateDirectory(dir);
        var generator = new LevelGenerator();
        for (int p = from; p <= to; p++)
        {
            string file = LevelLibrary.FileName(table[p - 1]);
            string path = Path.Combine(dir, file);
            if (!seeds.TryGetValue(p, out int seed))
            {
                long? kept = File.Exists(path) ? LevelJson.ReadSeed(File.ReadAllText(path)) : null;
                seed = kept is long k && k is >= int.MinValue and <= int.MaxValue ? (int)k : LevelGenerator.DefaultSeed(p);
            }
            var level = generator.Generate(p, seed);
            File.WriteAllText(path, LevelJson.Write(level, seed));
            var plan = LevelCurve.Plan(p);
            var blocking = new LevelBlocking(level, generator.geometry);
            Console.WriteLine($"position {p,2} -> {file} seed {seed}: {level.busDatas.Length} buses ({blocking.freeAtStart.Count} free, "
                + $"{level.busDatas.Count(b => b.isMask)} masked, {blocking.rounds} rounds), {level.garaDatas.Length} garages, "
                + $"{level.garaMoveDatas.Length} belts; {plan.teaches}");
        }
        return 0;
    }
}
