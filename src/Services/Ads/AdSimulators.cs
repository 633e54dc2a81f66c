using Curbside.Engine;
using Curbside.Engine.Config;
using Microsoft.Extensions.Configuration;

namespace Curbside.Services.Ads;

/// <summary>
/// The simulated ad networks of one run: their settings, their random stream, ads.jsonl, the presenter
/// that draws their full-screen ads and the consent platform. The game asks <see cref="Network"/> for a
/// network by name; a later network needs nothing more than a name and its profiles in the settings.
/// </summary>
public sealed class AdSimulators
{
    /// <summary>The kit of this run; made with the settings of the run on first use when nobody set one.</summary>
    public static AdSimulators current
    {
        get
        {
            var kit = shared.value;
            if (kit == null || kit.world != World.Current) shared.value = kit = new AdSimulators(GameSettings.current, null);
            return kit;
        }
        set => shared.value = value;
    }
    static readonly WorldSlot<AdSimulators> shared = new();

    /// <summary>Forgets the kit of this run; the next use makes a fresh one.</summary>
    public static void Reset() => shared.value = null;

    /// <summary>The run's settings; a value changed through them is seen at the next load (the profiles are kept until then).</summary>
    public readonly CountedSettings settings;
    public readonly AdsLog log;
    /// <summary>The simulators' own stream, seeded from the world's seed: an ad never shifts the game's own draws.</summary>
    public readonly GameRandom random;
    public IAdPresenter presenter;
    /// <summary>Draws the banners and medium rectangles that are on screen.</summary>
    public IAdViewPresenter views;
    public readonly ConsentPlatform consent;
    /// <summary>What a click opens the advertised address with (the platform's opener in the game).</summary>
    public Action<string>? openUrl;
    /// <summary>Headless runs: the player closes each ad as soon as it may, after its reward.</summary>
    public bool autoClose;

    readonly World? world;
    readonly Dictionary<string, SimAdNetwork> networks = new();
    SimAdRunner? runner;
    int serial;

    internal AdSession? session => runner != null && !runner.isDestroyed ? runner.session : null;

    public AdSimulators(IConfiguration settings, string? dataDir, int? seed = null, bool keepLogLines = false)
    {
        this.settings = settings as CountedSettings ?? new CountedSettings(settings);
        world = World.Current;
        log = new AdsLog(dataDir, keepLogLines);
        int s = seed ?? (world?.random.seed ?? 1);
        random = new GameRandom(unchecked(s * 7919 + 104729));
        presenter = new AdOverlay();
        views = new AdViews(this);
        consent = new ConsentPlatform(this, dataDir);
    }

    public SimAdNetwork Network(string name)
    {
        if (!networks.TryGetValue(name, out var n)) networks[name] = n = new SimAdNetwork(name, this);
        return n;
    }

    /// <summary>Loads asked of every network so far.</summary>
    public int loadCount
    {
        get
        {
            int n = 0;
            foreach (var network in networks.Values) n += network.loadCount;
            return n;
        }
    }

    /// <summary>The MAX mediation network of this run.</summary>
    public MaxSdk Max => max ??= new MaxSdk(this);
    MaxSdk? max;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdSession? onScreen => session;

    internal int NextSerial() => ++serial;

    internal SimAdRunner Runner
    {
        get
        {
            if (runner == null || runner.isDestroyed)
            {
                var go = new GameObject("AdSimulators");
                Behaviour.DontDestroyOnLoad(go);
                runner = go.AddComponent<SimAdRunner>();
                runner.kit = this;
                PreparePresenter();
            }
            return runner;
        }
    }

    bool presenterPrepared;

    /// <summary>
    /// In the window the full-screen ad's screen is built with the networks' start (or the first frame the window
    /// draws, when they start before it opens), not in the first ad's frame.
    /// </summary>
    internal void PreparePresenter()
    {
        if (presenterPrepared || World.Current?.ui.textMeasurer == null) return;
        presenterPrepared = true;
        if (presenter is AdOverlay overlay) overlay.Prepare();
    }

    internal void BeginSession(AdSession s)
    {
        Runner.session = s;
        presenter.Present(s);
    }

    internal void EndSession(AdSession s)
    {
        if (runner != null && runner.session == s) runner.session = null;
        presenter.Dismiss(s);
    }
}
