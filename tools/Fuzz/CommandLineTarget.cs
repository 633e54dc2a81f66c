using System.CommandLine;
using System.Text;
using Curbside.App;
using Curbside.Engine;

namespace Curbside.Fuzz;

/// <summary>A format that makes its own damaged inputs (the byte-level mutator knows nothing of its structure).</summary>
public interface IMutates
{
    byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, Random rng);
}

/// <summary>
/// Command lines of every verb (one argument a NUL-separated token), through the program's own dispatch (the plain
/// readers, then the full parser) in its check-only mode: parsed and checked, nothing run. Odd values, empty and
/// special paths (a named pipe, /dev/zero, a folder where a file is read), huge numbers. Checked: nothing escapes,
/// no stack trace is printed, the status is 0, 1 or 2, a refusal says why on standard error, and no line is taken
/// with a special or empty path where a file or folder is read, or a number that is not finite.
/// </summary>
sealed class CommandLineTarget : IFuzzTarget, IMutates
{
    public string name => "cli";
    readonly string dir = Targets.WorkDir("cli");
    readonly Dictionary<string, string> places;
    World? world;
    // One command tree for every line, as a process has: the options kept in statics (the plain run's, shared with
    // the editor) gain a parent each time a tree is built, so a tree per line grew every later parse.
    RootCommand? root;

    public CommandLineTarget()
    {
        string fifo = Path.Combine(dir, "pipe.json");
        using (var p = System.Diagnostics.Process.Start("mkfifo", [fifo])!) p.WaitForExit();
        string level = Path.Combine(dir, "071.json");
        File.Copy(Path.Combine(GameRunner.ContentDir, "levels", "071.json"), level, true);
        string report = Path.Combine(dir, "autoplay.json");
        File.WriteAllText(report, """{"levels":[{"level":1,"runs":2,"won":2},{"level":2,"runs":2,"won":1}]}""");
        string seeds = Path.Combine(dir, "seeds.json");
        File.WriteAllText(seeds, """{"5": 1234}""");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        places = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["{FIFO}"] = fifo, ["{ZERO}"] = "/dev/zero", ["{NULL}"] = "/dev/null", ["{DIR}"] = Path.Combine(dir, "folder"),
            ["{MISSING}"] = Path.Combine(dir, "missing.json"), ["{LEVEL}"] = level, ["{REPORT}"] = report, ["{SEEDS}"] = seeds,
            ["{OUT}"] = Path.Combine(dir, "out.json"), ["{OUTDIR}"] = Path.Combine(dir, "made"), ["{PNG}"] = Path.Combine(dir, "shot.png"),
        };
    }

    static readonly string[][] Lines =
    [
        [],
        ["--headless", "--frames", "10", "--data-dir", "{OUTDIR}", "--seed", "3", "--level", "4"],
        ["--shot", "{PNG}", "--after", "1.5", "--size", "540x960", "--quick-load", "--preview", "drive"],
        ["--headless", "--record", "{OUT}", "--frames", "60"],
        ["autoplay", "--levels", "1-3,7", "--seeds", "2", "--first-seed", "5", "--jobs", "2", "--json"],
        ["autoplay", "--levels", "4", "--boosters", "--record-dir", "{OUTDIR}", "--record-all", "--level-dir", "{DIR}"],
        ["soak", "--levels", "1-85", "--seeds", "2", "--jobs", "4", "--max-memory-mb", "900", "--record-dir", "{OUTDIR}", "--json"],
        ["editor", "--level", "3", "--data-dir", "{OUTDIR}", "--frames", "5", "--shot", "{PNG}", "--after", "1"],
        ["editor", "--file", "{LEVEL}", "--dir", "{DIR}"],
        ["editor", "export", "--file", "{LEVEL}"],
        ["editor", "export", "--level", "12", "--dir", "{DIR}"],
        ["editor", "roundtrip", "--file", "{LEVEL}", "--out", "{OUT}", "--level", "2"],
        ["levels", "check", "--json"],
        ["levels", "check", "--file", "{LEVEL}", "--position", "26"],
        ["levels", "check", "--dir", "{DIR}"],
        ["levels", "generate", "--from", "3", "--to", "5", "--seed-file", "{SEEDS}", "--dir", "{OUTDIR}"],
        ["levels", "table", "{REPORT}"],
        ["replay", "{LEVEL}", "--window", "--shot", "{PNG}", "--at", "2.5"],
        ["ads", "simulate", "--request", "interstitial@5,rewarded@20,banner@1,mrec@3,mrec-hide@9", "--seconds", "30", "--seed", "2", "--json"],
        ["ads", "simulate", "--request", "open@2", "--set", "Ads:Sim:All:FillRate=0", "--log", "admob,max", "--data", "{OUTDIR}", "--shot", "{PNG}", "--after", "3"],
        ["services-server", "--port", "0", "--dir", "{DIR}", "--db", "{OUT}", "--slow", "2", "--throttle", "5", "--fail", "503", "--drop-media", "*"],
        ["services-server", "--listen", "127.0.0.1:0", "--token-file", "{SEEDS}", "--malformed", "--corrupt-media", "a.gif", "--out", "{OUT}"],
        ["services-report", "--db", "{MISSING}", "--json"],
        ["services-seed", "--players", "10", "--days", "3", "--db", "{OUT}", "--rates", "{REPORT}", "--seed", "4", "--start", "2026-01-02"],
        ["--help"],
        ["levels", "--help"],
    ];

    static readonly string[] Odd =
    [
        "", " ", "-", "--", "-1", "0", "1", "2", "NaN", "nan", "Infinity", "-Infinity", "∞", "1e300", "-1e300", "1e-300", "2147483647",
        "2147483648", "-2147483649", "99999999999999999999", "0x10", "1,5", "1-3", "3-1", "1-", "-3", "1..3", "5000000", "86401",
        "{FIFO}", "{ZERO}", "{NULL}", "{DIR}", "{MISSING}", "{LEVEL}", "{REPORT}", "{SEEDS}", "{OUT}", "{OUTDIR}", "{PNG}",
        "@{FIFO}", "@{ZERO}", "@x", "--help", "-h", "-?", "--version", "\u00ff", "é", "\ud800", "a\nb", "KEY=", "=v", "a=b", "x",
        "interstitial@1", "banner@-1", "open@NaN", "mrec@1e300", "rewarded@", "9999x9999", "0x0", "64x64", "drive", "settings",
        "/", ".", "..", "/proc/self/mem", "/dev/stdin", "/dev/full", "postgres://x", "Host=;Database=", "[::1]:0", "999.1.1.1:80",
    ];

    static readonly string[] OptionNames =
    [
        "--after", "--at", "--boosters", "--cert", "--corrupt-media", "--data", "--data-dir", "--days", "--db", "--dir", "--drop-media",
        "--fail", "--file", "--first-seed", "--frames", "--from", "--headless", "--jobs", "--json", "--level", "--level-dir", "--levels",
        "--listen", "--log", "--malformed", "--max-memory-mb", "--out", "--players", "--port", "--position", "--preview", "--quick-load",
        "--rates", "--record", "--record-all", "--record-dir", "--request", "--seconds", "--seed", "--seed-file",
        "--seeds", "--set", "--shot", "--size", "--slow", "--start", "--throttle", "--to", "--token-file", "--window",
    ];

    public IReadOnlyList<byte[]> Corpus() => Lines.Select(Encode).ToList();

    static byte[] Encode(string[] tokens) => Encoding.UTF8.GetBytes(string.Join('\0', tokens));

    static string[] Decode(byte[] input)
    {
        if (input.Length == 0) return [];
        return Encoding.UTF8.GetString(input).Split('\0');
    }

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, Random rng)
    {
        // Now and then the byte-level damage, for tokens no list holds.
        if (rng.Next(10) == 0) return Mutator.Mutate(input, corpus, rng);
        var t = Decode(input).ToList();
        for (int round = 0, n = 1 + rng.Next(3); round < n; round++)
        {
            int at = t.Count == 0 ? 0 : rng.Next(t.Count);
            switch (rng.Next(7))
            {
                case 0 or 1 or 2: // a value swapped for an odd one (the verb's own words are kept more often)
                    if (t.Count > 0) t[at] = Odd[rng.Next(Odd.Length)];
                    else t.Add(Odd[rng.Next(Odd.Length)]);
                    break;
                case 3: // an option of any verb, with an odd value
                    t.Insert(Math.Min(t.Count, at + 1), OptionNames[rng.Next(OptionNames.Length)]);
                    if (rng.Next(3) > 0) t.Insert(Math.Min(t.Count, at + 2), Odd[rng.Next(Odd.Length)]);
                    break;
                case 4: // a token dropped
                    if (t.Count > 0) t.RemoveAt(at);
                    break;
                case 5: // a token repeated
                    if (t.Count > 0) t.Insert(at, t[at]);
                    break;
                default: // the tail of another line
                    var other = Decode(corpus[rng.Next(corpus.Count)]);
                    if (other.Length > 0) t.AddRange(other.Skip(rng.Next(other.Length)));
                    break;
            }
        }
        return Encode(t.ToArray());
    }

    public Verdict Feed(byte[] input, int index, bool known)
    {
        var args = Decode(input).Select(a => places.TryGetValue(a, out var p) ? p : a.StartsWith('@') && places.TryGetValue(a[1..], out var q) ? "@" + q : a).ToArray();
        world ??= new World(1);
        world.MakeCurrent();
        var output = new StringWriter();
        var errors = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int code;
        try
        {
            App.Program.checkOnly = true;
            var invocation = new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = errors };
            root ??= RunOptions.BuildRootCommand();
            code = App.Program.Dispatch(args, a => root.Parse(a, App.Program.ParserSettings()).Invoke(invocation));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            App.Program.checkOnly = false;
            // What a verb made (the editor's play-test preferences, its scenes) goes with the line.
            foreach (var root in world.RootObjects.ToList()) world.DestroyNow(root);
        }
        string said = errors.ToString(), all = output + said;
        string line = string.Join(' ', args.Select(a => a.Length > 60 ? a[..60] + "..." : a));
        if (code is not (0 or 1 or 2)) throw new BrokenPromise($"status {code} for: {line}");
        if (all.Contains("Unhandled exception", StringComparison.Ordinal) || all.Contains("\n   at ", StringComparison.Ordinal))
            throw new BrokenPromise($"a stack trace for: {line}\n{all}");
        if (code != 0 && said.Trim().Length == 0) throw new BrokenPromise($"status {code} with nothing said for: {line}");
        if (code == 0 && Taken(args) is { } wrong) throw new BrokenPromise($"{wrong} was taken: {line}");
        return code == 0 ? Verdict.Accepted : Verdict.Rejected;
    }

    // Options whose value is read as a file or a folder, and numbers that must be finite (the model, kept apart from the verbs).
    // By verb: another verb's option name can be a value here (services-server's --drop-media takes words).
    static readonly Dictionary<string, string[]> ReadFiles = new()
    {
        ["editor"] = ["--file"], ["levels"] = ["--file", "--seed-file"], ["services-seed"] = ["--rates"], ["services-server"] = ["--cert", "--token-file"],
    };
    static readonly Dictionary<string, string[]> ReadFolders = new() { ["autoplay"] = ["--level-dir"] };
    static readonly HashSet<string> FiniteNumbers = ["--after", "--at", "--seconds", "--slow"];

    /// <summary>What an accepted line should not have held, or null.</summary>
    string? Taken(string[] args)
    {
        bool help = args.Any(a => a is "--help" or "-h" or "-?" or "--version");
        if (help) return null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            string name = args[i], value = args[i + 1];
            string verb = args[0];
            if (ReadFiles.TryGetValue(verb, out var files) && files.Contains(name) && Special(value)) return $"{name} \"{value}\"";
            if (ReadFolders.TryGetValue(verb, out var folders) && folders.Contains(name) && (Special(value, folder: true) || value == places["{LEVEL}"]))
                return $"{name} \"{value}\"";
            if (FiniteNumbers.Contains(name) && double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) && !double.IsFinite(d))
                return $"{name} {value}";
        }
        // The positional file of replay and levels table.
        if (args.Length >= 2 && args[0] == "replay" && Special(args[1])) return $"replay \"{args[1]}\"";
        if (args.Length >= 3 && args[0] == "levels" && args[1] == "table" && Special(args[2])) return $"levels table \"{args[2]}\"";
        return null;
    }

    /// <summary>
    /// Empty, a pipe, a device, nothing there, or (for a file) a folder. A kernel file under /proc is a regular file
    /// to the kernel (of size 0) and may be taken: its reader reads no more than its limit, and says why it fails.
    /// </summary>
    bool Special(string path, bool folder = false) =>
        path.Length == 0 || path == places["{FIFO}"] || path.StartsWith("/dev/", StringComparison.Ordinal)
        || path == places["{MISSING}"] || path == places["{OUTDIR}"]
        || (!folder && (path == places["{DIR}"] || path is "/" or "." or ".."));

    public string? KnownDefect(byte[] input) => null;
}
