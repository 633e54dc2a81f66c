using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Game.WaterfallAds;
using Curbside.Services.Ads;

namespace Curbside.App;

/// <summary>
/// Bytes the advertising stack allocates a frame on the game's thread, headless: the build's networks and
/// settings, ads.jsonl, analytics, attribution and the log written to a data folder and the event client as in the window, the banner up,
/// the medium rectangle shown and hidden, an interstitial asked for every so often, and every load, bid,
/// refresh and paid impression those bring. Each frame is counted from its start to its end.
/// </summary>
public static class AdsAllocationProbe
{
    public sealed record Result(int frames, int allocatingFrames, long bytes, long worst, int interstitials, int loads, int bids);

    /// <summary>
    /// Runs <paramref name="warmSeconds"/> of game time unmeasured (the first of each kind of call pays for its
    /// code and its kept buffers), then <paramref name="seconds"/> measured; <paramref name="onMeasureStart"/> runs
    /// between the two (a mark in a trace taken alongside).
    /// </summary>
    public static Result Run(string dataDir, double warmSeconds, double seconds, int seed = 7, Action? onMeasureStart = null)
    {
        var scope = new AdsRunScope();
        var world = new World(seed);
        Directory.CreateDirectory(dataDir);
        // The log file as the window has it: the adapters log their loads and shows.
        var logFile = new FileLogSink(Path.Combine(dataDir, "logs"), Identity.Curbside.logFileName);
        Log.AddSink(logFile);
        try
        {
            var settings = scope.Start(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
            var kit = AdSimulators.current = new AdSimulators(settings, dataDir, seed) { autoClose = true };
            var services = new GameObject("Services");
            Behaviour.DontDestroyOnLoad(services);
            services.AddComponent<Game.Analytics.MngFirebase>(m => m.analytics = new Services.Analytics.AnalyticsService(dataDir, keepInMemory: false));
            services.AddComponent<Game.Analytics.MngAdjust>(m => m.attribution = new Services.Attribution.AttributionService(dataDir, keepInMemory: false));
            Game.Analytics.GameNetwork.ConfigureFromSettings(settings, Platform.current.deviceIdSource, Platform.current.appVersion);
            services.AddComponent<Game.Analytics.GameNetwork>();
            new GameObject("CrossAd").AddComponent<Game.CrossAd.Mng>();
            var ads = new GameObject("WaterfallAds").AddComponent<Mng>();
            ads.isEndShowAOA = true;
            ads.StartLoadAd();
            var host = new HeadlessHost(world, 1f / 60f);

            long started = 0, bytes = 0, worst = 0;
            int frames = 0, allocating = 0, interstitials = 0;
            bool measuring = false;
            world.AddFrameStartHook(() => started = GC.GetAllocatedBytesForCurrentThread());
            world.AddFrameEndHook(() =>
            {
                long frame = GC.GetAllocatedBytesForCurrentThread() - started;
                if (!measuring) return;
                frames++;
                bytes += frame;
                if (frame > 0) allocating++;
                worst = Math.Max(worst, frame);
            });

            int loadsBefore = 0, bidsBefore = 0;
            double end = warmSeconds + seconds, nextAd = 5, nextMrec = 8;
            bool mrecUp = false;
            ads.ShowBanner();
            while (Time.unscaledTime < end)
            {
                if (!measuring && Time.unscaledTime >= warmSeconds)
                {
                    measuring = true;
                    onMeasureStart?.Invoke();
                    (loadsBefore, bidsBefore) = (kit.loadCount, kit.Network("mintegral").loadCount);
                }
                // A level's end: an interstitial, and a dialog with its rectangle for a while after.
                if (Time.unscaledTime >= nextAd)
                {
                    ads.ShowInterstitialAd(false);
                    if (measuring) interstitials++;
                    nextAd += 20;
                }
                if (Time.unscaledTime >= nextMrec)
                {
                    if (mrecUp) ads.HideMRec();
                    else ads.ShowMRec();
                    mrecUp = !mrecUp;
                    nextMrec += mrecUp ? 6 : 14;
                }
                host.Step();
            }
            return new Result(frames, allocating, bytes, worst, interstitials, kit.loadCount - loadsBefore, kit.Network("mintegral").loadCount - bidsBefore);
        }
        finally
        {
            foreach (var root in world.RootObjects.ToList()) world.DestroyNow(root);
            world.Dispose();
            scope.Dispose();
            Log.RemoveSink(logFile);
            logFile.Dispose();
        }
    }
}
