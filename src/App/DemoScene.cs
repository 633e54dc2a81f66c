using Curbside.Engine;

namespace Curbside.App;

/// <summary>A small scene that exercises the engine until the game's own scenes replace it.</summary>
public static class DemoScene
{
    public static void Build()
    {
        _ = new GameObject("Demo root");
    }
}
