using Curbside.Engine;

namespace Curbside.Game.Tests.Levels;

/// <summary>A throw-away level folder and a capture of the log, for tests that load files.</summary>
sealed class LevelTestKit : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-levels-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink log = new();
    readonly bool console = Log.consoleEnabled;

    public LevelTestKit()
    {
        Directory.CreateDirectory(dir);
        Log.consoleEnabled = false;
        Log.AddWorldSink(log);
    }

    public const string GoodLevel = """
        {"busDatas": [
          {"angle": 0, "pos": {"x": -0.5, "y": 0, "z": 0.5}, "isMask": false, "indexType": 0, "indexColor": 1},
          {"angle": 90, "pos": {"x": 0.5, "y": 0, "z": 0.5}, "isMask": true, "indexType": 2, "indexColor": 7}
        ]}
        """;

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(dir, file), text);

    public List<string> Lines(LogLevel level)
    {
        lock (log.lines) return log.lines.Where(l => l.level == level).Select(l => l.message).ToList();
    }

    public void Dispose()
    {
        Log.RemoveWorldSink(log);
        Log.consoleEnabled = console;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
