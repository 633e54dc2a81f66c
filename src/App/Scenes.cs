using Curbside.Engine;

namespace Curbside.App;

/// <summary>The scenes this build starts with.</summary>
public static class Scenes
{
    public const string First = "Demo";

    public static void Register(World world)
    {
        world.MakeCurrent();
        SceneManager.Register("Demo", DemoScene.Build);
        Curbside.Game.ArtPreviewScene.Register();
    }
}
