using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.App.Verbs;

/// <summary>
/// The real waterfall manager and the simulated networks, headless, with a player who closes every ad as soon as
/// it lets them (after its reward); or in the window over a level, for a shot. The same seed gives the same outcomes.
/// </summary>
public static class AdsSimulation
{
    public sealed record Request(string kind, double at);

    static readonly string[] kinds = ["interstitial", "interstitial-uncapped", "rewarded", "open", "banner", "banner-hide", "mrec", "mrec-hide"];

    static bool IsView(string kind) => kind.StartsWith("banner", StringComparison.Ordinal) || kind.StartsWith("mrec", StringComparison.Ordinal);

    public static bool TryParseRequests(string text, out List<Request> list, out string problem)
    {
        list = new List<Request>();
        problem = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.IndexOf('@');
            string kind = at > 0 ? part[..at].ToLowerInvariant() : "";
            kind = kind switch { "inter" => "interstitial", "reward" or "video" => "rewarded", _ => kind };
            if (at <= 0 || !kinds.Contains(kind)
                || !double.TryParse(part[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !(t >= 0) || !double.IsFinite(t))
            {
                problem = $"--request: \"{part}\" is not KIND@SECONDS with KIND one of {string.Join(", ", kinds)}.";
                return false;
            }
            list.Add(new Request(kind, t));
        }
        if (list.Count == 0) problem = "--request: give at least one request.";
        list.Sort((a, b) => a.at.CompareTo(b.at));
        return list.Count > 0;
    }

    internal sealed class Outcome
    {
        public required Request request;
        public int index, count;
        public bool loading;
        /// <summary>Another ad was still on screen when the request came.</summary>
        public bool busy;
        public List<(string what, double ecpm)> candidates = new();
        public double? floor;
        public string choice = "";
        public string? shown;
        public double? shownEcpm;
        public bool? rewarded;
        /// <summary>A banner or rectangle request: what it put up is read at once, not from the full-screen ads.</summary>
        public bool view;
    }

    /// <summary>Runs the simulation and returns its lines (kept apart from the console so tests can compare runs).</summary>
    public static List<string> Run(int seed, double seconds, List<Request> requests, bool json, string? shotFile = null, float shotAfter = 0,
        string[]? logNetworks = null, string? dataDir = null, IReadOnlyDictionary<string, string?>? overrides = null, StrongBox<int>? windowExit = null)
    {
        logNetworks ??= [];
        var logLines = new List<string>();
        var scope = new AdsRunScope();
        var world = new World(seed);
        var outcomes = new List<Outcome>();
        var placementLines = new List<string>();
        try
        {
            // The build's settings, with no consent form to answer: the tool plays no player for it.
            var settings = scope.Start(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc), overrides);
            // In the window the ads stay up for the shot; headless, the player closes each as soon as it may.
            if (dataDir != null) Directory.CreateDirectory(dataDir);
            var kit = AdSimulators.current = new AdSimulators(settings, dataDir, seed, keepLogLines: true) { autoClose = shotFile == null };
            if (dataDir != null)
            {
                // The event channels as the game has them, so paid impressions reach analytics and attribution.
                var services = new GameObject("Services");
                Behaviour.DontDestroyOnLoad(services);
                services.AddComponent<Game.Analytics.MngFirebase>(m => m.analytics = new Services.Analytics.AnalyticsService(dataDir));
                services.AddComponent<Game.Analytics.MngAdjust>(m => m.attribution = new Services.Attribution.AttributionService(dataDir));
            }
            new GameObject("CrossAd").AddComponent<Game.CrossAd.Mng>();
            var ads = new GameObject("WaterfallAds").AddComponent<Mng>();
            // No loading screen here: the start-up phase is over at once and every kind starts loading.
            ads.isEndShowAOA = true;
            ads.StartLoadAd();
            var player = new GameObject("AdsPlayer").AddComponent<Player>(p => { p.requests = requests; p.kit = kit; p.outcomes = outcomes; p.autoClose = shotFile == null; });
            Behaviour.DontDestroyOnLoad(player.gameObject);
            if (shotFile == null)
            {
                var host = new HeadlessHost(world, 1f / 60f);
                while (Time.unscaledTime < seconds) host.Step();
            }
            else
            {
                // Over a real level, so the shot shows what a player sees.
                Scenes.Register(world);
                SceneManager.LoadScene(Game.GameplayScene.Name);
                world.framePacer = new RealTimePacer(60);
                int code = Engine.Raylib.RaylibHost.Run(world, new Engine.Raylib.WindowOptions
                {
                    title = Identity.Curbside.title,
                    shotPrefix = Identity.Curbside.shotPrefix,
                    shotFile = shotFile,
                    shotAfter = shotAfter,
                    contentDir = GameRunner.ContentDir,
                    audio = false,
                });
                if (windowExit != null) windowExit.Value = code;
                double ran = Engine.Raylib.RaylibHost.secondsRun;
                if (ran > 0) Console.Error.WriteLine($"Window drew {Engine.Raylib.RaylibHost.framesDrawn} frames in {ran:0.00} s ({Engine.Raylib.RaylibHost.framesDrawn / ran:0.0} per second).");
            }
            bool all = logNetworks.Contains("all", StringComparer.OrdinalIgnoreCase);
            foreach (var line in kit.log.lines ?? [])
            {
                var parts = line.Split(' ', 3);
                if (parts.Length >= 2 && (all || logNetworks.Contains(parts[1], StringComparer.OrdinalIgnoreCase)))
                    logLines.Add(json ? JsonSerializer.Serialize(new { log = line }) : "log " + line);
            }
        }
        finally
        {
            placementLines.AddRange(AdSimulators.current.log.lines ?? []);
            foreach (var root in world.RootObjects.ToList()) world.DestroyNow(root);
            world.Dispose();
            scope.Dispose();
        }
        var printed = outcomes.Select(o => (o.request.at, json ? AdsLines.Json(o) : AdsLines.Line(o))).ToList();
        // With banners or rectangles asked for, every switch of the placement is a line too (the refresh cycles among them).
        if (requests.Any(r => IsView(r.kind))) printed.AddRange(AdsLines.Placements(placementLines, json));
        return printed.OrderBy(p => p.at).Select(p => p.Item2).Concat(logLines).ToList();
    }

    /// <summary>Asks the waterfall at each request's time and notes what comes on screen for it.</summary>
    sealed class Player : Behaviour
    {
        public List<Request> requests = null!;
        public List<Outcome> outcomes = null!;
        public AdSimulators kit = null!;
        /// <summary>Headless, the player closes a house video as soon as it lets itself be closed, as the simulators' ads close.</summary>
        public bool autoClose;
        int next;
        object? seen;

        protected override void Update()
        {
            // An ad that comes on screen belongs to the latest request (the second attempt comes half a second late).
            Attribute();
            while (next < requests.Count && requests[next].at <= Time.unscaledTime && Mng.ins != null)
            {
                outcomes.Add(Ask(Mng.ins, requests[next++], kit.onScreen != null || HouseVideo() != null));
                Attribute();
            }
            if (autoClose && HouseVideo() is { } v && v.textTimeSkip.text == "x") v.Exit();
        }

        /// <summary>The cross-promotion's full-screen video on screen, if any: the house stands in where no network fills.</summary>
        static Game.CrossAd.VideoAd? HouseVideo() => Game.CrossAd.Mng.ins?.videoAds.FirstOrDefault(v => v.isOnScreen);

        void Attribute()
        {
            object? up = (object?)kit.onScreen ?? HouseVideo();
            if (up == null || up == seen) return;
            seen = up;
            if (outcomes.Count == 0 || outcomes[^1].shown != null || outcomes[^1].view) return;
            if (up is AdSession s)
            {
                outcomes[^1].shown = $"{s.ad.network} {s.ad.unitId}";
                outcomes[^1].shownEcpm = s.ad.ecpm;
            }
            else outcomes[^1].shown = House((Game.CrossAd.VideoAd)up);
        }
    }

    /// <summary>A house ad as a line shows it: "cross" and its creative (the house sets no price).</summary>
    static string House(Game.CrossAd.Presenter p) => "cross " + (p.idVideo.Length > 0 ? p.idVideo : p.urlGame);

    static Outcome Ask(Mng ads, Request r, bool busy)
    {
        if (IsView(r.kind)) return AskView(ads, r, busy);
        var o = new Outcome { request = r, busy = busy };
        var list = r.kind == "rewarded" ? ads.rewardedAdIds : r.kind == "open" ? ads.openAdIds : ads.interstitialAdIds;
        o.index = r.kind == "rewarded" ? ads.indexRewardedCurr : r.kind == "open" ? ads.indexOpenAdCurr : ads.indexInterstitialCurr;
        o.loading = r.kind == "rewarded" ? ads.isLoadingRewarded : r.kind == "open" ? false : ads.isLoadingInterstitial;
        o.count = list.Count;
        SimAd? held = r.kind switch
        {
            "rewarded" => ads.admob.rewardedView,
            "open" => ads.admob.appOpenAd,
            _ => ads.admob.interstitialView,
        };
        if (held != null) o.candidates.Add(($"admob {held.unitId}", held.ecpm));
        SimAd? low = r.kind == "open" ? ads.admob.appOpenAdLow : r.kind == "rewarded" ? null : ads.admob.interstitialViewLow;
        if (low != null) o.candidates.Add(($"admob-low {low.unitId}", low.ecpm));
        // Vexa reports no price: its unit is offered at the waterfall entry's revenue.
        bool vexaLoaded = r.kind == "rewarded" ? ads.vexaAds.statusRewarded == StatusAds.loaded
            : r.kind != "open" && ads.vexaAds.statusInterstitial == StatusAds.loaded;
        if (vexaLoaded && o.index >= 0 && o.index < list.Count && list[o.index].network == Network.vexa)
            o.candidates.Add(($"vexa {list[o.index].id}", list[o.index].revenue * 1000));
        if (r.kind.StartsWith("interstitial", StringComparison.Ordinal))
        {
            if (ads.mintegral.interstitialLow is { loaded: true } ml) o.candidates.Add(($"mintegral-low {ml.id}", ml.ecpm));
            if (ads.vexaAds.statusInterstitialLow == StatusAds.loaded)
                o.candidates.Add(($"vexa-low {ads.vexaAds.idInterstitialLow}", MngVexaAds.RevenueLow * 1000));
        }
        if (r.kind != "open")
        {
            bool rewarded = r.kind == "rewarded";
            if (rewarded ? ads.max.IsRewardedAdLoaded() : ads.max.IsInterstitialLoaded())
                o.candidates.Add(("max", 1000 * (rewarded ? ads.max.revenueRewarded : ads.max.revenueInterstitial)));
            var mi = rewarded ? ads.mintegral.GetRewardedAd() : ads.mintegral.GetInterstitialAd();
            if (mi != null) o.candidates.Add(($"mintegral {mi.id}", mi.ecpm));
        }
        // The floor only counts where the waterfall compares: a loaded unit below the top.
        if (!o.loading && o.index >= 1 && o.index <= list.Count - 1 && r.kind != "open") o.floor = Mng.Floor(list, o.index) * 1000;
        switch (r.kind)
        {
            case "rewarded":
                ads.ShowRewardedAd(() => o.rewarded = true);
                o.rewarded ??= false;
                break;
            case "open":
                ads.ShowOpenAd(true);
                break;
            default:
                ads.ShowInterstitialAd(r.kind == "interstitial");
                break;
        }
        o.choice = ads.lastChoice;
        return o;
    }

    /// <summary>A banner or rectangle wish: the offers and floor of its walk, then what went on screen.</summary>
    static Outcome AskView(Mng ads, Request r, bool busy)
    {
        // Closing a dialog brings the banner back: its offers are the banner's.
        bool banner = r.kind is "banner" or "banner-hide" or "mrec-hide";
        var o = new Outcome { request = r, busy = busy, view = true };
        var list = banner ? ads.bannerAdIds : ads.mrecAdIds;
        o.index = banner ? ads.indexBannerCurr : ads.indexMrecCurr;
        o.loading = (banner ? ads.isBannerLoaded : ads.isMrecLoaded) == StatusAds.none && o.index >= 0;
        o.count = list.Count;
        var held = banner ? ads.admob.bannerView : ads.admob.mrecView;
        if (held != null && !held.isDestroyed) o.candidates.Add(($"admob {held.unitId}", held.ecpm));
        var low = banner ? ads.admob.bannerLowView : ads.admob.mrecLowView;
        if (low != null && !low.isDestroyed) o.candidates.Add(($"admob-low {low.unitId}", low.ecpm));
        if (banner ? ads.max.isBannerLoaded : ads.max.isMrecLoaded) o.candidates.Add(("max", 1000 * (banner ? ads.max.revenueBanner : ads.max.revenueMrec)));
        var mb = banner ? ads.mintegral.GetBannerAd() : null;
        if (mb != null) o.candidates.Add(($"mintegral {mb.id}", mb.ecpm));
        if (o.index >= 1 && o.index <= list.Count - 1) o.floor = Mng.Floor(list, o.index) * 1000;
        var log = AdSimulators.current.log.lines!;
        int before = log.Count;
        switch (r.kind)
        {
            case "banner": ads.ShowBanner(); break;
            case "banner-hide": ads.HideBanner(); break;
            case "mrec":
                ads.ShowMRec();
                ads.HideBanner();
                break;
            default:
                ads.HideMRec();
                ads.ShowBanner();
                break;
        }
        string shows = banner ? " waterfall show_banner " : " waterfall show_mrec ";
        var choice = log.Skip(before).LastOrDefault(l => l.Contains(shows, StringComparison.Ordinal));
        o.choice = choice == null ? "hidden" : choice[(choice.IndexOf(shows, StringComparison.Ordinal) + shows.Length)..].Split(',')[0];
        var up = AdSimulators.current.views.Showing(r.kind is "banner" or "mrec-hide" ? AdFormat.banner : AdFormat.mrec);
        if (r.kind is "banner" or "mrec" or "mrec-hide" && up != null)
        {
            o.shown = $"{up.network} {up.unitId}";
            o.shownEcpm = up.ecpm;
        }
        else if (r.kind is "banner" or "mrec" or "mrec-hide" && Game.CrossAd.Mng.ins is { } house
            && (r.kind == "mrec" ? house.mrecCur : house.bannerCur) is { } view && view.gameObject.activeSelf)
            o.shown = House(view);
        return o;
    }
}
