/*
 * Declares the command line of a plain run and carries it through to the game. BuildRootCommand
 * registers the static options and the verbs; its action copies the parsed values into a
 * RunOptions, asks Problem for a reason to refuse, and hands the object to GameRunner.Run, whose
 * result becomes the exit status. A refusal goes to standard error with status 2. WindowSize works
 * differently: a size it can't read is logged and the run goes on with the default. A new option
 * needs its field, its static Option, an entry in the registration array and a line in the copy.
 */
using System.CommandLine;

namespace Curbside.App;

/// <summary>The options of a plain run: the window (or its headless twin) with the game in it.</summary>
public sealed class RunOptions
{
    public string? dataDir;
    public int? frames;
    public bool headless;
    public string? shotFile;
    /// <summary>
    /// This default and that of seed are repeated in their options' DefaultValueFactory. A parsed
    /// run takes the option's value and an object built in code keeps the field's, so change both
    /// together.
    /// </summary>
    public float after = 2f;
    public int seed = 1;
    public int? level;
    public bool quickLoad;
    public string? recordFile;
    public string? size;
    public string? preview;
    public int? faultOnTap;

    public static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "Folder for the preference store, logs and screenshots (default: the XDG data home's curbside folder)." };
    /// <summary>
    /// Nullable, so that leaving the option out (null, no frame limit asked for) differs from
    /// giving 0, which Problem refuses.
    /// </summary>
    public static readonly Option<int?> FramesOption = new("--frames") { Description = "Run this many frames, then exit with status 0." };
    public static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run the same game loop without a window, drawing or sound, paced in real time." };
    public static readonly Option<string?> ShotOption = new("--shot") { Description = "Save the window to this PNG after --after seconds, then exit." };
    /// <summary>
    /// Without the factory an absent option would read as 0, the default of float.
    /// </summary>
    public static readonly Option<float> AfterOption = new("--after") { Description = "Seconds to run before --shot captures.", DefaultValueFactory = _ => 2f };
    public static readonly Option<int> SeedOption = new("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1 };
    public static readonly Option<int?> LevelOption = new("--level") { Description = "Set the saved level number before the game starts." };
    public static readonly Option<bool> QuickLoadOption = new("--quick-load") { Description = "Development: the first loading pass holds its bar for 1 second instead of 10." };

    /// <summary>Longest wait <c>--after</c> takes, in seconds (a day).</summary>
    public const float MaxAfterSeconds = 86_400f;

    /// <summary>Why these options cannot be run as given, or null. A run that would end at once, never, or not as asked is refused.</summary>
    public string? Problem()
    {
        // The checks run in order and the first that fails gives the message. A null value doesn't
        // match the int pattern, so an option left out passes.
        if (frames is int n && n < 1) return $"--frames must be 1 or more, not {n}.";
        if (level is int l && (l < 1 || l > Verbs.AutoplayVerb.MaxLevel)) return $"--level must be a saved level number from 1 to {Verbs.AutoplayVerb.MaxLevel}, not {l}.";
        if (faultOnTap is int t && t < 1) return $"--fault-on-tap must be 1 or more, not {t}.";
        // NaN answers false to both comparisons, so it needs the IsFinite test. Both ends are
        // allowed: 0 and 86400 pass.
        if (!float.IsFinite(after) || after < 0f || after > MaxAfterSeconds)
            return $"--after must be a number of seconds from 0 to {MaxAfterSeconds:0}, not {after}.";
        // Headless runs draw nothing, so there would be no picture and no end.
        if (headless && shotFile != null) return "--shot needs the window; it cannot be used with --headless.";
        // Null means no shot was asked for; an empty or blank name was given and is refused.
        if (shotFile != null && string.IsNullOrWhiteSpace(shotFile)) return "--shot needs a file name.";
        // Paths are looked at once the plain values have passed: the data directory as a folder,
        // the other two as files to write.
        return Verbs.PathArgs.First(Verbs.PathArgs.IfGiven(dataDir, d => Verbs.PathArgs.OutputFolder("--data-dir", d)),
            Verbs.PathArgs.IfGiven(shotFile, f => Verbs.PathArgs.Output("--shot", f)),
            Verbs.PathArgs.IfGiven(recordFile, f => Verbs.PathArgs.Output("--record", f)));
    }
    public static readonly Option<string?> RecordOption = new("--record") { Description = "Write the play (seed, level, every tap with its frame) to this file for `replay`; the game steps by fixed frames." };
    public static readonly Option<string?> SizeOption = new("--size") { Description = "Window size in pixels, WIDTHxHEIGHT (default 540x960)." };
    public static readonly Option<int?> FaultOnTapOption = new("--fault-on-tap") { Description = "Development: throw an exception on this press (1 is the first), to try the crash report." };
    public static readonly Option<string?> PreviewOption = new("--preview") { Description = "Development: put the play screen into a state for a capture: drive (tap free buses), complete (open level complete) or settings." };

    /// <summary>The window size of --size, or none when it is absent or unreadable.</summary>
    public (int w, int h)? WindowSize()
    {
        // An absent or blank size is no mistake, so it returns without the log line below.
        if (string.IsNullOrWhiteSpace(size)) return null;
        // Lower case lets 540X960 through. A second x, as in 540x960x2, makes three parts and
        // falls to the log line.
        var parts = size.ToLowerInvariant().Split('x');
        // Each side may be 64 to 8192, both included. TryParse ignores spaces around a number, so
        // "540 x 960" reads as 540 by 960.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 && w <= 8192 && h <= 8192)
            return (w, h);
        Engine.Log.Info($"--size \"{size}\" is not WIDTHxHEIGHT; using the default window");
        return null;
    }

    public static RootCommand BuildRootCommand()
    {
        var root = new RootCommand("Curbside: tap the buses out of the lot and get everyone home.");
        // An option left out of this array isn't recognised on the command line, even though its
        // static field exists.
        foreach (var o in new Option[] { DataDirOption, FramesOption, HeadlessOption, ShotOption, AfterOption, SeedOption, LevelOption, QuickLoadOption, RecordOption, SizeOption, PreviewOption, FaultOnTapOption })
            root.Options.Add(o);
        root.SetAction(parse =>
        {
            // Values are looked up by the same Option instances that were registered above, not by
            // name.
            var options = new RunOptions
            {
                dataDir = parse.GetValue(DataDirOption),
                frames = parse.GetValue(FramesOption),
                headless = parse.GetValue(HeadlessOption),
                shotFile = parse.GetValue(ShotOption),
                after = parse.GetValue(AfterOption),
                seed = parse.GetValue(SeedOption),
                level = parse.GetValue(LevelOption),
                quickLoad = parse.GetValue(QuickLoadOption),
                recordFile = parse.GetValue(RecordOption),
                size = parse.GetValue(SizeOption),
                preview = parse.GetValue(PreviewOption),
                faultOnTap = parse.GetValue(FaultOnTapOption),
            };
            if (options.Problem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            // Comes after Problem, so a check reports bad options with status 2 and good ones with
            // 0, without starting the game.
            if (Program.checkOnly) return 0;
            return GameRunner.Run(options);
        });
        foreach (var verb in Verbs.VerbList.All()) root.Subcommands.Add(verb);
        return root;
    }
}
