/*
 * Builds the command that replays a recorded play and turns the outcome into an exit code. The
 * action checks the options and loads the recording, plays it headless or in the window, and then
 * compares the end state it got with the one stored in the recording. Refused input gives 2; a
 * play that threw, gave no end state or ended differently gives 1; otherwise the result is 0.
 */
using System.CommandLine;
using Curbside.App.Recording;

namespace Curbside.App.Verbs;

/// <summary>`replay FILE`: plays a recorded play back exactly and says whether it ended as it did when recorded.</summary>
public static class ReplayVerb
{
    public static Command Build()
    {
        var file = new Argument<string>("file") { Description = "A recording written by --record or autoplay --record-dir." };
        var window = new Option<bool>("--window") { Description = "Play it in the window instead of headless." };
        var shot = new Option<string?>("--shot") { Description = "Save the window to this PNG at --at seconds of play, then stop (needs --window)." };
        var at = new Option<float?>("--at") { Description = "Seconds of play (game frames, not the clock) at which --shot captures." };
        var cmd = new Command("replay", "Play a recorded play back exactly, headless or in the window.");
        cmd.Arguments.Add(file);
        foreach (var o in new Option[] { window, shot, at }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var path = parse.GetValue(file)!;
            if (PathArgs.Refused(PathArgs.First(PathArgs.File("replay: the recording", path, PlayRecording.MaxFileBytes),
                    PathArgs.IfGiven(parse.GetValue(shot), s => PathArgs.Output("replay: --shot", s))))) return 2;
            var rec = PlayRecording.Load(path, out var error);
            if (rec == null) { Console.Error.WriteLine(error); return 2; }
            if (Replay.Refusal(rec) is string refusal) { Console.Error.WriteLine(refusal); return 2; }
            var shotFile = parse.GetValue(shot);
            var seconds = parse.GetValue(at);
            if (shotFile != null && !parse.GetValue(window)) { Console.Error.WriteLine("--shot draws the window: add --window."); return 2; }
            if (seconds != null && shotFile == null) { Console.Error.WriteLine("--at says when --shot captures: give --shot too."); return 2; }
            // Written as a negated range so that NaN is refused too, since both comparisons are
            // false for it: 0 and 12.5 pass, -1 and 1000000 do not.
            if (seconds is float s && !(s >= 0 && s < 1e6)) { Console.Error.WriteLine($"--at {s}: give seconds from 0."); return 2; }

            // Comes after the option checks and the loading, so a check-only run reports those
            // refusals but plays nothing.
            if (Program.checkOnly) return 0;
            string? end;
            // InvalidDataException is kept apart from the rest: it is blamed on the recording and
            // gives 2, while another exception counts as a failed replay and gives 1.
            try { end = parse.GetValue(window) ? Replay.PlayInWindow(rec, shotFile, seconds ?? 0f) : Replay.PlayHeadless(rec); }
            catch (InvalidDataException e) { Console.Error.WriteLine($"{path}: {e.Message}."); return 2; }
            catch (Exception e)
            {
                // A play that broke the game is what a bug report is for: say where.
                Console.WriteLine($"The replay threw at frame {PlayState.lastFrame}:\n{e}");
                return 1;
            }
            if (end == null) return 1;
            // A capture run stops at the picture, not at the recorded end, so it returns before
            // the end states are compared.
            if (shotFile != null) { Console.WriteLine($"Replayed to {seconds ?? 0f:0.##} s; the picture is in {shotFile}."); return 0; }
            if (rec.end == null) { Console.WriteLine($"Replayed {rec.taps.Count} inputs; the recording has no end state to compare with (the play was cut off)."); return 0; }
            var diff = PlayState.FirstDifference(rec.end, end);
            if (diff == null) { Console.WriteLine($"Replayed {rec.frames} frames: the same end state as recorded."); return 0; }
            Console.WriteLine("The replay ended differently from the recording:\n" + diff);
            return 1;
        });
        return cmd;
    }
}
