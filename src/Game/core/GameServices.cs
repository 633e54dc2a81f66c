using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;

namespace Curbside.Game;

/// <summary>
/// The managers that live for the whole launch: the event channels, frame pacing, the sound player and
/// the waterfall ad manager, each made once in the world on an object that survives scene loads. Calling it
/// again does nothing, so the loading scene calls it on every pass.
/// </summary>
public static class GameServices
{
    public static GameObject? root { get => state.value.root; private set => state.value.root = value; }
    /// <summary>The data folder the first call was given; later calls without one use it.</summary>
    public static string? dataDir { get => state.value.dataDir; private set => state.value.dataDir = value; }

    sealed class State : WorldSlots.Copied
    {
        public GameObject? root;
        public string? dataDir;
        public bool recordsWithoutFolder = true;
    }

    /// <summary>
    /// Without a data folder the analytics and attribution records are kept in memory, the only record then (tests
    /// read them); a replay, whose records nobody reads, keeps none, as the game with its folder keeps none.
    /// </summary>
    public static bool recordsWithoutFolder { get => state.value.recordsWithoutFolder; set => state.value.recordsWithoutFolder = value; }

    static readonly WorldState<State> state = new(() => new State());

    /// <summary>
    /// The desktop game's spin before each frame: a desktop's sleeps wake within a fraction of a millisecond, and the
    /// component's 10 ms kept most of a core busy on every screen for nothing (bench/cpu/README.md has the figures).
    /// </summary>
    public const float PacerSpinSeconds = 0.001f;

    public static void Start(string? dataDir)
    {
        GameServices.dataDir ??= dataDir;
        Start();
    }

    public static void Start()
    {
        if (root != null && !root.isDestroyed) return;
        var platform = Engine.Platform.Platform.current;
        GameNetwork.ConfigureFromSettings(GameSettings.current, platform.deviceIdSource, platform.appVersion);

        root = new GameObject("Services");
        Behaviour.DontDestroyOnLoad(root);
        // Set the services before the managers wake, so they start with the data folder.
        // With a data folder its lines are the record: nothing is kept in memory for the whole session.
        bool memory = recordsWithoutFolder;
        root.AddComponent<MngFirebase>(m => m.analytics = new AnalyticsService(dataDir, keepInMemory: false, memoryWithoutFile: memory));
        root.AddComponent<MngAdjust>(m => m.attribution = new AttributionService(dataDir, keepInMemory: false, memoryWithoutFile: memory));
        root.AddComponent<GameNetwork>();
        root.AddComponent<Analytics.KitDelivery>(k =>
        {
            k.dataDir = dataDir;
            k.address = GameSettings.current[GameNetwork.AddressKey];
            k.deviceId = GameNetwork.DeviceId(platform.deviceIdSource);
        });

        // Each keeps its own surviving object: they are found by their type and can be switched off alone.
        if (MngFrameRate.ins == null)
            new GameObject("MngFrameRate").AddComponent<MngFrameRate>(m => m.spinSeconds = PacerSpinSeconds);
        if (MngSound.ins == null) MngSound.Create();
        if (WaterfallAds.Mng.ins == null)
        {
            // The simulated ad networks write ads.jsonl and keep the consent answer in the data folder.
            AdSimulators.current = new AdSimulators(GameSettings.current, dataDir) { openUrl = url => platform.OpenUrl(url) };
            new GameObject("WaterfallAds").AddComponent<WaterfallAds.Mng>();
        }
        if (GameNetwork.ins != null) GameNetwork.ins.wallterfall = WaterfallAds.Mng.ins;
        if (CrossAd.Mng.ins == null) new GameObject("CrossAd").AddComponent<CrossAd.Mng>();
    }

}
