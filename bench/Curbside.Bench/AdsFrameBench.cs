using BenchmarkDotNet.Attributes;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Services.Ads;
using Microsoft.Extensions.Configuration;

namespace Curbside.Bench;

/// <summary>
/// A frame of the advertising stack alone: the waterfall, the Admob adapter and the simulated networks
/// once every load has answered (idle), and with a full-screen ad up (its countdown running, the UI laid
/// out as the window would). Idle frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdsFrameBench
{
    World world = null!;
    readonly UiDrawList drawList = new();
    Action draw = null!;

    [Params(false, true)]
    public bool adUp;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        world = new World(3);
        draw = () => world.ui.BuildDrawList(drawList);
        PlayerPrefs.Use(PrefsStore.InMemory());
        Platform.current = new FakePlatform();
        GameSettings.current = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Consent:Required"] = "false",
            ["Ads:Sim:All:FillRate"] = "1",
            ["Ads:Sim:All:ShowFailRate"] = "0",
            // An ad that never lets itself be closed, so every measured frame has it up.
            ["Ads:Sim:All:CloseAfterSeconds"] = "1000000",
        }).Build();
        AdClock.FollowWorld(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        AdSimulators.current = new AdSimulators(GameSettings.current, null, 3);
        new GameObject("CrossAd").AddComponent<Game.CrossAd.Mng>();
        var ads = new GameObject("WaterfallAds").AddComponent<Game.WaterfallAds.Mng>();
        ads.isEndShowAOA = true;
        ads.StartLoadAd();
        for (int i = 0; i < 60 * 20; i++) world.Step(1f / 60f);
        if (adUp)
        {
            ads.ShowInterstitialAd(false);
            world.Step(1f / 60f);
            if (AdSimulators.current.onScreen == null) throw new InvalidOperationException("no ad came up");
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f, draw);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        AdSimulators.Reset();
        AdClock.UseMachineClock();
    }
}

/// <summary>
/// Ten seconds of the advertising stack at work, as one operation: the banner and medium rectangle shown,
/// an interstitial shown (and closed as soon as it may) at the start, and whatever loads, bids and refreshes
/// the waterfall makes in those 600 frames at the networks' shipped fill rates and latencies. Its bytes a
/// operation over 600 are the ads' share of a played frame on average.
/// </summary>
[MemoryDiagnoser]
public class AdsRoundsBench
{
    World world = null!;
    Game.WaterfallAds.Mng ads = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.consoleEnabled = false;
        world = new World(5);
        PlayerPrefs.Use(PrefsStore.InMemory());
        Platform.current = new FakePlatform();
        GameSettings.current = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Consent:Required"] = "false",
        }).Build();
        AdClock.FollowWorld(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        AdSimulators.current = new AdSimulators(GameSettings.current, null, 5) { autoClose = true };
        new GameObject("CrossAd").AddComponent<Game.CrossAd.Mng>();
        ads = new GameObject("WaterfallAds").AddComponent<Game.WaterfallAds.Mng>();
        ads.isEndShowAOA = true;
        ads.StartLoadAd();
        for (int i = 0; i < 60 * 20; i++) world.Step(1f / 60f);
        ads.ShowBanner();
        ads.ShowMRec();
        for (int i = 0; i < 60 * 20; i++) world.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 600)]
    public void TenSeconds()
    {
        ads.ShowInterstitialAd(false);
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        AdSimulators.Reset();
        AdClock.UseMachineClock();
    }
}
