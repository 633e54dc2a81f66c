using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Game.Analytics;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;

namespace Curbside.Game;

/// <summary>
/// The managers that live for the whole process (the event channels), made once on one object that
/// survives scene loads. Calling it again does nothing, so the loading scene can call it on every pass.
/// </summary>
public static class GameServices
{
    public static GameObject? root { get; private set; }

    public static void Start(string? dataDir)
    {
        if (root != null && !root.isDestroyed) return;
        var platform = Engine.Platform.Platform.current;
        GameNetwork.ConfigureFromSettings(GameSettings.current, platform.deviceIdSource, platform.appVersion);

        root = new GameObject("Services");
        Behaviour.DontDestroyOnLoad(root);
        // Set the services before the managers wake, so they start with the data folder.
        root.AddComponent<MngFirebase>(m => m.analytics = new AnalyticsService(dataDir));
        root.AddComponent<MngAdjust>(m => m.attribution = new AttributionService(dataDir));
        root.AddComponent<GameNetwork>();
    }
}
