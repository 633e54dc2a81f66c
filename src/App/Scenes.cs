using Curbside.Engine;
using Curbside.Game;

namespace Curbside.App;

/// <summary>The scenes this build starts with.</summary>
public static class Scenes
{
    public const string First = GameplayScene.Name;

    public static void Register(World world)
    {
        world.MakeCurrent();
        GameplayScene.Register(GameArt.Content, () => LevelLibrary.Shared().GetLevels());
        SceneManager.Register("Demo", DemoScene.Build);
        ArtPreviewScene.Register();
    }
}
