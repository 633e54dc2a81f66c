/*
 * Gathers builders, counts and colours from the art classes into one GameplayContent, so the scene
 * can build objects through it without naming those classes.
 */
namespace Curbside.Game;

/// <summary>Everything the gameplay scene takes from the art: templates, colour tables and the board.</summary>
public static class GameArt
{
    /// <summary>
    /// Each call clones the colour arrays, so replacing an entry in the result leaves Palette's
    /// tables unchanged.
    /// </summary>
    public static GameplayContent Content() => new()
    {
        buildBus = BusArt.BuildBus,
        buildBody = BusArt.BuildBody,
        bodyTypeCount = BusArt.bodyTypeCount,
        buildVfxClick = VfxArt.BuildClick,
        buildVfxCarHit = VfxArt.BuildCarHit,
        buildVfxCarRun = VfxArt.BuildCarRun,
        buildVfxCarFull = VfxArt.BuildCarFull,
        buildVfxEmoji = VfxArt.BuildEmoji,
        emojiCount = VfxArt.emojiCount,
        colorBus = (Engine.Color[])Palette.colorBus.Clone(),
        colorHumans = (Engine.Color[])Palette.colorHumans.Clone(),
        buildBoard = () => BoardArt.Build(),
    };
}
