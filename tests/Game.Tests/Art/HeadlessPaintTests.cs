using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Game.Tests.Art;

/// <summary>
/// The board and its screens are built long before anything is drawn, and a headless run (the bot, the soak)
/// never draws: no picture may be painted until something reads its pixels, and reading one paints it.
/// Alone in its collection: the count of pictures painted is the process's, which tests beside it would move.
/// </summary>
[Collection(nameof(HeadlessPaintTests))]
[CollectionDefinition(nameof(HeadlessPaintTests), DisableParallelization = true)]
public sealed class HeadlessPaintTests
{
    static readonly Level[] shipped = LevelLibrary.Load(LevelLibrary.defaultDirectory).GetLevels();
    // The art is process-wide: what an earlier case read on purpose stays painted.
    static readonly HashSet<Texture2D> readHere = new();

    /// <summary>Every texture the scene's sprites, images and materials hold, active or not.</summary>
    static List<Texture2D> SceneTextures()
    {
        var found = new List<Texture2D>();
        foreach (var r in Behaviour.FindObjectsOfType<SpriteRenderer>(true))
            if (r.sprite != null) found.Add(r.sprite.texture);
        foreach (var i in Behaviour.FindObjectsOfType<Image>(true))
            if (i.sprite != null) found.Add(i.sprite.texture);
        foreach (var m in Behaviour.FindObjectsOfType<MeshRenderer>(true))
            foreach (var mat in m.materials)
                if (mat?.mainTexture != null) found.Add(mat.mainTexture);
        return found.Distinct().ToList();
    }

    [Theory]
    [InlineData(1)]   // the first lesson
    [InlineData(6)]   // a garage
    [InlineData(11)]  // a conveyor
    [InlineData(75)]  // garages and a conveyor, the most buses
    public void A_headless_play_paints_no_picture_until_its_pixels_are_read(int position)
    {
        long before = Texture2D.paintedOnDemand;
        using var game = new TestWorld();
        var driver = game.driver;
        PlayerPrefs.SetInt(PrefKeys.Level, position);
        PlayerPrefs.SetInt("OpenDaily0", 1);
        MngLogic.configLv = MngLogic.DefaultConfigLv();
        GameplayScene.Register(GameArt.Content, () => shipped);
        driver.LoadScene(GameplayScene.Name);
        // Passengers walk in, garages and the belt release buses, the tutorial's hand shows on level 1.
        driver.RunSeconds(4f);

        var textures = SceneTextures();
        Assert.True(textures.Count > 20, $"only {textures.Count} textures found in the scene");
        Assert.Empty(textures.Where(t => t.isPainted && !readHere.Contains(t)).Select(t => t.name));
        Assert.Equal(before, Texture2D.paintedOnDemand);

        // A window reading one picture gets it painted, that one only, with something on it.
        var picture = textures.First(t => !t.isPainted);
        readHere.Add(picture);
        var pixels = picture.pixels!;
        Assert.True(picture.isPainted);
        Assert.Equal(before + 1, Texture2D.paintedOnDemand);
        Assert.Equal(picture.width * picture.height * 4, pixels.Length);
        Assert.Contains(pixels.Where((_, i) => i % 4 == 3), a => a > 0);
    }
}
