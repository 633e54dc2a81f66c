using System.Diagnostics;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;

namespace Curbside.App;

/// <summary>Wires a world, the game's scenes and a host together and runs them.</summary>
public static class GameRunner
{
    public static string ContentDir => ContentFolder.path;

    /// <summary>The game's scenes for the bot: no window, no network, nothing written to disk.</summary>
    public static Action RegisterForBot(World world)
    {
        var before = Platform.current;
        Platform.current = new FakePlatform();
        Game.MngPool.makeSpares = true;
        Scenes.Register(world);
        return () => Platform.current = before;
    }

    /// <summary>Data folder, settings, log file, preference store and platform services, in that order.</summary>
    public static DataPaths StartServices(World world, string? dataDir)
    {
        var paths = DataPaths.Resolve(dataDir, Identity.Curbside);
        GameSettings.current = GameSettings.Load(ContentDir, paths, Identity.Curbside.environmentPrefix);
        Log.AddSink(new FileLogSink(paths.logs, Identity.Curbside.logFileName));
        PlayerPrefs.Use(PrefsStore.Open(paths).AttachTo(world));
        Platform.current = new DesktopPlatform(dataDir: paths, defaultPackageId: Identity.Curbside.packageId);
        return paths;
    }

    public static int Run(RunOptions options)
    {
        using var world = new World(options.seed);
        // The log's last lines for a crash report, from the first line on.
        var tail = new Crash.LogTail();
        Log.AddSink(tail);
        try { return Run(world, options, tail); }
        finally { Log.RemoveSink(tail); }
    }

    static int Run(World world, RunOptions options, Crash.LogTail tail)
    {
        var paths = StartServices(world, options.dataDir);
        if (Crash.CrashReport.TakeUnseen(paths) is { } lastCrash)
        {
            Log.Info($"The last run stopped on an error; its report is in {lastCrash}.");
            Crash.CrashReport.ShowWhenReady(world, Crash.CrashReport.Notice(lastCrash));
        }
        world.framePacer = new RealTimePacer(60);
        if (options.level is int level) PlayerPrefs.SetInt("Level", Math.Max(1, level));
        if (options.quickLoad) Game.LoadScene.firstPassSeconds = 1f;
        // Pools are sized at the level's set-up, so play makes no objects (and no garbage).
        Game.MngPool.makeSpares = true;
        Game.ScreenPreview.mode = options.preview;
        Scenes.Register(world);
        Game.GameServices.Start(paths.root);
        var recorder = options.recordFile != null ? Recording.PlayRecorder.StartGame(world, options) : null;
        // Every other play keeps its recording in memory, for a crash report.
        var trail = recorder == null ? Recording.PlayTrail.StartGame(world, options) : null;
        if (options.faultOnTap is int tap) Crash.FaultSwitch.Install(world, tap);
        Crash.FaultSwitch.InstallOnWorker(world, GameSettings.current);
        SceneManager.LoadScene(Scenes.First);
        int reported = 0;
        void Report(Exception e, bool onWorker)
        {
            // One report a run: a worker's failure and the game's own may come together.
            if (Interlocked.Exchange(ref reported, 1) != 0) return;
            var play = Crash.CrashReport.PlaySoFar(trail, recorder, "crash: " + e.GetType().Name);
            Log.Error($"The game stopped on an error{(onWorker ? " on a worker thread" : "")}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            var dir = Crash.CrashReport.Write(paths, e, play, tail);
            if (dir != null)
                Console.Error.WriteLine($"Curbside stopped on an error. A report is in {dir}" +
                    (play != null && !onWorker ? $"; `replay {Path.Combine(dir, Crash.CrashReport.RecordingFile)}` plays it back." : "."));
        }
        // An exception no worker caught ends the process after this handler: the report is written on the way out.
        // The dying thread takes the game's world as its own, so the trail can be read from it.
        UnhandledExceptionEventHandler onWorker = (_, a) =>
        {
            if (a.ExceptionObject is not Exception e) return;
            world.MakeCurrent();
            Report(e, onWorker: true);
        };
        AppDomain.CurrentDomain.UnhandledException += onWorker;
        try { return RunHost(world, options, paths, recorder); }
        catch (Exception e)
        {
            Report(e, onWorker: false);
            return 1;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= onWorker; }
    }

    static int RunHost(World world, RunOptions options, DataPaths paths, Recording.PlayRecorder? recorder)
    {
        if (options.headless)
        {
            int done = RunHeadless(world, options, recorder?.recording.frameTime);
            recorder?.Finish();
            return done;
        }
        var size = options.WindowSize();
        int code = Engine.Raylib.RaylibHost.Run(world, new Engine.Raylib.WindowOptions
        {
            title = Identity.Curbside.title,
            fixedFrameTime = recorder?.recording.frameTime,
            width = size?.w ?? 540,
            height = size?.h ?? 960,
            frames = options.frames,
            shotFile = options.shotFile,
            shotAfter = options.after,
            contentDir = ContentDir,
            screenshotDir = paths.screenshots,
            shotPrefix = Identity.Curbside.shotPrefix,
            redrawChangedParts = !WholeFrames(GameSettings.current),
            traceAllocations = AllocationLog(GameSettings.current),
        });
        recorder?.Finish();
        LogWindowSummary();
        return code;
    }

    /// <summary>The development switch that draws every changed frame whole, to see a partly redrawn frame against it.</summary>
    public const string WholeFramesSetting = "Development:WholeFrames";

    public static bool WholeFrames(Microsoft.Extensions.Configuration.IConfiguration settings) =>
        string.Equals(settings[WholeFramesSetting], "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The development switch that logs every window frame allocating on the main thread, with the steps that did.</summary>
    public const string AllocationLogSetting = "Development:AllocationLog";

    public static bool AllocationLog(Microsoft.Extensions.Configuration.IConfiguration settings) =>
        string.Equals(settings[AllocationLogSetting], "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The window run's figures at exit: its frame rate, what frames cost and what they allocated.</summary>
    public static void LogWindowSummary()
    {
        var seconds = Engine.Raylib.RaylibHost.secondsRun;
        if (seconds > 0)
        {
            int frames = Engine.Raylib.RaylibHost.framesDrawn;
            double workMs = frames > 0 ? Engine.Raylib.RaylibHost.secondsWorked * 1000.0 / frames : 0;
            Log.Info($"Window drew {frames} frames in {seconds:0.00} s ({frames / seconds:0.0} per second, {workMs:0.0} ms of work a frame).");
            if (frames > 0) Log.Info($"Frames: {Engine.Raylib.FrameStats.Summary()}.");
            if (frames > 0) Log.Info($"Allocated: {Engine.Raylib.FrameAllocationStats.Summary()}.");
            if (Engine.Raylib.FrameAllocationStats.SinceSettled() is { } since) Log.Info($"Allocated since the last set-up: {since}.");
            Engine.Raylib.FrameAllocationStats.LogFrames();
        }
    }

    /// <summary>The window's loop without the window: real-time paced, so timers behave as they would on screen.</summary>
    /// <param name="fixedFrameTime">Step by this instead of the clock (a recorded play).</param>
    static int RunHeadless(World world, RunOptions options, float? fixedFrameTime)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while ((options.frames == null || frame < options.frames) && !world.quitRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            world.Step(fixedFrameTime ?? (float)(now - last));
            last = now;
            frame++;
            world.framePacer?.WaitForNextFrame();
        }
        Log.Info($"Ran {frame} frames headless in {watch.Elapsed.TotalSeconds:0.00} s.");
        return 0;
    }
}
