using System.Text.RegularExpressions;
using Curbside.App.Autoplay;
using Curbside.App.Recording;

namespace Curbside.App.Tests;

/// <summary>A recorded play (seed, taps by frame) replays to the same end state, whoever made the taps.</summary>
public class RecordingTests
{
    [Theory]
    [InlineData(3, 1)]   // lot only, masked bus
    [InlineData(19, 2)]  // garage and belt together
    public void A_bot_play_replays_headless_to_the_same_end_state(int level, int seed)
    {
        var bot = new Autoplayer(GameRunner.RegisterForBot) { record = true };
        var result = bot.Play(level, seed);
        var rec = bot.lastRecording!;
        Assert.True(rec.taps.Count(t => t.down) >= 3, "the bot tapped");
        Assert.Equal(rec.taps.Count(t => t.down), result.taps);
        Assert.True(result.won);
        Assert.Contains("passengers 0 waiting 0", rec.end!);

        // Through the file, as a bug report would travel.
        var file = Path.Combine(AppProcess.TempDir(), "play.json");
        rec.Save(file);
        var loaded = PlayRecording.Load(file, out var error);
        Assert.Null(error);
        var end = Replay.PlayHeadless(loaded!);
        Assert.Null(PlayState.FirstDifference(rec.end!, end));

        // Without its last tap it is another play: the comparison can tell.
        loaded!.taps.RemoveRange(loaded.taps.FindLastIndex(t => t.down), 1);
        Assert.NotNull(PlayState.FirstDifference(rec.end!, Replay.PlayHeadless(loaded)));
    }

    [Fact]
    public void A_bot_play_with_the_advertising_stack_starts_with_the_game_earns_its_video_reward_and_replays_to_the_same_end_state()
    {
        static int Tickets(string end) => int.Parse(Regex.Match(end, @"pref Ticket = (\d+)").Groups[1].Value);
        var bare = new Autoplayer(GameRunner.RegisterForBot) { record = true };
        Assert.True(bare.Play(2, 1).won);
        var bot = new Autoplayer(GameRunner.RegisterForBot) { record = true, withAds = true };
        var result = bot.Play(2, 1);
        var rec = bot.lastRecording!;
        Assert.True(result.won);
        Assert.Equal(PlayRecording.GameStart, rec.start);
        // The consent form, the buses, the interstitial's close, the video button and the video's close.
        Assert.Equal(rec.taps.Count(t => t.down), result.taps);
        Assert.Contains("pref Level = 3", rec.end!);
        Assert.Equal(Tickets(bare.lastRecording!.end!) + Game.LevelComplete.rewardAds, Tickets(rec.end!));

        var end = Replay.PlayHeadless(rec);
        Assert.Null(PlayState.FirstDifference(rec.end!, end));
        // Without the taps from the video button on, no reward is paid: the comparison tells.
        int button = rec.taps.FindLastIndex(rec.taps.FindLastIndex(t => t.down) - 1, t => t.down);
        rec.taps.RemoveRange(button, rec.taps.Count - button);
        Assert.NotNull(PlayState.FirstDifference(rec.end!, Replay.PlayHeadless(rec)));
    }

    [Theory]
    [InlineData(Scenes.First, 240)]   // a launch: services, settings, the loading screen, played out
    [InlineData("NoSuchScene", 240)]  // refused before its first frame
    [InlineData(Scenes.First, 0)]     // a recording with no frames at all
    public void A_replay_gives_back_the_process_state_it_borrowed_and_a_later_fetch_reaches_its_server(string scene, long frames)
    {
        var outer = new Engine.World(7);
        outer.MakeCurrent();
        var platform = Engine.Platform.Platform.current;
        var settings = Engine.Config.GameSettings.current;
        var prefs = Engine.Storage.PlayerPrefs.current;
        var today = Game.UIPlay.today;
        float firstPass = Game.LoadScene.firstPassSeconds;
        bool spares = Game.MngPool.makeSpares;
        var rec = new PlayRecording { start = PlayRecording.GameStart, scene = scene, seed = 3, level = 2, quickLoad = true, frames = frames };
        rec.prefs.Add(new PrefValue { key = "Level", i = 2 });

        try { Replay.PlayHeadless(rec); }
        catch (InvalidDataException) { Assert.Equal("NoSuchScene", scene); }

        Assert.Same(outer, Engine.World.Current);
        Assert.Same(platform, Engine.Platform.Platform.current);
        Assert.Same(settings, Engine.Config.GameSettings.current);
        Assert.Same(prefs, Engine.Storage.PlayerPrefs.current);
        Assert.Same(today, Game.UIPlay.today);
        Assert.Equal(firstPass, Game.LoadScene.firstPassSeconds);
        Assert.Equal(spares, Game.MngPool.makeSpares);
        // The replay's managers are gone with its world: none still answers as the process's one.
        Assert.Null(Game.Analytics.MngFirebase.ins);
        Assert.Null(Game.WaterfallAds.Mng.ins);
        Assert.Null(Game.CrossAd.Mng.ins);
        Assert.Null(Game.MngSound.ins);
        Assert.True(Game.GameServices.root == null || Game.GameServices.root.isDestroyed);

        // What the leftover state broke: a later remote-configuration manager (the fuzz harness's next target)
        // never asked its server.
        int requests = 0;
        using var server = new Curbside.Backend.StubServer(_ =>
        {
            Interlocked.Increment(ref requests);
            return new Curbside.Backend.HttpReply(200, "application/json", "{\"capping_inter\":\"12\"}"u8.ToArray());
        });
        server.Start();
        var firebase = new Engine.GameObject("Services").AddComponent<Game.Analytics.MngFirebase>(m => m.remoteConfig = new Services.RemoteConfig.RemoteConfigService(server.address, TimeSpan.FromSeconds(5)));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!firebase.isInitialized && DateTime.UtcNow < until) { outer.Step(1f / 60f); Thread.Sleep(5); }
        Assert.True(Volatile.Read(ref requests) > 0, "the fetch never reached its server");
        Assert.True(firebase.isInitialized);
        foreach (var root in outer.RootObjects.ToList()) outer.DestroyNow(root);
        outer.Dispose();
    }

    [Fact]
    public void A_recording_from_another_build_or_not_a_recording_is_refused_with_a_message()
    {
        var dir = AppProcess.TempDir();
        var bot = new Autoplayer(GameRunner.RegisterForBot) { record = true };
        bot.Play(1, 1);
        var rec = bot.lastRecording!;
        rec.build = "0.0.1+000000000000";
        var file = Path.Combine(dir, "old.json");
        rec.Save(file);
        var r = AppProcess.Run(["replay", file]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("made by build 0.0.1+000000000000", r.stderr);

        var junk = Path.Combine(dir, "junk.json");
        File.WriteAllText(junk, "{\"format\": 1, \"taps\": 7}");
        r = AppProcess.Run(["replay", junk]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("junk.json", r.stderr);
    }

    // Two buses nose to nose: neither can ever leave, so every play of this level is lost, however the bot plays.
    const string BlockedLevel = """
        { "seed": 1,
          "busDatas": [
            {"angle":0,"pos":{"x":0,"y":0,"z":0},"isMask":false,"indexType":1,"indexColor":2},
            {"angle":180,"pos":{"x":0,"y":0,"z":0.9},"isMask":false,"indexType":1,"indexColor":4} ],
          "garaDatas": [], "garaMoveDatas": [] }
        """;

    [Fact]
    public void Autoplay_writes_the_recording_of_every_play_it_did_not_win_and_each_replays()
    {
        var levels = AppProcess.TempDir();
        File.WriteAllText(Path.Combine(levels, "001.json"), BlockedLevel);
        var dir = AppProcess.TempDir();
        var r = AppProcess.Run(["autoplay", "--levels", "1", "--seeds", "3", "--jobs", "2", "--level-dir", levels, "--record-dir", dir, "--json"], timeoutSeconds: 120);
        Assert.Equal(0, r.exitCode);
        Assert.Equal(3, Regex.Count(r.stdout, "\"outcome\": \"(lost|stuck)\""));
        Assert.Equal(3, Directory.GetFiles(dir, "*.json").Length);
        // Each replays its own level files, not the shipped level of that number (which the bot would win).
        foreach (var lost in Directory.GetFiles(dir, "*.json"))
        {
            var again = AppProcess.Run(["replay", lost]);
            Assert.True(again.exitCode == 0 && again.stdout.Contains("the same end state", StringComparison.Ordinal), again.stdout + again.stderr);
        }

        // A recording of a shipped level replays to the end state it recorded too.
        var kept = AppProcess.TempDir();
        r = AppProcess.Run(["autoplay", "--levels", "1", "--seeds", "1", "--record-dir", kept, "--record-all", "--json"], timeoutSeconds: 120);
        Assert.Equal(0, r.exitCode);
        var replay = AppProcess.Run(["replay", Assert.Single(Directory.GetFiles(kept, "*.json"))]);
        Assert.Equal(0, replay.exitCode);
        Assert.Contains("the same end state", replay.stdout);
    }

    [Fact]
    public void A_play_tapped_in_the_window_replays_headless_to_the_same_end_state()
    {
        var dir = AppProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var rec = Path.Combine(dir, "window.json");
        // Taps through the X server, so the window's own input path is what gets recorded: the calendar's
        // close button, then the buses of level 2.
        var script = Path.Combine(dir, "taps.sh");
        File.WriteAllText(script, """
            set -u
            dotnet "$1" --data-dir "$2" --quick-load --level 2 --record "$3" --frames 1500 &
            pid=$!
            w=
            for i in $(seq 1 300); do w=$(xdotool search --name '^Curbside$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
            sleep 2
            # Where the window stands is read at each tap: a window just mapped may still be moved into place.
            tap() { eval $(xdotool getwindowgeometry --shell "$w"); xdotool mousemove $((X+$1)) $((Y+$2)); sleep 0.1; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 0.5; }
            # The window can stand a while before its first frame on a busy machine: tap until the recording
            # (written after each tap) shows a tap arrived, give the loading screen and the calendar time to come
            # up, then close the calendar (a tap there on the top road does nothing if it is already shut).
            for i in $(seq 1 40); do tap 497 272; grep -q '"down": true' "$3" && break; done
            sleep 3
            tap 497 272
            tap 240 530; tap 307 550; tap 240 595; tap 240 670
            wait $pid
            """);
        // A build without advertising: no consent form or opening ad takes the scripted taps.
        var play = AppProcess.RunScript(script, [AppProcess.AppDll, data, rec], 150, new Dictionary<string, string> { ["CURBSIDE_Ads__Enabled"] = "false" });
        Assert.True(play.exitCode == 0, play.stdout + play.stderr);
        var recording = PlayRecording.Load(rec, out var error);
        Assert.Null(error);
        Assert.Equal(PlayRecording.GameStart, recording!.start);
        Assert.Equal(1500, recording.frames);
        Assert.True(recording.taps.Count(t => t.down) >= 5, "every tap reached the window");
        // The taps won the level: the play moved on to the next one.
        Assert.Contains("pref Level = 3", recording.end!);

        var r = AppProcess.Run(["replay", rec], timeoutSeconds: 90, env: new Dictionary<string, string> { ["CURBSIDE_Ads__Enabled"] = "false" });
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Contains("Replayed 1500 frames: the same end state as recorded.", r.stdout);
    }
}

/// <summary>The soak: many plays on worker threads, a report of what must never happen.</summary>
public class SoakTests
{
    [Fact]
    public void Soak_plays_on_workers_and_reports_exceptions_stuck_boards_and_memory()
    {
        var r = AppProcess.Run(["soak", "--levels", "1-3,19", "--seeds", "2", "--jobs", "3"], timeoutSeconds: 120);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.Matches(@"soak: 8 plays \(\d+ won\) .* with 3 jobs.*0 exceptions, 0 stuck; peak working set [1-9]\d* MiB", r.stdout);

        // A memory limit the process cannot keep is a failure, said as such.
        r = AppProcess.Run(["soak", "--levels", "1", "--seeds", "1", "--jobs", "1", "--max-memory-mb", "1"], timeoutSeconds: 60);
        Assert.Equal(1, r.exitCode);
        Assert.Contains("the process passed 1 MiB", r.stdout);

        r = AppProcess.Run(["soak", "--jobs", "0"]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--jobs 0", r.stderr);
    }
}
