using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Game.Tests.Levels;

/// <summary>A test world with a throw-away level folder and its log kept, for tests that load files.</summary>
sealed class LevelTestKit : IDisposable
{
    readonly TestWorld game = new();
    public readonly string dir;

    public LevelTestKit() => dir = game.dataDir;

    /// <summary>
    /// Other tests rely on its two buses and on the second having colour 7.
    /// </summary>
    public const string GoodLevel = """
        {"busDatas": [
          {"angle": 0, "pos": {"x": -0.5, "y": 0, "z": 0.5}, "isMask": false, "indexType": 0, "indexColor": 1},
          {"angle": 90, "pos": {"x": 0.5, "y": 0, "z": 0.5}, "isMask": true, "indexType": 2, "indexColor": 7}
        ]}
        """;

    public void Write(string file, string text) => File.WriteAllText(Path.Combine(dir, file), text);

    public List<string> Lines(LogLevel level) => game.Lines(level);

    public void Dispose() => game.Dispose();
}
