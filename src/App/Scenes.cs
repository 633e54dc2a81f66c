using Curbside.Engine;
using Curbside.Game;

namespace Curbside.App;

/// <summary>The scenes this build starts with. The process starts in the loading scene.</summary>
public static class Scenes
{
    public const string First = LoadSceneScene.Name;
    /// <summary>Where the level files come from; null is the shipped folder (the tuning tools point it elsewhere).</summary>
    public static string? levelDirectory { get => levels.value; set => levels.value = value; }
    static readonly WorldSlot<string> levels = new();

    public static void Register(World world)
    {
        world.MakeCurrent();
        GameplayScene.Register(GameArt.Content, () => LevelLibrary.Shared(levelDirectory).GetLevels());
        LoadSceneScene.Register();
    }

    /// <summary>The editor's build: the game's scenes, then the editor, whose play test stands in for "Gameplay".</summary>
    public static void RegisterEditor(World world)
    {
        Register(world);
        Game.CreateMap.EditorScene.Register(GameArt.Content);
    }
}
