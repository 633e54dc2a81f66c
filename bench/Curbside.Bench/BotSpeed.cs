using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Curbside.App;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>
/// The bot's simulation speed on one core. Warm (the default): every level of the list is played once to warm
/// up, then the whole list is played again several times in this process; each round's game seconds over its
/// wall seconds is one sample, and the median is reported. First run (<c>--first-run</c>): the app itself, as a
/// whole new process each time (`autoplay --levels ... --seeds 1 --jobs 1`), start-up and JIT included; the
/// median over the runs of game seconds over the process's wall time, and over its processor time (the compiler
/// threads' work counts there).
/// </summary>
public static partial class BotSpeed
{
    public static int Run(string[] args)
    {
        var levels = Enumerable.Range(1, 85).ToList();
        string levelText = "1-85";
        int rounds = 5;
        bool firstRun = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levelText = args[++i]; levels = levelText.Split(',').SelectMany(Range).ToList(); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--first-run": firstRun = true; break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; use --levels 1-85 --rounds 5 [--first-run]");
                    return 2;
            }
        }
        return firstRun ? FirstRun(levelText, rounds) : Warm(levels, rounds);
    }

    static int Warm(List<int> levels, int rounds)
    {
        Log.consoleEnabled = false;
        string load = LoadAverage();
        var bot = new Autoplayer(GameRunner.RegisterForBot);
        foreach (int l in levels) bot.Play(l, AutoplayBench.seed);
        var speeds = new List<double>();
        double game = 0;
        for (int r = 0; r < rounds; r++)
        {
            game = 0;
            var watch = Stopwatch.StartNew();
            foreach (int l in levels) game += bot.Play(l, AutoplayBench.seed).gameSeconds;
            speeds.Add(game / watch.Elapsed.TotalSeconds);
        }
        speeds.Sort();
        Console.WriteLine($"{levels.Count} levels, {game:0} game s a round, {rounds} rounds after a warm-up round: "
            + $"median {speeds[speeds.Count / 2]:0}x real time (min {speeds[0]:0}, max {speeds[^1]:0}); load average {load} -> {LoadAverage()}");
        return 0;
    }

    static int FirstRun(string levels, int runs)
    {
        string app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Curbside.exe" : "Curbside");
        string load = LoadAverage();
        var walls = new List<double>();
        var cpus = new List<double>();
        double game = 0;
        for (int r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "autoplay", "--levels", levels, "--seeds", "1", "--jobs", "1" }) psi.ArgumentList.Add(a);
            double cpuBefore = ChildrenCpuSeconds();
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {app}");
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            walls.Add(watch.Elapsed.TotalSeconds);
            cpus.Add(ChildrenCpuSeconds() - cpuBefore);
            var m = SummaryLine().Match(output);
            if (p.ExitCode != 0 || !m.Success)
            {
                Console.Error.WriteLine($"the app's autoplay failed (exit {p.ExitCode}):\n{output}");
                return 1;
            }
            game = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        walls.Sort();
        cpus.Sort();
        double wall = walls[walls.Count / 2], cpu = cpus[cpus.Count / 2];
        Console.WriteLine($"levels {levels}, {game:0} game s, {runs} whole-process first runs: median {wall:0.00} s wall "
            + $"(min {walls[0]:0.00}, max {walls[^1]:0.00}) = {game / wall:0}x real time; median {cpu:0.00} processor s = {game / cpu:0}x per processor second; "
            + $"load average {load} -> {LoadAverage()}");
        return 0;
    }

    [GeneratedRegex(@"summary: .*?; (\d+) game s in")]
    private static partial Regex SummaryLine();

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    // User plus system time of the finished children of this process (getrusage, RUSAGE_CHILDREN).
    static double ChildrenCpuSeconds()
    {
        if (OperatingSystem.IsWindows()) return 0;
        return getrusage(-1, out var u) == 0 ? u.utimeSec + u.utimeUsec / 1e6 + u.stimeSec + u.stimeUsec / 1e6 : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        // The rest of struct rusage: fourteen longs of counters this bench does not read.
        public long r0, r1, r2, r3, r4, r5, r6, r7, r8, r9, r10, r11, r12, r13;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out RUsage usage);

    static IEnumerable<int> Range(string part)
    {
        var ends = part.Split('-');
        int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : a;
        return Enumerable.Range(a, b - a + 1);
    }
}
