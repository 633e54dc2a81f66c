/*
 * Builds the `ads` command with its `simulate` subcommand, whose action checks the arguments, runs
 * the simulation and prints what it returns. Bad arguments end with a message on standard error
 * and status 2, before anything is simulated. With Program.checkOnly set, good arguments end with
 * 0 at that point. Otherwise the status is 1 when a shot is wanted but no window can open, and
 * else the one the window run left behind, or 0 for a headless run.
 */
using System.CommandLine;
using System.Runtime.CompilerServices;

namespace Curbside.App.Verbs;

/// <summary>
/// `ads simulate --seed N --seconds S --request KIND@T,... [--json]`: the command line of the waterfall
/// simulation (<see cref="AdsSimulation"/>), which prints one line per request (<see cref="AdsLines"/>).
/// </summary>
public static class AdsVerb
{
    public static Command Build()
    {
        var cmd = new Command("ads", "Tools for the advertising waterfall.");
        cmd.Subcommands.Add(BuildSimulate());
        return cmd;
    }

    static Command BuildSimulate()
    {
        var seed = new Option<int>("--seed") { Description = "Seed of the simulated networks.", DefaultValueFactory = _ => 1 };
        var seconds = new Option<double>("--seconds") { Description = "Seconds of play to simulate.", DefaultValueFactory = _ => 60 };
        var requests = new Option<string>("--request")
        {
            Description = "Requests as KIND@SECONDS, comma-separated; KIND is interstitial (capped), interstitial-uncapped, rewarded, open (a return to the foreground), "
                + "banner or banner-hide (play wants a banner, or none), mrec or mrec-hide (a dialog opens over the board, or closes).",
            Required = true,
        };
        var json = new Option<bool>("--json") { Description = "One JSON object per request instead of a line." };
        var shot = new Option<FileInfo?>("--shot") { Description = "Run in the window over a level instead, and save it to this PNG after --after seconds." };
        // Longer than the 2 seconds of a plain run's --after, though both share the same upper
        // limit.
        var after = new Option<float>("--after") { Description = "Seconds before the --shot is taken.", DefaultValueFactory = _ => 8f };
        var log = new Option<string?>("--log")
        {
            Description = "After the requests, the simulated networks' calls and answers (ads.jsonl) of these networks, comma-separated (admob, mintegral, vexa, ...) or all.",
        };
        // Each pair needs its own --set, because one --set doesn't take several values after it.
        var set = new Option<string[]>("--set")
        {
            Description = "A build setting for this run as KEY=VALUE (repeatable), e.g. Ads:Sim:Units:<unit>:FillRate=0.",
            AllowMultipleArgumentsPerToken = false,
        };
        var data = new Option<string?>("--data") { Description = "Folder to write ads.jsonl, analytics.jsonl and attribution.jsonl to." };
        var cmd = new Command("simulate", "Run the waterfall against the simulated networks and print one line per request.");
        cmd.Options.Add(seed);
        cmd.Options.Add(seconds);
        cmd.Options.Add(requests);
        cmd.Options.Add(json);
        cmd.Options.Add(shot);
        cmd.Options.Add(after);
        cmd.Options.Add(log);
        cmd.Options.Add(data);
        cmd.Options.Add(set);
        cmd.SetAction(parse =>
        {
            // The list comes back sorted by time, whatever order it was typed in; the simulated
            // player relies on that, as it walks the list once from the front.
            if (!AdsSimulation.TryParseRequests(parse.GetValue(requests) ?? "", out var list, out string problem))
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            double s = parse.GetValue(seconds);
            // Written as !(s > 0) so that NaN is refused along with 0 and negatives; infinity
            // fails the upper limit. Exactly 86400 passes.
            if (!(s > 0) || s > 24 * 3600)
            {
                Console.Error.WriteLine("--seconds must be above 0 and at most a day.");
                return 2;
            }
            float shotAfter = parse.GetValue(after);
            // Checked even when no --shot is given; the default of 8 passes.
            if (!float.IsFinite(shotAfter) || shotAfter < 0 || shotAfter > RunOptions.MaxAfterSeconds)
            {
                Console.Error.WriteLine($"--after must be a number of seconds from 0 to {RunOptions.MaxAfterSeconds:0}, not {shotAfter}.");
                return 2;
            }
            // Done before the run, which creates the --data folder if it isn't there.
            if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(parse.GetValue(shot)?.ToString(), f => PathArgs.Output("ads simulate: --shot", f)),
                    PathArgs.IfGiven(parse.GetValue(data), d => PathArgs.OutputFolder("ads simulate: --data", d))))) return 2;
            var overrides = new Dictionary<string, string?>();
            foreach (var pair in parse.GetValue(set) ?? [])
            {
                // The first = divides the pair, so a value may hold more of them: A:B=x=y sets A:B
                // to x=y.
                int eq = pair.IndexOf('=');
                // Covers both a missing = (-1) and an empty key (0).
                if (eq <= 0)
                {
                    Console.Error.WriteLine($"--set: \"{pair}\" is not KEY=VALUE.");
                    return 2;
                }
                // A key given twice keeps its last value. KEY= is accepted and sets an empty
                // string.
                overrides[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
            }
            // Without --log the array is empty and no log lines are added. Case doesn't matter:
            // Run compares the names, and the word all, ignoring it.
            var networks = (parse.GetValue(log) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var shotFile = parse.GetValue(shot);
            // Stands before the display check, so arguments can be checked on a machine without a
            // display.
            if (Program.checkOnly) return 0;
            // Its console is off while it simulates, so the window's own line would go unseen.
            if (shotFile != null && Engine.Raylib.DisplayCheck.Problem() is { } noWindow)
            {
                Console.Error.WriteLine("[error] " + noWindow);
                return 1;
            }
            // Run returns the lines, so the window's exit status comes back through this box. A
            // headless run never writes to it, which leaves 0.
            var window = new StrongBox<int>();
            // Returns when the whole run is over, since requests and placement switches are sorted
            // together by time, with the --log lines after them. A null shot file makes the run
            // headless.
            var lines = AdsSimulation.Run(parse.GetValue(seed), s, list, parse.GetValue(json), shotFile?.FullName, parse.GetValue(after),
                networks, parse.GetValue(data), overrides, window);
            foreach (var line in lines) Console.WriteLine(line);
            // A window that could not open (no display) fails the run; its log line has said why.
            return window.Value;
        });
        return cmd;
    }
}
