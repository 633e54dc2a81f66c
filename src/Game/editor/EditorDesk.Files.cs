/*
 * Runs the desk's file panel and the moves between levels: save under a path, open a file, or
 * start an empty lot. The panel takes over the inspector, and its path field and row clicks lead
 * to SaveAs or OpenPath, which return null on success or the reason to show. A step that would
 * lose something asks first, then calls the same method again with confirmed set. Opening and
 * starting anew both end in SwitchTo, which hands a fresh session to a reloaded scene, while
 * saving keeps the present session and only changes its path.
 */
using System.Globalization;
using Curbside.Engine;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    public enum FileMode { None, SaveAs, Open }

    FileMode files;
    DeskField? pathField;
    DeskList? fileList;
    /// <summary>
    /// Set when the panel opens; typed relative paths are resolved against it.
    /// </summary>
    string folder = "";

    public FileMode filesShown => files;
    public IReadOnlyList<DeskList.Row> fileRows => fileList?.rows ?? [];

    /// <summary>The folder the file panel lists: the edited file's, else the level folder the editor was started on.</summary>
    string Folder() =>
        session.path != null ? Path.GetDirectoryName(Path.GetFullPath(session.path)) ?? "." : session.folder ?? Environment.CurrentDirectory;

    /// <summary>The file panel in the inspector's place: a path to type, and the folder's level files with their first play positions.</summary>
    public void OpenFiles(FileMode mode)
    {
        // An inspector field still being edited is dropped, not applied, before its widgets are
        // cleared.
        if (focused != null) { focused.Revert(); focused = null; }
        files = mode;
        builtFor = "";
        ClearInspector();
        folder = Folder();
        pathField = DeskField.Make(inspector, "path", 12, 0, 396, Focus);
        // A level with no file yet is offered as new.json in the listed folder.
        pathField.read = () => session.path != null ? Path.GetFullPath(session.path) : Path.Combine(folder, "new.json");
        pathField.apply = typed => mode == FileMode.SaveAs ? SaveAs(typed, confirmed: false) : OpenPath(typed, confirmed: false);
        fields.Add(pathField);
        // While the path field has focus, the button commits the typed text as Enter would.
        // Otherwise it applies the path that read() gives, and shows any refusal itself.
        DeskWidgets.Button(inspector, mode == FileMode.SaveAs ? "Save here" : "Open", 12, 34, 120, 28,
            () => { if (focused == pathField) CommitFocused(false); else if (pathField.apply(pathField.read()) is { } why) Say(why); }, DeskWidgets.faceGood);
        DeskWidgets.Button(inspector, "Cancel (Esc)", 138, 34, 120, 28, CloseFiles);
        fileList = DeskList.Make(inspector, "Files", 12, 68, 396, 7, 24f);
        var rows = new List<DeskList.Row>();
        foreach (var (path, label) in LevelFiles(folder))
        {
            string p = path;
            // LevelFiles returns full paths, so the session's path is made full too before
            // comparing to mark the current file.
            rows.Add(new(label, DeskWidgets.ink, session.path != null && Path.GetFullPath(session.path) == p, () =>
            {
                if (files == FileMode.Open) { if (OpenPath(p, confirmed: false) is { } why) Say(why); }
                else
                {
                    // Focus comes before the value is set, because DeskField.Begin refills the
                    // buffer from read() and would wipe the picked path. In save mode a row only
                    // fills in the path; nothing is written until it is committed.
                    Focus(pathField!);
                    pathField!.value = p;
                    pathField.Show();
                }
            }));
        }
        // Also what an unreadable folder shows, since LevelFiles then returns an empty list.
        if (rows.Count == 0) rows.Add(new($"No level files in {folder}", DeskWidgets.inkSoft, false, null));
        fileList.rows = rows;
        fileList.Show();
        Focus(pathField);
        session.status = mode == FileMode.SaveAs ? "Type where to save (Enter), or pick a file of the folder." : "Pick a level file, or type its path (Enter).";
        Refresh();
    }

    /// <summary>The level files of <paramref name="dir"/>, each with the play positions its number takes.</summary>
    public static List<(string path, string label)> LevelFiles(string dir)
    {
        var list = new List<(string, string)>();
        string[] found;
        try { found = Directory.GetFiles(dir, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return list; }
        // Ordinal order compares characters, not numbers: 10.json comes before 2.json.
        Array.Sort(found, StringComparer.Ordinal);
        foreach (var f in found)
        {
            string name = Path.GetFileName(f);
            string where = "";
            // Only names made purely of digits count as level numbers: "12" parses, while "-3", "1
            // 2" and "new" are listed without a position.
            if (int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                var at = LevelValidator.PositionsOf(n, MngLogic.configLv);
                if (at.Length > 0) where = $"  first played at position {at[0]}";
            }
            list.Add((Path.GetFullPath(f), name + where));
        }
        return list;
    }

    public void CloseFiles()
    {
        // The focused field is let go before the inspector is cleared, so focused does not keep
        // pointing at a removed widget.
        if (focused != null) { focused.Revert(); focused = null; }
        files = FileMode.None;
        pathField = null;
        fileList = null;
        builtFor = "";
        ClearInspector();
        HideConfirm();
        Refresh();
    }

    string? SaveAs(string typed, bool confirmed)
    {
        if (typed.Length == 0) return "Type a file path.";
        string target;
        try { target = Path.GetFullPath(Path.IsPathRooted(typed) ? typed : Path.Combine(folder, typed)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"Not a path: {e.Message}"; }
        if (!target.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return "A level file's name ends in .json.";
        // Saving onto the session's own file needs no confirmation; only another existing file
        // does.
        bool other = session.path == null || Path.GetFullPath(session.path) != target;
        if (other && File.Exists(target) && !confirmed)
        {
            // The lambda holds the resolved target, so Overwrite writes the file that was asked
            // about even if the field's text changes meanwhile. The returned text counts as a
            // refusal, which keeps the field open.
            ShowConfirm("Overwrite", () => { if (SaveAs(target, confirmed: true) is { } why) Say(why); });
            return $"{Path.GetFileName(target)} exists: press Overwrite to save over it.";
        }
        // The tools go into the level first, then Commit, then the file; a failed Save stops
        // before the path or the disk is touched.
        if (!controller.Save()) return "A tool has a colour outside 0-7; see the log.";
        session.Commit();
        string? before = session.path;
        // SaveFile is given no path, so the session's is changed first and put back if the save
        // fails.
        session.path = target;
        var outcome = session.SaveFile(confirmed: true);
        if (outcome != SaveOutcome.Saved)
        {
            session.path = before;
            return session.status;
        }
        // Held across CloseFiles so the save's message is the one left showing.
        string saved = session.status;
        CloseFiles();
        session.status = saved;
        Refresh();
        return null;
    }

    string? OpenPath(string typed, bool confirmed)
    {
        if (typed.Length == 0) return "Type a file path.";
        string target;
        try { target = Path.GetFullPath(Path.IsPathRooted(typed) ? typed : Path.Combine(folder, typed)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"Not a path: {e.Message}"; }
        if (!File.Exists(target)) return $"{target} does not exist.";
        if (!controller.Save()) return "A tool has a colour outside 0-7; see the log.";
        // Committed before the test below, so that the latest edits count as unsaved.
        session.Commit();
        if (session.unsaved && !confirmed)
        {
            ShowConfirm("Discard edits", () => { if (OpenPath(target, confirmed: true) is { } why) Say(why); });
            return $"{session.fileName} has edits not saved: Save first, or press Discard edits (a copy is kept in the data folder).";
        }
        // The file is read before anything is given up: if it fails, the present session simply
        // goes on.
        var next = EditorSession.OpenFile(target, null);
        if (next == null) return $"{Path.GetFileName(target)} does not read as a level; see the log.";
        SwitchTo(next);
        return null;
    }

    /// <summary>An empty lot, saved nowhere yet (Save asks where).</summary>
    public void NewLevel() => NewLevel(confirmed: false);

    void NewLevel(bool confirmed)
    {
        if (!controller.Save()) return;
        session.Commit();
        if (session.unsaved && !confirmed)
        {
            ShowConfirm("Discard edits", () => NewLevel(confirmed: true));
            Say($"{session.fileName} has edits not saved: Save first, or press Discard edits (a copy is kept in the data folder).");
            return;
        }
        // The new session has no path but keeps the saved level number and the validator, and
        // starts in the folder in use now.
        SwitchTo(new EditorSession(new Level { name = "new" }, session.savedLevel, null, null, session.validator) { folder = Folder() });
    }

    /// <summary>Leaves this level for <paramref name="next"/>; edits not saved are kept in the data folder first, as on closing.</summary>
    void SwitchTo(EditorSession next)
    {
        // Must come before current is replaced. It also runs after Discard edits, which is what
        // makes that message's promise of a copy true.
        if (session.keepFolder != null) session.KeepUnsaved(session.keepFolder);
        next.keepFolder = session.keepFolder;
        // Folder() still reads the session being left, so a session without a folder inherits that
        // one's.
        next.folder ??= Folder();
        next.snapStep = session.snapStep;
        next.status = next.path != null ? $"Opened {next.fileName}." : "A new, empty lot: add buses, then Save.";
        Log.Info($"editor: editing {(next.path ?? "a new level")} at level {next.savedLevel}");
        // Set before the load, so the session is in place when the scene starts again.
        EditorSession.current = next;
        SceneManager.LoadScene(EditorScene.Name);
    }
}
