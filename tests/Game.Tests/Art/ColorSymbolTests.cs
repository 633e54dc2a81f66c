using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Art;

public sealed class ColorSymbolTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-symbols-" + Guid.NewGuid().ToString("N"));

    // A masked bus held in by the bus in front of it: its colour must stay a secret.
    static readonly Level level = new()
    {
        busDatas =
        [
            new BusData { pos = new(-0.5f, 0f, 0.5f), angle = 0, indexType = 0, indexColor = 3 },
            new BusData { pos = new(0.5f, 0f, 0.5f), angle = 0, indexType = 0, indexColor = 5, isMask = true },
            new BusData { pos = new(0.5f, 0f, 1.4f), angle = 0, indexType = 0, indexColor = 3 },
        ],
    };

    /// <summary>Loads the gameplay scene with the shipped art over a store kept in <see cref="dir"/>.</summary>
    TestWorld Load()
    {
        var game = new TestWorld(prefs: PrefsStore.Open(dir));
        var driver = game.driver;
        PlayerPrefs.SetInt(PrefKeys.Level, 31);
        PlayerPrefs.SetInt("OpenDaily0", 1);
        var levels = Enumerable.Repeat(level, 31).ToArray();
        MngLogic.configLv = Enumerable.Range(1, levels.Length).ToArray();
        GameplayScene.Register(GameArt.Content, () => levels);
        driver.LoadScene(GameplayScene.Name);
        driver.RunSeconds(0.5f);
        return game;
    }

    /// <summary>
    /// Relies on the level above: only one bus stands at negative x and only one is masked, so
    /// Single throws if an edit to the layout breaks that.
    /// </summary>
    static (ColorSymbol plain, ColorSymbol masked) BusSymbols()
    {
        var buses = Mng.ins.pool.buss.Where(b => b.gameObject.activeInHierarchy).ToList();
        var plain = buses.Single(b => b.transform.position.X < 0f).renderer!.GetComponent<ColorSymbol>()!;
        var masked = buses.Single(b => b.isMask).renderer!.GetComponent<ColorSymbol>()!;
        return (plain, masked);
    }

    [Fact]
    public void The_settings_switch_turns_the_symbols_on_keeps_the_choice_across_a_restart_and_hides_a_masked_colour()
    {
        using (var first = Load())
        {
            // Off by default: no badge anywhere.
            Assert.False(ColorSymbols.on);
            var (plain, masked) = BusSymbols();
            Assert.False(plain.sprite.enabled);

            var setting = Mng.ins.ui.setting;
            setting.gameObject.SetActive(true);
            first.driver.host.Step();
            Assert.Same(setting.spColorSymbols[1], setting.colorSymbol!.sprite);

            setting.ColorSymbol();
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ColorSymbol));
            Assert.Same(setting.spColorSymbols[0], setting.colorSymbol.sprite);
            first.driver.host.Step();

            Assert.True(plain.sprite.enabled);
            Assert.Same(ColorSymbols.For(3), plain.sprite.sprite);
            Assert.False(masked.sprite.enabled);
            // Each colour has its own picture.
            Assert.Equal(ColorSymbols.count, Enumerable.Range(0, ColorSymbols.count).Select(ColorSymbols.For).Distinct().Count());
        }

        // A new process: the store is read back from disk and the board comes up with the symbols showing.
        using (Load())
        {
            Assert.True(ColorSymbols.on);
            Assert.True(BusSymbols().plain.sprite.enabled);
            Assert.Contains(Mng.ins.pool.humans, h => h.GetComponent<ColorSymbol>()!.sprite.enabled);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
