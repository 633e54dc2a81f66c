/*
 * Opens a level in an EditorSession and hands it to one of three uses: the editor window, a JSON
 * export to standard output, or a load-and-save round trip to a file. Open comes first each time;
 * it replaces the global PlayerPrefs store, checks the options and returns null for what it
 * refuses, which Window, Export and Roundtrip turn into status 2. The two headless uses share the
 * setup in Headless and dispose its world themselves. Window puts the global settings, platform
 * and session in place before it loads the editor scene and runs the host.
 */
using System.CommandLine;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Curbside.Game;
using Curbside.Game.CreateMap;

namespace Curbside.App.Verbs;

/// <summary>`editor`: the level editor in the window, and its headless export and round trip.</summary>
public static class EditorVerb
{
    /// <summary>
    /// A method rather than a shared field, so each command gets its own option object and reads
    /// its value through that one. Null means not given, which Open passes on to OpenFile and turns
    /// into 1 for OpenLevel.
    /// </summary>
    static Option<int?> LevelOption() => new("--level") { Description = "Saved level number to edit: the editor opens the level file the game plays for it (default 1)." };
    static Option<string?> FileOption() => new("--file") { Description = "Level file to edit instead, e.g. a copy outside content/." };
    static Option<string?> DirOption() => new("--dir") { Description = "Level folder for --level; default content/levels under the current folder if there is one, else the one next to the program." };

    public static Command Build()
    {
        var level = LevelOption();
        var file = FileOption();
        var dir = DirOption();
        var cmd = new Command("editor", "The level editor: drag, turn and colour the buses and garages of a level, check it live, save it, play it.");
        foreach (var o in new Option[] { level, file, dir, RunOptions.DataDirOption, RunOptions.ShotOption, RunOptions.AfterOption, RunOptions.FramesOption })
            cmd.Options.Add(o);
        // Open runs as an argument, so the level is opened and its faults reported before Window
        // looks at the other options.
        cmd.SetAction(parse => Window(
            Open(parse.GetValue(level), parse.GetValue(file), parse.GetValue(dir)),
            parse.GetValue(RunOptions.DataDirOption), parse.GetValue(RunOptions.ShotOption), parse.GetValue(RunOptions.AfterOption),
            parse.GetValue(RunOptions.FramesOption)));
        cmd.Subcommands.Add(BuildExport());
        cmd.Subcommands.Add(BuildRoundtrip());
        return cmd;
    }

    static Command BuildExport()
    {
        var level = LevelOption();
        var file = FileOption();
        var dir = DirOption();
        var cmd = new Command("export", "Print the editor's JSON export of a level to standard output.");
        foreach (var o in new Option[] { level, file, dir }) cmd.Options.Add(o);
        cmd.SetAction(parse => Export(Open(parse.GetValue(level), parse.GetValue(file), parse.GetValue(dir))));
        return cmd;
    }

    static Command BuildRoundtrip()
    {
        var level = LevelOption();
        var file = FileOption();
        var dir = DirOption();
        var output = new Option<string>("--out") { Description = "Where to write the saved level.", Required = true };
        var cmd = new Command("roundtrip", "Load a level into the editor, save it, and write the result to --out.");
        foreach (var o in new Option[] { level, file, dir, output }) cmd.Options.Add(o);
        cmd.SetAction(parse => Roundtrip(Open(parse.GetValue(level), parse.GetValue(file), parse.GetValue(dir)), parse.GetValue(output)!));
        return cmd;
    }

    /// <summary>The source tree's levels when run from the repository, so the committed files are what is edited.</summary>
    public static string ResolveDir(string? dir)
    {
        // A folder that was given is returned as it is, without a look at the disk; Open checks it
        // beforehand. An empty text counts as not given.
        if (!string.IsNullOrEmpty(dir)) return dir;
        string local = Path.Combine(Environment.CurrentDirectory, "content", "levels");
        return Directory.Exists(local) ? local : LevelLibrary.defaultDirectory;
    }

    /// <summary>
    /// The in-memory store has to be in use before the two SetInt calls, or they would land in the
    /// store that was current until then. Null tells the caller to stop with status 2.
    /// </summary>
    static EditorSession? Open(int? level, string? file, string? dir)
    {
        // The editor works on its own copy of the preferences: a play test must not move the player's saved level.
        PlayerPrefs.Use(PrefsStore.InMemory());
        // A play test goes straight to the board: today's calendar has shown itself and the tutorials are done.
        PlayerPrefs.SetInt("OpenDaily0", 1);
        PlayerPrefs.SetInt(PrefKeys.Tutorial, 2);
        if (level is int n && n < 1)
        {
            Console.Error.WriteLine($"editor: --level {n}: level numbers start at 1");
            return null;
        }
        if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(file, f => PathArgs.File("editor: --file", f, LevelJson.maxTextLength)),
                PathArgs.IfGiven(dir, d => PathArgs.Folder("editor: --dir", d))))) return null;
        // --file wins over --dir, which is then checked but not used to open the level. Only the
        // folder way falls back to level 1; OpenFile gets the null and can tell that no level was
        // named.
        var session = file != null ? EditorSession.OpenFile(file, level) : EditorSession.OpenLevel(ResolveDir(dir), level ?? 1);
        if (session == null) Console.Error.WriteLine("editor: the level could not be opened (see the log line above)");
        return session;
    }

    /// <summary>Log lines of a headless verb go to standard error, so standard output holds only its result.</summary>
    sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Console.Error.WriteLine(level == LogLevel.Error ? "[error] " + message : message);
    }

    /// <summary>
    /// Console logging goes off and the sink to standard error takes its place before the world is
    /// built, so log lines from the setup stay out of standard output too. The caller owns the
    /// world and must dispose it, as both callers do in a finally.
    /// </summary>
    static HeadlessHost Headless()
    {
        Log.consoleEnabled = false;
        Log.AddSink(new StandardErrorSink());
        var world = new World(1);
        world.MakeCurrent();
        Platform.current = new FakePlatform();
        Scenes.Register(world);
        return new HeadlessHost(world);
    }

    public static int Export(EditorSession? session)
    {
        if (session == null) return 2;
        // The session was opened before this call, so a check-only run has still tried to read the
        // level.
        if (Program.checkOnly) return 0;
        var host = Headless();
        try
        {
            string? text = EditorRun.Export(host, GameArt.Content, session);
            if (text == null) return 1;
            Console.Out.WriteLine(text);
            return 0;
        }
        finally { host.world.Dispose(); }
    }

    public static int Roundtrip(EditorSession? session, string output)
    {
        if (session == null) return 2;
        // The target is checked before the world is built, so a refused path costs no editor run.
        if (PathArgs.Refused(PathArgs.Output("editor roundtrip: --out", output))) return 2;
        if (Program.checkOnly) return 0;
        var host = Headless();
        try
        {
            string? text = EditorRun.Roundtrip(host, GameArt.Content, session);
            if (text == null) return 1;
            // Written only once the text is there, so a run that yields none leaves an existing
            // file at the target as it was.
            EditorSession.WriteAtomically(output, text);
            Console.Out.WriteLine($"editor: {session.fileName} -> {output}{(session.problems.Count > 0 ? $" ({session.problems.Count} problems)" : "")}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"editor: cannot write {output} ({e.Message})");
            return 2;
        }
        finally { host.world.Dispose(); }
    }

    static int Window(EditorSession? session, string? dataDir, string? shot, float after, int? frames)
    {
        if (session == null) return 2;
        if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(dataDir, d => PathArgs.OutputFolder("editor: --data-dir", d)),
                PathArgs.IfGiven(shot, s => PathArgs.Output("editor: --shot", s))))) return 2;
        // IsFinite is needed for NaN, which fails both comparisons after it and would otherwise
        // pass as a valid delay.
        if (!float.IsFinite(after) || after < 0 || after > RunOptions.MaxAfterSeconds)
        {
            Console.Error.WriteLine($"editor: --after must be a number of seconds from 0 to {RunOptions.MaxAfterSeconds:0}, not {after}.");
            return 2;
        }
        if (frames is int f && f < 1)
        {
            Console.Error.WriteLine($"editor: --frames must be 1 or more, not {f}.");
            return 2;
        }
        // The world, the log file sink and the window come after this point, so a check-only run
        // makes none of them.
        if (Program.checkOnly) return 0;
        using var world = new World(1);
        world.MakeCurrent();
        var paths = DataPaths.Resolve(dataDir, Identity.Curbside);
        // The settings are loaded first and the advertising switch is set on top, so a value in
        // the loaded settings cannot turn it back on.
        GameSettings.current = GameSettings.Load(GameRunner.ContentDir, paths, Identity.Curbside.environmentPrefix);
        // A designer's tool: no advertising, so no consent form or opening ad over the board being edited.
        GameSettings.current[Curbside.Game.WaterfallAds.Mng.EnabledSetting] = "false";
        Log.AddSink(new FileLogSink(paths.logs, Identity.Curbside.logFileName));
        Platform.current = new DesktopPlatform(dataDir: paths, defaultPackageId: Identity.Curbside.packageId);
        world.framePacer = new RealTimePacer(60);
        // The session is shared through a static, set before the scene loads. When the host
        // returns it is read again, since another session may have taken its place by then, and
        // unsaved work is kept from that one.
        EditorSession.current = session;
        session.keepFolder = Path.Combine(paths.root, "editor");
        session.folder = ResolveDir(null);
        // The bot plays the edited level among the files of its own level folder, or the shipped ones for a loose file.
        string? own = session.path != null ? Path.GetDirectoryName(Path.GetFullPath(session.path)) : null;
        // A folder counts as a level folder when it has the file of level 1. A level in
        // content/levels is thus played among its neighbours there, a lone copy elsewhere among
        // the files of the folder ResolveDir finds.
        string levelDir = own != null && File.Exists(Path.Combine(own, LevelLibrary.FileName(1))) ? own : ResolveDir(null);
        // Only the delegate is stored here; a bot run starts when it is called, and makes its
        // temporary level folder under `editor` in the data folder.
        EditorVerdict.runner = (request, cancel) => EditorBot.Run(request, levelDir, Path.Combine(paths.root, "editor"), cancel);
        Scenes.RegisterEditor(world);
        // A won or lost play test reloads through the loading scene; it need not hold its bar for the opening ad.
        LoadScene.firstPassSeconds = 1f;
        GameServices.Start(paths.root);
        SceneManager.LoadScene(EditorScene.Name);
        Log.Info($"editor: editing {session.fileName} at level {session.savedLevel}{(session.path != null ? $" ({session.path})" : "")}");
        int code = Engine.Raylib.RaylibHost.Run(world, new Engine.Raylib.WindowOptions
        {
            width = 1024,
            height = 960,
            title = $"{Identity.Curbside.title} level editor: {(session.path != null ? Path.GetFullPath(session.path) : session.fileName)}",
            frames = frames,
            shotFile = shot,
            shotAfter = after,
            contentDir = GameRunner.ContentDir,
            screenshotDir = paths.screenshots,
            shotPrefix = Identity.Curbside.shotPrefix,
        });
        (EditorSession.current ?? session).KeepUnsaved(Path.Combine(paths.root, "editor"));
        // The host's status is held back until unsaved work has been kept.
        return code;
    }
}
