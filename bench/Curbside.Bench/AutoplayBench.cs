using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Curbside.App;
using Curbside.App.Autoplay;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>
/// The bot plays one whole level headless, from the scene load to its end screen, with a fixed seed.
/// The play is deterministic, so every invocation covers the same game seconds; the "x real time" column
/// divides those by the median wall time of one play.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class AutoplayBench
{
    public const int seed = 1;

    [Params(3, 5)]
    public int level;

    Autoplayer bot = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The bot's runs log the board's doings; the bench only wants the timings.
        Log.consoleEnabled = false;
        bot = new Autoplayer(GameRunner.RegisterForBot);
    }

    [Benchmark]
    public AutoplayResult PlayLevel() => bot.Play(level, seed);

    /// <summary>Game seconds one play of the level covers (the same on every play).</summary>
    public static double GameSeconds(int level) => known.GetOrAdd(level, l =>
    {
        bool console = Log.consoleEnabled;
        Log.consoleEnabled = false;
        try { return new Autoplayer(GameRunner.RegisterForBot).Play(l, seed).gameSeconds; }
        finally { Log.consoleEnabled = console; }
    });

    static readonly ConcurrentDictionary<int, double> known = new();

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new GameSecondsColumn(), new TimesRealTimeColumn());
            HideColumns(Column.Error, Column.StdDev);
            AddColumn(StatisticColumn.Median);
        }
    }

    sealed class GameSecondsColumn : IColumn
    {
        public string Id => "GameSeconds";
        public string ColumnName => "Game s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds one play of the level covers";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GameSeconds(LevelOf(benchmarkCase)).ToString("0.00");
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }

    sealed class TimesRealTimeColumn : IColumn
    {
        public string Id => "TimesRealTime";
        public string ColumnName => "x real time";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds per wall second, from the median time of one play";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats == null || stats.Median <= 0) return "?";
            double wallSeconds = stats.Median / 1e9; // nanoseconds
            return (GameSeconds(LevelOf(benchmarkCase)) / wallSeconds).ToString("0");
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }

    static int LevelOf(BenchmarkCase benchmarkCase) => (int)benchmarkCase.Parameters[nameof(level)]!;
}
