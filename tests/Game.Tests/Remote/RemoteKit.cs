using System.Text.Json.Nodes;
using Curbside.Engine;
using Curbside.Engine.Platform;
using Curbside.Game.Analytics;
using Curbside.Game.CrossAd;
using Curbside.Game.Tests.Analytics;
using Curbside.Backend;
using Curbside.Services.RemoteConfig;
using CrossMng = Curbside.Game.CrossAd.Mng;
using Waterfall = Curbside.Game.WaterfallAds.Mng;

namespace Curbside.Game.Tests.Remote;

/// <summary>
/// A real services backend on loopback, serving a scratch copy of the shipped configuration, catalogue and
/// creatives, plus one launch of the managers that meet it: the waterfall, the cross-promotion manager and
/// the remote-configuration manager, each on its own object like the start-up makes them.
/// </summary>
public abstract class RemoteTest : ChannelTest, IDisposable
{
    protected readonly ServicesBackend backend;
    protected FakePlatform platform => game.platform;

    protected RemoteTest()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        File.Copy(Path.Combine(content, ServicesBackend.ConfigFile), Path.Combine(dataDir, ServicesBackend.ConfigFile));
        Directory.CreateDirectory(Path.Combine(dataDir, "crossad", "media"));
        File.Copy(Path.Combine(content, "crossad", "CrossAd.json"), Path.Combine(dataDir, "crossad", "CrossAd.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "crossad", "media")))
            File.Copy(f, Path.Combine(dataDir, "crossad", "media", Path.GetFileName(f)));
        backend = new ServicesBackend(0, dataDir, Path.Combine(dataDir, "events.db"));
        backend.Start();
        CrossMng.resourcePath = Path.Combine(dataDir, "crossad", "CrossAd.json");
        CrossMedia.baseAddress = backend.address;
    }

    /// <summary>The served configuration, to change before a launch (the server reads the file at every request).</summary>
    protected JsonObject Config
    {
        get => JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, ServicesBackend.ConfigFile)))!.AsObject();
        set => File.WriteAllText(Path.Combine(dataDir, ServicesBackend.ConfigFile), value.ToJsonString());
    }

    protected void EditConfig(Action<JsonObject> edit)
    {
        var c = Config;
        edit(c);
        Config = c;
    }

    protected sealed record Launch(Waterfall ads, CrossMng cross, MngFirebase firebase);

    /// <summary>The three managers, made as the start-up makes them; the first frame runs their Start.</summary>
    protected Launch StartLaunch(string? address = "")
    {
        string? a = address == "" ? backend.address : address;
        var ads = Add<Waterfall>("WaterfallAds");
        var cross = Add<CrossMng>("CrossAd");
        var firebase = Add<MngFirebase>("Services", m => m.remoteConfig = new RemoteConfigService(a));
        return new Launch(ads, cross, firebase);
    }

    /// <summary>Ends a launch: the managers go, as they do when the process ends.</summary>
    protected void EndLaunch(Launch l)
    {
        world.DestroyNow(l.ads.gameObject);
        world.DestroyNow(l.cross.gameObject);
        world.DestroyNow(l.firebase.gameObject);
    }

    /// <summary>
    /// Game time runs far ahead of real time: frames of <paramref name="step"/> seconds up to game time
    /// <paramref name="until"/>, with no wait between them, so an answer still on its way stays out.
    /// </summary>
    protected void RunGameTime(double until, float step = 0.25f)
    {
        while (Time.time < until) world.Step(step);
    }

    /// <summary>
    /// Runs until the manager has no remote-configuration call out, waiting on each call (the start-up check, the
    /// defaults, the fetch, the activation) rather than on the clock; false if one is still out after a generous
    /// real time.
    /// </summary>
    protected bool Settle(MngFirebase firebase, double timeoutSeconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (firebase.underWay is { } call)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !call.Wait(left)) return false;
            // The frame that runs the answer, which may start the next call.
            world.Step(1f / 60f);
        }
        return true;
    }

    protected int Lines(string text)
    {
        lock (log.lines) return log.lines.Count(l => l.message.Contains(text, StringComparison.Ordinal));
    }

    protected List<(LogLevel level, string message)> LogLines()
    {
        lock (log.lines) return log.lines.ToList();
    }

    protected bool Logged(LogLevel level, string text)
    {
        lock (log.lines) return log.lines.Exists(l => l.level == level && l.message.Contains(text, StringComparison.Ordinal));
    }

    public new void Dispose()
    {
        backend.Dispose();
        // The platform, catalogue path, backend address and saved events were this test's world's: gone with it.
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
