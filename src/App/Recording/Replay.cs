using System.Globalization;
using Curbside.App.Crash;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.App.Recording;

/// <summary>Plays a recording back, headless or in the window, and says whether it ended as recorded.</summary>
public static class Replay
{
    /// <summary>Null when this build may play the recording, else the reason it may not.</summary>
    public static string? Refusal(PlayRecording rec) =>
        rec.build == PlayRecording.BuildVersion ? null
        : $"This recording was made by build {rec.build}; this is build {PlayRecording.BuildVersion}. A play replays exactly only in the build that recorded it.";

    /// <summary>
    /// The world of a replay, set up the way the recorded play started; nothing touches the disk. The world starts
    /// empty (nothing of the caller's state or of an earlier replay's), so any number of replays may follow one
    /// another in a process; disposing it ends the replay and the caller's world is current again.
    /// </summary>
    /// <param name="paced">Hold the play to real time as the game does in the window (its frame pacer), not as fast as it goes.</param>
    public static (World world, PlayReplayer replayer) Prepare(PlayRecording rec, bool paced = false)
    {
        bool console = Log.consoleEnabled;
        var world = new World(rec.seed, fresh: true);
        try
        {
            Log.consoleEnabled = console;
            if (paced) world.framePacer = new Engine.Hosting.RealTimePacer(60);
            var replayer = new PlayReplayer(rec);
            var day = DateTime.ParseExact(rec.date.Length > 0 ? rec.date : "2000-01-01", "yyyy-MM-dd", CultureInfo.InvariantCulture);
            Game.UIPlay.today = () => day;
            world.screenWidth = rec.screenWidth;
            world.screenHeight = rec.screenHeight;
            if (rec.start == PlayRecording.BotStart)
            {
                GameRunner.RegisterForBot(world);
                Platform.current = new ReplayPlatform(replayer);
                if (rec.levelDir != null)
                {
                    if (!Directory.Exists(rec.levelDir))
                        throw new InvalidDataException($"the recording plays the level files of {rec.levelDir}, which is not a folder here");
                    Scenes.levelDirectory = rec.levelDir;
                }
            }
            else SetUpGameStart(world, new ReplayPlatform(replayer), rec.quickLoad, day);
            PlayerPrefs.Use(PrefsStore.InMemory());
            PlayRecording.RestorePrefs(PlayerPrefs.current, rec.prefs);
            if (rec.start != PlayRecording.BotStart) Game.GameServices.Start(null);
            if (rec.faultOnTap is int tap) FaultSwitch.Install(world, tap);
            world.MakeCurrent();
            // The bot's start has none of the game's services, its pacer among them; on screen it paces like the game.
            if (paced && Game.MngFrameRate.ins == null) new GameObject("MngFrameRate").AddComponent<Game.MngFrameRate>(m => m.spinSeconds = Game.GameServices.PacerSpinSeconds);
            if (!SceneManager.IsRegistered(rec.scene))
                throw new InvalidDataException($"the recording starts in scene \"{rec.scene}\", which this build does not have");
            SceneManager.LoadScene(rec.scene);
            return (world, replayer);
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What a play from the game's start has before its first frame, the same for whoever records one (the bot)
    /// and for its replay: the shipped settings without a data folder, the platform, spare objects made at a
    /// level's set-up as the game makes them, no analytics or attribution records piled up in memory (the game
    /// writes them to its folder), and the advertising calendar on the world's own clock from the play's day, so
    /// capping and expiry decide in the replay as they did in the play.
    /// </summary>
    internal static void SetUpGameStart(World world, IPlatform platform, bool quickLoad, DateTime day)
    {
        GameSettings.current = GameSettings.Load(GameRunner.ContentDir, null, Identity.Curbside.environmentPrefix);
        Platform.current = platform;
        if (quickLoad) Game.LoadScene.firstPassSeconds = 1f;
        Game.MngPool.makeSpares = true;
        Game.GameServices.recordsWithoutFolder = false;
        Services.Ads.AdClock.FollowWorld(day);
        Scenes.Register(world);
    }

    /// <summary>Plays the whole recording headless; returns the end state.</summary>
    public static string PlayHeadless(PlayRecording rec)
    {
        var (world, replayer) = Prepare(rec);
        using (world)
        {
            long n = replayer.frameCount;
            for (long f = 0; f < n; f++)
            {
                replayer.Feed(world);
                world.Step(replayer.StepOf(f));
            }
            return PlayState.Capture(world, n);
        }
    }

    /// <summary>
    /// Plays it in the window; with a shot file, stops at <paramref name="atSeconds"/> of play and saves the picture
    /// (past the recording's end, the screen it ended on stays up until then).
    /// </summary>
    public static string? PlayInWindow(PlayRecording rec, string? shotFile, float atSeconds)
    {
        // The window host steps by one fixed time; a play kept with its own frame times replays exactly only headless.
        if (rec.deltas != null) throw new InvalidDataException("the play was kept with the window's own frame times (a crash report's); replay it headless");
        var (world, replayer) = Prepare(rec, paced: true);
        using (world)
        {
            long n = replayer.frameCount;
            // A picture asked for after the play's end waits on the screen the play ended on (nothing more is fed).
            if (shotFile != null) n = (long)Math.Ceiling(atSeconds / rec.frameTime) + 1;
            var settings = rec.start == PlayRecording.BotStart
                ? new ConfigurationBuilder().AddEnvironmentVariables(Identity.Curbside.environmentPrefix).Build()
                : GameSettings.current;
            int code = Engine.Raylib.RaylibHost.Run(world, new Engine.Raylib.WindowOptions
            {
                title = Identity.Curbside.title,
                width = rec.screenWidth,
                height = rec.screenHeight,
                frames = (int)Math.Min(n, int.MaxValue),
                shotFile = shotFile,
                shotAfter = atSeconds,
                fixedFrameTime = rec.frameTime,
                input = replayer.Feed,
                contentDir = GameRunner.ContentDir,
                screenshotDir = Path.GetTempPath(),
                shotPrefix = Identity.Curbside.shotPrefix,
                // A bot's recording has no settings of its own: the switches are read from the environment then.
                traceAllocations = GameRunner.AllocationLog(settings),
                redrawChangedParts = !GameRunner.WholeFrames(settings),
            });
            GameRunner.LogWindowSummary();
            // No window (its line says why): there is no end state to compare.
            return code == 0 ? PlayState.Capture(world, replayer.frame) : null;
        }
    }
}
