using System.Diagnostics;
using System.Globalization;
using System.Text;
using Curbside.Engine;

namespace Curbside.Fuzz;

public sealed class Options
{
    public int inputs = 100000;
    /// <summary>Inputs for one format, over <see cref="inputs"/> (the slower service formats in the short form).</summary>
    public readonly Dictionary<string, int> inputsOf = new(StringComparer.Ordinal);
    public int seed = 1;
    public string[] formats = [];
    /// <summary>Leave out inputs that hit a defect being mended elsewhere (the CI form), counting them.</summary>
    public bool skipKnown;
    public double timeoutSeconds = 20;
    /// <summary>Game seconds the bot plays an accepted level; 0 leaves the bot out.</summary>
    public float botSeconds = 30;
    /// <summary>The bot plays every n-th accepted level.</summary>
    public int botEvery = 1;
    public string outDir = "fuzz-findings";
    /// <summary>Run only this input of each format (to look at one finding again).</summary>
    public int? only;
    /// <summary>Kept findings, FORMAT/NAME.input, fed before the generated inputs.</summary>
    public string casesDir = Path.Combine("tests", "fuzz-cases");
    /// <summary>Copy each new finding's input into <see cref="casesDir"/>.</summary>
    public bool keep;
}

/// <summary>
/// Feeds damaged copies of the game's input files to the game's own readers, one at a time on a worker
/// thread with a time-out, and reports every exception that escapes and every input that hangs.
/// </summary>
public static class Program
{
    const string Usage = """
        curbside-fuzz [--inputs N] [--inputs-of FORMAT=N,...] [--seed S] [--formats F,...] [--skip-known]
                      [--timeout SECONDS] [--bot-seconds S] [--bot-every N] [--out DIR] [--only INPUT]
                      [--cases DIR] [--keep]
        Formats: levels, prefs, settings, recordings, remote, catalogue, ads-file, ad-lists, mintegral, cli (command lines of every verb).
        Kept cases (--cases, default tests/fuzz-cases): FORMAT/NAME-SEED-INDEX.input, fed first as input INDEX; --keep adds each new finding there.
        Exit 0: no unhandled exception, broken promise or hang outside the known defects; 1: a finding (saved under --out); 2: bad arguments.
        """;

    public static int Main(string[] args)
    {
        var o = new Options();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--inputs": o.inputs = Positive(Next()); break;
                    case "--inputs-of":
                        foreach (var pair in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            o.inputsOf[pair.Split('=')[0]] = pair.Split('=') is [_, var n] ? Positive(n) : throw new FormatException($"--inputs-of: \"{pair}\" is not FORMAT=N");
                        break;
                    case "--seed": o.seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--formats": o.formats = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                    case "--skip-known": o.skipKnown = true; break;
                    case "--timeout": o.timeoutSeconds = Positive(Next()); break;
                    case "--bot-seconds": o.botSeconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--bot-every": o.botEvery = Positive(Next()); break;
                    case "--out": o.outDir = Next(); break;
                    case "--cases": o.casesDir = Next(); break;
                    case "--keep": o.keep = true; break;
                    case "--only": o.only = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new FormatException($"unknown argument {args[i]}");
                }
            }
            if (o.botSeconds is < 0 or > 3600) throw new FormatException("--bot-seconds: 0 to 3600");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message + "\n" + Usage);
            return 2;
        }

        Log.consoleEnabled = false;
        var targets = Targets.All(o).Where(t => o.formats.Length == 0 || o.formats.Contains(t.name)).ToList();
        if (targets.Count == 0) { Console.Error.WriteLine("no such format; there are " + string.Join(", ", Targets.All(o).Select(t => t.name))); return 2; }
        using var runner = new Runner();
        int findings = 0;
        var total = Stopwatch.StartNew();
        foreach (var t in targets)
        {
            var r = Run(t, o, runner);
            findings += r.crashes + r.hangs;
            Console.WriteLine($"{t.name,-10} {r.inputs,6} inputs{(r.cases > 0 ? $" and {r.cases} kept cases" : "")}: {r.accepted} accepted, {r.rejected} rejected, {r.skipped} left out as known, "
                + (r.leftOut > 0 ? $"{r.leftOut} left out as reaching off loopback, " : "")
                + $"{r.knownCrashes} known crashes, {r.crashes} crashes, {r.hangs} hangs; slowest {r.slowestMs:0} ms; {r.seconds:0.0} s");
            foreach (var (defect, n) in r.known.OrderBy(k => k.Key)) Console.WriteLine($"          defect {defect}: {n}");
            if (r.hangs > 0) break; // the hung input still holds the game's state on its thread
        }
        foreach (var t in targets.OfType<IDisposable>()) t.Dispose();
        Console.WriteLine($"fuzz: {findings} findings in {total.Elapsed.TotalSeconds:0.0} s" + (findings > 0 ? $"; inputs and stacks in {Path.GetFullPath(o.outDir)}" : ""));
        return findings > 0 ? 1 : 0;
    }

    /// <summary>A seed from the run's seed, the format and the input's number, the same in every process (FNV-1a).</summary>
    static int InputSeed(int seed, string format, int index)
    {
        uint h = 2166136261;
        void Mix(int v)
        {
            for (int k = 0; k < 4; k++) { h ^= (byte)(v >> (8 * k)); h *= 16777619; }
        }
        Mix(seed);
        foreach (char c in format) Mix(c);
        Mix(index);
        return (int)(h & 0x7FFFFFFF);
    }

    static int Positive(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : throw new FormatException($"\"{s}\" is not a positive whole number");

    sealed class Report
    {
        public int inputs, cases, accepted, rejected, skipped, leftOut, crashes, knownCrashes, hangs;
        public double slowestMs, seconds;
        public readonly Dictionary<string, int> known = new();
    }

    static Report Run(IFuzzTarget t, Options o, Runner runner)
    {
        var r = new Report();
        var watch = Stopwatch.StartNew();
        var corpus = t.Corpus();
        var seen = new HashSet<string>();
        int count = o.inputsOf.GetValueOrDefault(t.name, o.inputs);
        // The kept findings first, each with the input number it was found as (the targets vary by it).
        foreach (var (file, index) in KeptCases(o, t))
        {
            if (o.only != null) break;
            r.cases++;
            if (!One(t, o, runner, r, seen, index, File.ReadAllBytes(file), Path.GetFileName(file))) break;
        }
        for (int i = o.only ?? 0; i < (o.only is int only ? only + 1 : count); i++)
        {
            // Input i of a format is the same bytes for the same seed, whatever ran before it and in every process
            // (HashCode is seeded afresh in each process, so it cannot make the seed).
            var rng = new Random(InputSeed(o.seed, t.name, i));
            var from = i < corpus.Count ? null : corpus[rng.Next(corpus.Count)];
            var input = from == null ? corpus[i] : t is IMutates own ? own.Mutate(from, corpus, rng) : Mutator.Mutate(from, corpus, rng);
            r.inputs++;
            if (!One(t, o, runner, r, seen, i, input, null)) break;
        }
        r.seconds = watch.Elapsed.TotalSeconds;
        return r;
    }

    /// <summary>The kept inputs of a format (FORMAT/NAME-SEED-INDEX.input under --cases), in name order.</summary>
    static IEnumerable<(string file, int index)> KeptCases(Options o, IFuzzTarget t)
    {
        var dir = Path.Combine(o.casesDir, t.name);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.GetFiles(dir, "*.input").Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            yield return (file, int.TryParse(stem[(stem.LastIndexOf('-') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0);
        }
    }

    /// <summary>Feeds one input and counts what it did; false when it hung (the harness stops the format there).</summary>
    /// <param name="kept">the kept case's file name, or null for a generated input</param>
    static bool One(IFuzzTarget t, Options o, Runner runner, Report r, HashSet<string> seen, int i, byte[] input, string? kept)
    {
        string what = kept != null ? $"{t.name} kept case {kept}" : $"{t.name} input {i}";
        var known = t.KnownDefect(input);
        if (known != null && o.skipKnown)
        {
            r.skipped++;
            r.known[known] = r.known.GetValueOrDefault(known) + 1;
            return true;
        }
        var one = Stopwatch.StartNew();
        var (done, verdict, error) = runner.Run(() => t.Feed(input, i, known != null), TimeSpan.FromSeconds(o.timeoutSeconds));
        r.slowestMs = Math.Max(r.slowestMs, one.Elapsed.TotalMilliseconds);
        if (!done)
        {
            r.hangs++;
            Save(o, t, i, input, $"no answer within {o.timeoutSeconds} s", kept);
            Console.WriteLine($"{what}: hang (over {o.timeoutSeconds} s)");
            return false;
        }
        if (error != null)
        {
            var head = error.GetType().FullName + ": " + error.Message;
            if (known != null)
            {
                r.knownCrashes++;
                r.known[known] = r.known.GetValueOrDefault(known) + 1;
                if (seen.Add("known " + known)) Save(o, t, i, input, $"known, defect {known}\n{error}", kept);
                return true;
            }
            r.crashes++;
            // One file per kind of failure is enough to act on; the count says how often.
            var site = error.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            if (seen.Add(head.Split(':')[0] + site)) Save(o, t, i, input, error.ToString(), kept);
            Console.WriteLine($"{what}: {head}");
            return true;
        }
        if (verdict == Verdict.Accepted) r.accepted++;
        else if (verdict == Verdict.LeftOut) r.leftOut++;
        else r.rejected++;
        return true;
    }

    static void Save(Options o, IFuzzTarget t, int index, byte[] input, string what, string? kept)
    {
        Directory.CreateDirectory(o.outDir);
        var name = kept != null ? Path.GetFileNameWithoutExtension(kept) : $"{t.name}-{o.seed}-{index}";
        var stem = Path.Combine(o.outDir, name);
        File.WriteAllBytes(stem + ".input", input);
        File.WriteAllText(stem + ".txt", what, Encoding.UTF8);
        // --keep: a new finding becomes a kept case, fed first by every later run (the short form in CI included).
        if (o.keep && kept == null)
        {
            var dir = Path.Combine(o.casesDir, t.name);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".input"), input);
        }
    }
}

/// <summary>One worker thread that runs each input, so a hang can be seen and reported instead of waited out.</summary>
sealed class Runner : IDisposable
{
    readonly Thread thread;
    readonly AutoResetEvent go = new(false), finished = new(false);
    Func<Verdict>? work;
    Verdict verdict;
    Exception? error;
    volatile bool stop;

    public Runner()
    {
        // The bot's board and the JSON readers recurse a little; give them room.
        thread = new Thread(Loop, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz input" };
        thread.Start();
    }

    void Loop()
    {
        // A thread's state is its own (the worlds it makes start from it): the inputs' lines stay off the console here too.
        Log.consoleEnabled = false;
        while (true)
        {
            go.WaitOne();
            if (stop) return;
            try { verdict = work!(); error = null; }
            catch (Exception e) { error = e; }
            finished.Set();
        }
    }

    public (bool done, Verdict verdict, Exception? error) Run(Func<Verdict> f, TimeSpan timeout)
    {
        work = f;
        go.Set();
        if (!finished.WaitOne(timeout)) return (false, default, null);
        return (true, verdict, error);
    }

    public void Dispose()
    {
        stop = true;
        go.Set();
    }
}
