/*
 * Checks the recording kept for crash reports, from the trail in memory to the report folder a
 * later launch points to. The first tests work in process: a PlayTrail follows a bot's play and is
 * turned into a PlayRecording, and damaged files are offered to the loader. The last two start the
 * program with an injected fault, take the report folder's path from standard error and read its
 * files. Launches within such a test share one data directory, so the next start can find the
 * earlier report.
 */
using System.Text.RegularExpressions;
using Curbside.App.Autoplay;
using Curbside.App.Recording;

namespace Curbside.App.Tests;

/// <summary>Every play keeps its recording in memory; a crash leaves a report whose recording replays to the same exception.</summary>
public class CrashReportTests
{
    /// <summary>
    /// Two recorders follow the same play: the bot's own, switched on by record, is the reference,
    /// and the trail is the one under test. Their input is compared first, then the trail's
    /// recording must replay to the end the bot reached.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]   // a garage
    [InlineData(19, 2)]  // garage and belt together
    public void The_kept_trail_replays_to_the_end_the_play_reached(int level, int seed)
    {
        PlayTrail? trail = null;
        var bot = new Autoplayer(world =>
        {
            var cleanup = GameRunner.RegisterForBot(world);
            trail = new PlayTrail(world, new PlayRecording());
            return cleanup;
        }) { record = true };
        bot.Play(level, seed);
        var played = bot.lastRecording!;

        var rec = trail!.ToCrashRecording("test");
        // The trail's own input, frame times and reachability; how the play began is the file recorder's (the
        // trail above was made before the bot set the level and preferences).
        (rec.start, rec.scene, rec.seed, rec.level, rec.date, rec.prefs) = (played.start, played.scene, played.seed, played.level, played.date, played.prefs);
        Assert.Equal(played.frames, rec.frames);
        Assert.Equal(played.frames, rec.deltas!.Count);
        // Projected to tuples so that the lists compare by value, field by field and in order.
        Assert.Equal(played.taps.Select(t => (t.frame, t.x, t.y, t.down, t.up, t.held)), rec.taps.Select(t => (t.frame, t.x, t.y, t.down, t.up, t.held)));
        Assert.Equal(played.online.Select(o => (o.frame, o.value)), rec.online.Select(o => (o.frame, o.value)));

        // Through the file and back, as a report is read.
        var path = Path.Combine(AppProcess.TempDir(), "play.rec");
        rec.Save(path);
        var read = PlayRecording.Load(path, out var error);
        Assert.Null(error);
        Assert.Equal(played.end, Replay.PlayHeadless(read!));
    }

    [Fact]
    public void A_full_trail_stops_and_keeps_what_it_has()
    {
        PlayTrail? trail = null;
        var bot = new Autoplayer(world =>
        {
            var cleanup = GameRunner.RegisterForBot(world);
            // The play must outlast this limit for full to become true. Frames count from 0, so 90
            // kept frames are 0 to 89, and a tap at 90 would lie past the last frame time.
            trail = new PlayTrail(world, new PlayRecording(), maxFrames: 90);
            return cleanup;
        });
        bot.Play(1, 1);
        Assert.True(trail!.full);
        var rec = trail.ToCrashRecording("test");
        Assert.Equal(90, rec.frames);
        Assert.Equal(90, rec.deltas!.Count);
        Assert.All(rec.taps, t => Assert.True(t.frame < 90));
    }

    [Theory]
    [InlineData("\"deltas\": [0.016, -1]", "out of range")]
    [InlineData("\"deltas\": [0.016, 1e9]", "out of range")]
    [InlineData("\"frames\": 3, \"deltas\": [0.016]", "1 frame times for 3 frames")]
    [InlineData("\"faultOnTap\": 0", "below 1")]
    public void A_damaged_report_recording_is_refused(string fields, string message)
    {
        var path = Path.Combine(AppProcess.TempDir(), "play.rec");
        // The head is the same for each row, so the spliced fields decide the message. In the
        // third row one frame time stands against three frames, and the loader returns null with
        // both numbers in the error.
        File.WriteAllText(path, "{\"format\": 1, \"scene\": \"Gameplay\", " + fields + "}");
        Assert.Null(PlayRecording.Load(path, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_crash_in_the_window_leaves_a_report_that_replays_to_the_same_exception_and_is_told_once()
    {
        var dir = AppProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "taps.sh");
        // Level 2, made to throw on the third press: the calendar's close button, then two buses.
        File.WriteAllText(script, """
            set -u
            dotnet "$1" --data-dir "$2" --quick-load --level 2 --fault-on-tap 3 --frames 4000 &
            pid=$!
            w=
            for i in $(seq 1 300); do w=$(xdotool search --name '^Curbside$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
            sleep 5
            tap() { eval $(xdotool getwindowgeometry --shell "$w" 2>/dev/null) || return 0; xdotool mousemove $((X+$1)) $((Y+$2)); sleep 0.1; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 0.6; }
            for i in $(seq 1 6); do kill -0 $pid 2>/dev/null || break; tap 497 272; tap 240 530; tap 307 550; done
            wait $pid
            """);
        var play = AppProcess.RunScript(script, [AppProcess.AppDll, data], 150, new Dictionary<string, string> { ["CURBSIDE_Ads__Enabled"] = "false" });
        string stderr = play.stderr;
        Assert.True(play.exitCode == 1, $"exit {play.exitCode}: {stderr}");
        var report = Regex.Match(stderr, @"A report is in (\S+);").Groups[1].Value;
        Assert.True(Directory.Exists(report), stderr);
        Assert.Matches(@"/crash-\d{8}-\d{6}$", report);
        Assert.StartsWith(data, report);

        var exception = File.ReadAllText(Path.Combine(report, "exception.txt"));
        // The text includes the game time, so finding the same string in the replay's output below
        // ties down both the press and the moment. Value is empty when nothing matches, hence the
        // check after it.
        var fault = Regex.Match(exception, @"Fault injected on press 3 \(--fault-on-tap\), at game time [\d.]+ s\.").Value;
        Assert.NotEmpty(fault);
        Assert.Contains("build " + PlayRecording.BuildVersion, File.ReadAllText(Path.Combine(report, "build.txt")));
        Assert.Contains("The game stopped on an error", File.ReadAllText(Path.Combine(report, "log.txt")));
        var rec = PlayRecording.Load(Path.Combine(report, "play.rec"), out var error);
        Assert.Null(error);
        Assert.Equal(3, rec!.faultOnTap);
        Assert.Equal(3, rec.taps.Count(t => t.down));
        Assert.Equal(rec.frames, rec.deltas!.Count);
        // The window's own frame times, not one fixed step.
        Assert.True(rec.deltas.Distinct().Count() > 10, "the frame times are all alike");

        // Replayed headless, the play throws the same exception, at the same game time, in the frame it crashed in.
        var replay = AppProcess.Run(["replay", Path.Combine(report, "play.rec")], timeoutSeconds: 90, env: new Dictionary<string, string> { ["CURBSIDE_Ads__Enabled"] = "false" });
        Assert.True(replay.exitCode == 1, replay.stdout + replay.stderr);
        // Frames count from 0 and the crashing frame is in the recording: with 200 frames the
        // throw has to come at frame 199.
        Assert.Contains($"The replay threw at frame {rec.frames - 1}:", replay.stdout);
        Assert.Contains(fault, replay.stdout);

        // The next launch says where the report is; the one after does not again.
        var next = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "5"]);
        Assert.Equal(0, next.exitCode);
        Assert.Contains($"its report is in {report}.", next.stdout);
        var after = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "5"]);
        Assert.DoesNotContain("its report is in", after.stdout);
    }

    [Fact]
    public void A_failure_on_a_worker_thread_still_leaves_a_report_that_the_next_launch_tells()
    {
        var data = Path.Combine(AppProcess.TempDir(), "data");
        // The fault comes from a setting, not an option, and is due after 30 frames; the 600 asked
        // for leave it room to strike before the run would end by itself.
        var env = new Dictionary<string, string> { ["CURBSIDE_Ads__Enabled"] = "false", ["CURBSIDE_Development__WorkerFaultAfterFrames"] = "30" };
        var run = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "600"], timeoutSeconds: 90, env: env);

        // The runtime still ends the process (a worker's failure is not the game's to carry on past), but not silently.
        Assert.NotEqual(0, run.exitCode);
        // This message closes with a full stop where the window's has a semicolon; the greedy
        // match gives up just that last dot and keeps the path.
        var report = Regex.Match(run.stderr, @"A report is in (\S+)\.").Groups[1].Value;
        Assert.True(Directory.Exists(report), run.stdout + run.stderr);
        Assert.Contains("Fault injected on a worker thread after 30 frames", File.ReadAllText(Path.Combine(report, "exception.txt")));
        Assert.Contains("The game stopped on an error on a worker thread", File.ReadAllText(Path.Combine(report, "log.txt")));
        var rec = PlayRecording.Load(Path.Combine(report, "play.rec"), out var error);
        Assert.True(rec != null, "the report's recording does not load: " + error);

        var next = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "5"]);
        Assert.Equal(0, next.exitCode);
        Assert.Contains($"its report is in {report}.", next.stdout);
    }
}
