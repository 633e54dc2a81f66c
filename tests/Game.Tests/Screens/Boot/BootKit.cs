using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Screens.Boot;

/// <summary>
/// One launch of the game, headless: a world of its own, starting empty as a new process does, with the loading
/// scene and a stand-in gameplay scene, in-memory preferences (or a store carried over from an earlier launch)
/// and a fake platform. Everything the launch sets is its world's, gone with it.
/// </summary>
sealed class LaunchRun : IDisposable
{
    readonly TestWorld game;
    public TestDriver driver => game.driver;
    public FakePlatform platform => game.platform;

    /// <param name="settings">Build settings of the launch; without any, a build with advertising switched off.</param>
    public LaunchRun(PrefsStore? prefs = null, params (string key, string value)[] settings)
    {
        game = new TestWorld(settings: Ads.TestSettings.Of(settings.Length > 0 ? settings : [(WaterfallAds.Mng.EnabledSetting, "false")]), prefs: prefs);
        LoadSceneScene.Register();
        SceneManager.Register(GameplayScene.Name, () => _ = new GameObject("GameplayMarker"));
    }

    public static string ActiveScene => SceneManager.GetActiveScene().name;
    /// <summary>The launch's log so far, for a failure's message.</summary>
    public string Log() => string.Join("\n", game.Lines());
    public LoadScene loading => LoadScene.ins!;

    public LaunchRun Boot()
    {
        driver.LoadScene(LoadSceneScene.Name);
        return this;
    }

    public void Dispose() => game.Dispose();
}

/// <summary>
/// The gameplay scene on the small fixture board, with the persistent managers the meta screens talk to
/// (sound, the waterfall) and the calendar's "today" fixed.
/// </summary>
sealed class ScreensRun : IDisposable
{
    public readonly BoardRun board;
    public FakePlatform platform => board.platform;

    public static readonly DateTime today = new(2030, 5, 20);

    /// <param name="prefs">Stored values the managers find when they are made.</param>
    public ScreensRun(int savedLevel = 2, Level? level = null, params (string key, int value)[] prefs)
    {
        // The meta screens as a build without advertising; the advertising tests have their own run.
        board = new BoardRun(Ads.TestSettings.Of((WaterfallAds.Mng.EnabledSetting, "false")), savedLevel,
            BoardRun.Repeat(level ?? LevelOf.Lot(LevelOf.Bus(0, 0, 0, 1), LevelOf.Bus(1, 0, 0, 2)), 10));
        UIPlay.today = () => today;
        foreach (var (key, value) in prefs) PlayerPrefs.SetInt(key, value);
        MngSound.Create(loopingSources: 2);
        new GameObject("WaterfallAds").AddComponent<WaterfallAds.Mng>();
    }

    public TestDriver driver => board.driver;
    public MngUI ui => Mng.ins.ui;
    public MngSound sound => MngSound.ins!;

    public ScreensRun Load()
    {
        board.Load();
        return this;
    }

    /// <summary>Opens a screen and runs the frame in which its parts set themselves up.</summary>
    public T Open<T>(T screen) where T : Behaviour
    {
        screen.gameObject.SetActive(true);
        driver.host.Step();
        return screen;
    }

    public void Dispose() => board.Dispose();
}
