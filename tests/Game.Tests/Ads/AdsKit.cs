using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Game.Analytics;
using Curbside.Game.Tests.Board;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.Tests.Ads;

/// <summary>Settings for a test: the given keys over nothing, so every other value is the code's default.</summary>
static class TestSettings
{
    public static IConfiguration Of(params (string key, string value)[] values)
    {
        // A later value for the same key wins, as a later settings layer does.
        var map = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in values) map[key] = value;
        return new ConfigurationBuilder().AddInMemoryCollection(map).Build();
    }
}

/// <summary>
/// The waterfall with its real Admob adapter and the simulated networks, on the small gameplay board, with
/// analytics and attribution in memory and the calendar clock following the engine. Units are named by
/// the test ("top", "mid", ...) and their behaviour set through the same settings a build uses.
/// </summary>
sealed class AdsRun : IDisposable
{
    public readonly BoardRun board;
    public FakePlatform platform => board.platform;
    /// <summary>Every line the log took during the run, up to now.</summary>
    public List<string> logLines => board.game.Lines();
    public List<string> errors => board.game.Lines(LogLevel.Error);
    public static readonly DateTime start = new(2030, 5, 20, 9, 0, 0, DateTimeKind.Utc);

    public WaterfallAds.Mng ads = null!;
    public AnalyticsService analytics = null!;
    public AttributionService attribution = null!;
    public AdSimulators kit = null!;

    /// <param name="settings">Build settings; consent is not required unless a test says so.</param>
    public AdsRun(params (string key, string value)[] settings)
    {
        var all = new List<(string, string)> { ("Consent:Required", "false"), ("Ads:Sim:All:ShowFailRate", "0") };
        all.AddRange(settings);
        board = ScreenTaps.Run(3, TestSettings.Of(all.ToArray()));
        AdClock.FollowWorld(start);
    }

    public MngUI ui => Game.Mng.ins.ui;
    public Engine.Hosting.TestDriver driver => board.driver;

    /// <summary>Loads the board and makes the process's managers; <paramref name="init"/> sets the manager up before it wakes.</summary>
    public AdsRun Start(Action<WaterfallAds.Mng>? init = null, string? dataDir = null)
    {
        board.Load();
        kit = AdSimulators.current = new AdSimulators(GameSettings.current, dataDir, seed: 7, keepLogLines: true) { openUrl = url => platform.OpenUrl(url) };
        var services = new GameObject("Services");
        Behaviour.DontDestroyOnLoad(services);
        analytics = services.AddComponent<MngFirebase>(m => m.analytics = new AnalyticsService(null)).analytics!;
        attribution = services.AddComponent<MngAdjust>(m => m.attribution = new AttributionService(null)).attribution!;
        if (Game.CrossAd.Mng.ins == null) new GameObject("CrossAd").AddComponent<Game.CrossAd.Mng>();
        ads = new GameObject("WaterfallAds").AddComponent<WaterfallAds.Mng>(m =>
        {
            m.adUnitsFile = null;
            init?.Invoke(m);
        });
        return this;
    }

    /// <summary>A unit list of the given names, priced by the eCPMs given, all Admob.</summary>
    public static List<DataIdAd> Units(params (string id, double ecpm)[] units) =>
        units.Select(u => new DataIdAd(u.id, u.ecpm / 1000, Network.admob)).ToList();

    public AdSession? onScreen => kit.onScreen;
    public IEnumerable<string> serverEvents => GameNetwork.eventServerSaves.Select(e => e.name);

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => driver.RunUntil(condition, seconds);

    /// <summary>Runs until the ad on screen lets itself be closed, then taps its close button as a player would.</summary>
    public void WatchAndClose()
    {
        var overlay = (AdOverlay)kit.presenter;
        Assert.True(RunUntil(() => overlay.closeButton?.gameObject.activeInHierarchy == true, 60f), "the close button never came up");
        board.Tap(overlay.closeButton!);
        driver.host.Step();
    }

    /// <summary>The house video on screen, if any.</summary>
    public Game.CrossAd.VideoAd? houseVideo => Game.CrossAd.Mng.ins?.videoAds.FirstOrDefault(v => v.isOnScreen);

    /// <summary>Runs until the house video on screen may be closed, then taps its close button as a player would.</summary>
    public void CloseHouseVideo()
    {
        var video = houseVideo;
        Assert.NotNull(video);
        Assert.True(RunUntil(() => video.textTimeSkip.text == "x", 30f), "the house video never let itself be closed");
        board.Tap(video.textTimeSkip.transform.parent!);
        driver.host.Step();
        Assert.False(video.isOnScreen);
    }

    public void Dispose() => board.Dispose();
}
