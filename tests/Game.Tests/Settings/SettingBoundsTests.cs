using System.Globalization;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Game.Analytics;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;
using Curbside.Services.RemoteConfig;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.Tests.Settings;

/// <summary>
/// Every number in the shipped settings, set to what a hand-edited or hostile file might hold, read through the
/// code that uses it: nothing throws, what is in force stays in the setting's range, and a refused value says so in
/// an error line naming the setting (a time-out of 1e300 once overflowed, and the configuration was never fetched).
/// </summary>
// Alone: hundreds of refusal lines go to every sink that listens to all worlds, which other tests read.
[Collection(nameof(SettingBoundsTests))]
[CollectionDefinition(nameof(SettingBoundsTests), DisableParallelization = true)]
public sealed class SettingBoundsTests : IDisposable
{
    static readonly string ShippedFile = Path.Combine(AppContext.BaseDirectory, "content", "settings.json");
    static readonly string[] BadValues = ["NaN", "Infinity", "-Infinity", "1e300", "0", "-1"];

    // A world of its own: the event client's set-up and the log lines stay with this test (tests run side by side).
    readonly TestWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Every numeric value of the shipped file, by its settings key, with each bad value.</summary>
    public static TheoryData<string, string> Cases()
    {
        var keys = new List<string>();
        void Walk(JsonElement e, string key)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Number: keys.Add(key); break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) Walk(p.Value, key.Length == 0 ? p.Name : key + ":" + p.Name);
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) Walk(item, $"{key}:{i++}");
                    break;
            }
        }
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(ShippedFile))) Walk(doc.RootElement, "");
        var data = new TheoryData<string, string>();
        foreach (var key in keys)
            foreach (var value in BadValues) data.Add(key, value);
        return data;
    }

    [Fact]
    public void The_walk_finds_the_shipped_numbers()
    {
        var keys = Cases().Select(c => (string)c[0]).Distinct().ToList();
        Assert.Contains("RemoteConfig:TimeoutSeconds", keys);
        Assert.Contains("Ads:Sim:Units:4f1c9a7e2b6d8035:EcpmMax", keys);
        Assert.True(keys.Count > 40, $"only {keys.Count} numeric settings found");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_numeric_setting_is_range_checked_where_it_is_read(string key, string value)
    {
        var settings = new ConfigurationBuilder().AddJsonFile(ShippedFile)
            .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        var (read, min, max) = Reader(key);

        double inForce = read(settings);

        Assert.True(double.IsFinite(inForce) && inForce >= min && inForce <= max, $"{key} = {value} left {inForce} in force, outside {min} to {max}");
        double v = double.Parse(value, CultureInfo.InvariantCulture);
        bool refused = !(double.IsFinite(v) && v >= min && v <= max);
        bool said = game.Lines(LogLevel.Error).Exists(l => l.Contains(key, StringComparison.Ordinal));
        Assert.True(said == refused, refused ? $"{key} = {value} was refused without a line naming it" : $"{key} = {value} is in range, yet refused");
    }

    /// <summary>
    /// How the game reads a setting, and the range it must keep. A numeric setting with no reader here fails the
    /// table: a new number in the settings file comes with its bounds.
    /// </summary>
    static (Func<IConfiguration, double> read, double min, double max) Reader(string key)
    {
        var parts = key.Split(':');
        switch (key)
        {
            case RemoteConfigService.TimeoutKey: return (s => RemoteConfigService.FromSettings(s).timeout.TotalSeconds, 0.1, 120);
            case GameNetwork.TimeoutKey:
                return (s =>
                {
                    GameNetwork.ConfigureFromSettings(s, "test", "0.1.0");
                    return GameNetwork.requestTimeout.TotalSeconds;
                }, 0.1, 120);
            case MngMintegral.DensitySetting: return (s => MngMintegral.ReadDensity(s), 0.1, 10);
            case MaxSdk.RefreshSetting: return (MaxSdk.ReadRefreshSeconds, 1, 86_400);
        }
        if (parts is [AdUnitProfile.Prefix or "Ads", "Sim", var network, "InitSeconds"]) return (s => SimAdNetwork.InitSeconds(s, network), 0, 600);
        if (parts is ["Ads", "Sim", "Units", var unit, var field]) return Profile(field, s => AdUnitProfile.Read(s, "admob", AdFormat.interstitial, unit));
        if (parts is ["Ads", "Sim", var net, var format, var f] && Enum.TryParse<AdFormat>(format, out var fmt))
            return Profile(f, s => AdUnitProfile.Read(s, net, fmt, ""));
        if (parts is ["Ads", "Sim", var n, var g]) return Profile(g, s => AdUnitProfile.Read(s, n, AdFormat.interstitial, ""));
        throw new Xunit.Sdk.XunitException($"no reader known for the numeric setting {key}: give it one, with its bounds, here and where the game reads it");
    }

    static (Func<IConfiguration, double>, double, double) Profile(string field, Func<IConfiguration, AdUnitProfile> read) => field switch
    {
        "FillRate" => (s => read(s).fillRate, 0, 1),
        "ShowFailRate" => (s => read(s).showFailRate, 0, 1),
        "Ecpm" or "EcpmMin" => (s => read(s).ecpmMin, 0, 10_000),
        "EcpmMax" => (s => read(s).ecpmMax, 0, 10_000),
        "LoadMinSeconds" => (s => read(s).loadMinSeconds, 0, 3600),
        "LoadMaxSeconds" => (s => read(s).loadMaxSeconds, 0, 3600),
        "CloseAfterSeconds" => (s => read(s).closeAfterSeconds, 0, 3600),
        "RewardAfterSeconds" => (s => read(s).rewardAfterSeconds, 0, 3600),
        "ErrorCode" => (s => read(s).errorCode, -99_999, 99_999),
        _ => throw new Xunit.Sdk.XunitException($"no reader known for the ad-unit setting {field}"),
    };
}
