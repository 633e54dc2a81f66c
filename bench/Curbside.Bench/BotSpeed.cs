using System.Diagnostics;
using Curbside.App;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>
/// The bot's simulation speed on one core, warm: every level of the list is played once to warm up, then
/// the whole list is played again several times; each round's game seconds over its wall seconds is one
/// sample, and the median is reported. The first-run figure (JIT included) is the autoplay verb's own.
/// </summary>
public static class BotSpeed
{
    public static int Run(string[] args)
    {
        var levels = Enumerable.Range(1, 85).ToList();
        int rounds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levels = args[++i].Split(',').SelectMany(Range).ToList(); break;
                case "--rounds": rounds = int.Parse(args[++i]); break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}; use --levels 1-85 --rounds 5");
                    return 2;
            }
        }
        Log.consoleEnabled = false;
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
            + $"median {speeds[speeds.Count / 2]:0}x real time (min {speeds[0]:0}, max {speeds[^1]:0})");
        return 0;
    }

    static IEnumerable<int> Range(string part)
    {
        var ends = part.Split('-');
        int a = int.Parse(ends[0]), b = ends.Length > 1 ? int.Parse(ends[1]) : a;
        return Enumerable.Range(a, b - a + 1);
    }
}
