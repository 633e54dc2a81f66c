using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;
using Microsoft.Extensions.Configuration;

namespace Curbside.App;

/// <summary>
/// What a headless run of the advertising stack borrows from the process (the preference store, the platform,
/// the settings, the console, the ad kit and the calendar clock), given back when it is disposed.
/// </summary>
internal sealed class AdsRunScope : IDisposable
{
    readonly PrefsStore savedPrefs = PlayerPrefs.current;
    readonly IPlatform savedPlatform = Platform.current;
    readonly IConfiguration savedSettings = GameSettings.current;
    readonly bool console = Log.consoleEnabled;

    public AdsRunScope() => Log.consoleEnabled = false;

    /// <summary>
    /// Starts the run: preferences in memory, a stand-in platform, and the build's settings with no consent form to
    /// answer and advertising on (then <paramref name="overrides"/>); the calendar clock follows the world.
    /// </summary>
    public IConfiguration Start(DateTime calendarStart, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        PlayerPrefs.Use(PrefsStore.InMemory());
        Platform.current = new FakePlatform();
        var settings = new ConfigurationBuilder()
            .AddConfiguration(GameSettings.Load(GameRunner.ContentDir, null, Identity.Curbside.environmentPrefix))
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Consent:Required"] = "false", [Mng.EnabledSetting] = "true" })
            .AddInMemoryCollection(overrides ?? new Dictionary<string, string?>())
            .Build();
        GameSettings.current = settings;
        AdClock.FollowWorld(calendarStart);
        return settings;
    }

    public void Dispose()
    {
        AdSimulators.Reset();
        AdClock.UseMachineClock();
        PlayerPrefs.Use(savedPrefs);
        Platform.current = savedPlatform;
        GameSettings.current = savedSettings;
        Log.consoleEnabled = console;
    }
}
