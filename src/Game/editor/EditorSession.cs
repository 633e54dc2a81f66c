using System.Globalization;
using System.Text.RegularExpressions;
using Curbside.Engine;

namespace Curbside.Game.CreateMap;

/// <summary>The kinds of object the editor lays tools over.</summary>
public enum ToolKind { Bus, Garage, Belt }

/// <summary>An object of the level by kind and record number (its place in <c>busDatas</c>, <c>garaDatas</c> or <c>garaMoveDatas</c>).</summary>
public readonly record struct ToolKey(ToolKind kind, int index)
{
    public string field => kind switch { ToolKind.Bus => "busDatas", ToolKind.Garage => "garaDatas", _ => "garaMoveDatas" } + $"[{index}]";
}

/// <summary>What a save to disk came to.</summary>
public enum SaveOutcome { Saved, NeedsConfirm, Refused, Failed }

/// <summary>
/// One designer's editing of one level file: the working asset, where it is saved, the undo and redo
/// history, and the validator's verdict on the current layout. It outlives the editor scene, so a play test
/// or an undo (which rebuild the scene) finds the edits where they were.
/// </summary>
public sealed partial class EditorSession
{
    /// <summary>The session the editor scene edits; set by whoever opens the editor.</summary>
    /// <remarks>Kept by the world: it outlives the scene reloads of undo and the play test.</remarks>
    public static EditorSession? current { get => currentSlot.value; set => currentSlot.value = value; }
    static readonly WorldSlot<EditorSession> currentSlot = new();

    /// <summary>The asset being edited (what <see cref="Controller.Save"/> writes into).</summary>
    public Level level;
    /// <summary>The saved level number the editor runs at: it decides the level position and so the body scale.</summary>
    public int savedLevel;
    /// <summary>Where Ctrl+S writes; null when the level came from nowhere on disk.</summary>
    public string? path;
    /// <summary>The file's generator seed, written back only while the level is unchanged.</summary>
    public readonly long? seed;
    readonly string originalText;

    public readonly LevelValidator validator;
    public bool large;
    public List<LevelProblem> problems = new();
    /// <summary>Indexes of the bus and garage records the problems name.</summary>
    public readonly HashSet<int> badBuses = new(), badGaras = new(), badBelts = new();

    readonly Stack<string> undo = new(), redo = new();
    string lastText;
    /// <summary>The level as the file on disk has it: what was opened, or what was last saved.</summary>
    string savedText;

    /// <summary>Set while the edited level is being played in the game.</summary>
    public bool playing;
    /// <summary>What the editor has selected, kept across the scene's rebuilds (undo, redo, paste, the play test).</summary>
    public List<ToolKey> selection = new();
    /// <summary>Where the designer was looking (zoom, pan, plan or game view), kept across rebuilds.</summary>
    public float zoom = 1f;
    public System.Numerics.Vector2 pan;
    public bool gameView;
    /// <summary>The bot's last verdict on this level, and the one being worked out.</summary>
    public EditorVerdict? verdict;
    public Task<EditorVerdict>? verdictRunning;
    /// <summary>The level text the running verdict was asked for.</summary>
    public string? verdictAskedFor;
    /// <summary>The last message for the designer (saved, refused, exported …).</summary>
    public string status = "";
    /// <summary>A message for after the scene rebuild an edit is about to cause.</summary>
    public string? pendingStatus;
    /// <summary>The selected queue entry of the one selected garage or belt, kept across rebuilds.</summary>
    public int queueEntry = -1;
    /// <summary>The snap grid (0: off), kept across rebuilds.</summary>
    public float snapStep;
    /// <summary>Where edits not saved are kept when the designer leaves them (the data folder); null: nowhere.</summary>
    public string? keepFolder;
    /// <summary>The folder a new level's Save as starts in.</summary>
    public string? folder;

    public EditorSession(Level level, int savedLevel, string? path, long? seed, LevelValidator? validator = null)
    {
        this.level = level;
        this.savedLevel = Math.Max(1, savedLevel);
        this.path = path;
        this.seed = seed;
        this.validator = validator ?? new LevelValidator();
        large = this.validator.geometry.IsLarge(MngLogic.GetIndexLevel(this.savedLevel));
        NormalizeAngles(level);
        originalText = LevelJson.Write(level);
        lastText = originalText;
        savedText = originalText;
        Validate();
    }

    public string fileName => path != null ? Path.GetFileName(path) : level.name + ".json";
    /// <summary>The text of the level as it stands now (without the seed).</summary>
    public string currentText => LevelJson.Write(level);
    public bool canUndo => undo.Count > 0;
    public bool canRedo => redo.Count > 0;
    /// <summary>True when the level differs from what was opened.</summary>
    public bool changed => LevelJson.Write(level) != originalText;
    /// <summary>True when the level differs from the file on disk.</summary>
    public bool unsaved => LevelJson.Write(level) != savedText;

    static void NormalizeAngles(Level level)
    {
        foreach (var b in level.busDatas) b.angle = Controller.Normalize(b.angle);
        foreach (var g in level.garaDatas) g.angle = Controller.Normalize(g.angle);
    }

    /// <summary>A deep copy, for the game's set-up to draw its garage queues into without touching the edited asset.</summary>
    public static Level Clone(Level level) => new()
    {
        name = level.name,
        busDatas = level.busDatas.Select(b => new BusData(b.angle, b.pos, b.isMask, b.indexType, b.indexColor)).ToArray(),
        garaDatas = level.garaDatas.Select(g => new GaraData(g.angle, g.pos, (Vector2Int[])g.buss.Clone())).ToArray(),
        garaMoveDatas = level.garaMoveDatas.Select(m => new GaraMoveData(m.pos, (Vector2Int[])m.buss.Clone())).ToArray(),
    };

    // ---------------- history ----------------

    /// <summary>
    /// Records the level as it now stands (after the controller saved the tools into it): the state before
    /// goes on the undo stack when anything changed. Returns true when it did.
    /// </summary>
    public bool Commit()
    {
        string now = LevelJson.Write(level);
        if (now == lastText) return false;
        undo.Push(lastText);
        redo.Clear();
        lastText = now;
        Validate();
        return true;
    }

    /// <summary>Steps back one change; the caller rebuilds the scene from <see cref="level"/>.</summary>
    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    bool Step(Stack<string> from, Stack<string> to)
    {
        if (from.Count == 0) return false;
        to.Push(lastText);
        lastText = from.Pop();
        level = Restore(lastText, level.name);
        Validate();
        return true;
    }

    static Level Restore(string text, string name)
    {
        var restored = LevelJson.Read(text, name + ".json") ?? throw new InvalidOperationException("the editor's own snapshot did not read back");
        restored.name = name;
        return restored;
    }

    // ---------------- validation ----------------

    [GeneratedRegex(@"(busDatas|garaDatas|garaMoveDatas)\[(\d+)\]")]
    private static partial Regex RecordRef();

    /// <summary>Buses and garages the check finds can never drive out, in any order.</summary>
    public int stuckCount => problems.Count(p => p.message.Contains("can never drive out", StringComparison.Ordinal));

    /// <summary>Runs the level check on the working asset and notes which records it names.</summary>
    public void Validate()
    {
        problems = validator.Check(level, fileName, large);
        badBuses.Clear();
        badGaras.Clear();
        badBelts.Clear();
        foreach (var p in problems)
            foreach (var k in KeysIn(p))
                (k.kind == ToolKind.Bus ? badBuses : k.kind == ToolKind.Garage ? badGaras : badBelts).Add(k.index);
    }

    /// <summary>The records a problem names, in the order it names them (the field's first).</summary>
    public static List<ToolKey> KeysIn(LevelProblem p)
    {
        var keys = new List<ToolKey>();
        foreach (Match m in RecordRef().Matches(p.field + " " + p.message))
        {
            int i = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var kind = m.Groups[1].Value switch { "busDatas" => ToolKind.Bus, "garaDatas" => ToolKind.Garage, _ => ToolKind.Belt };
            var k = new ToolKey(kind, i);
            if (!keys.Contains(k)) keys.Add(k);
        }
        return keys;
    }

    // ---------------- saving ----------------

    /// <summary>The text a save writes: the level file format, with the seed only while the level is unchanged.</summary>
    public string FileText() => LevelJson.Write(level, changed ? null : seed);

    /// <summary>
    /// Writes the level to <see cref="path"/> through a temporary file and a rename, so a crash leaves either
    /// the old file or the new one. A level the validator rejects is written only when <paramref name="confirmed"/>;
    /// one the level reader itself would turn away is never written.
    /// </summary>
    public SaveOutcome SaveFile(bool confirmed)
    {
        if (path == null)
        {
            status = "No file to save to.";
            return SaveOutcome.Failed;
        }
        Validate();
        string text = FileText();
        if (LevelJson.Read(text, fileName) == null)
        {
            status = $"Not saved: the game could not read {fileName} back.";
            Log.Error("editor: " + status);
            return SaveOutcome.Refused;
        }
        if (problems.Count > 0 && !confirmed)
        {
            status = $"{problems.Count} problem(s): press Ctrl+S again (or Save anyway) to save all the same.";
            return SaveOutcome.NeedsConfirm;
        }
        try
        {
            WriteAtomically(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            status = $"Not saved: {e.Message}";
            Log.Error($"editor: {fileName} could not be saved ({e.Message})");
            return SaveOutcome.Failed;
        }
        savedText = LevelJson.Write(level);
        status = problems.Count > 0 ? $"Saved {fileName} with {problems.Count} problem(s)." : $"Saved {fileName}.";
        Log.Info("editor: " + status + " (" + path + ")");
        return SaveOutcome.Saved;
    }

    /// <summary>Temporary file beside the target, flushed to disk, then renamed over it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// When the editor closes with changes not saved, they are kept in <paramref name="folder"/> (the data
    /// folder, never the level folder the game reads) rather than lost. Returns the file written, or null.
    /// </summary>
    public string? KeepUnsaved(string folder)
    {
        if (!unsaved) return null;
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string target = Path.Combine(folder, $"{stem}-unsaved-{DateTime.Now:yyyyMMdd-HHmmss}.json");
        try
        {
            WriteAtomically(target, FileText());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"editor: the unsaved changes of {fileName} could not be kept in {folder} ({e.Message})");
            return null;
        }
        Log.Info($"editor: {fileName} was closed with changes not saved; they are kept in {target}");
        return target;
    }

    // ---------------- opening ----------------

    /// <summary>
    /// Opens a level file. With no <paramref name="savedLevel"/>, a file named by a level number runs at that
    /// asset's first play position (so it shows the bodies the game would), any other at position
    /// <see cref="MngPool.largeBodyLevelLimit"/> (template scale). Null, with an error line, when it does not read.
    /// </summary>
    public static EditorSession? OpenFile(string path, int? savedLevel)
    {
        string text;
        try { text = Engine.Storage.FileCheck.ReadAllText(path, LevelJson.maxTextLength); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"editor: cannot read {path} ({e.Message})");
            return null;
        }
        var level = LevelJson.Read(text, Path.GetFileName(path));
        if (level == null) return null;
        int at = savedLevel ?? PositionOfFile(path);
        return new EditorSession(level, at, path, LevelJson.ReadSeed(text));
    }

    static int PositionOfFile(string path)
    {
        string stem = Path.GetFileNameWithoutExtension(path);
        if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            var positions = LevelValidator.PositionsOf(number, MngLogic.configLv);
            if (positions.Length > 0) return positions[0];
        }
        return MngPool.largeBodyLevelLimit;
    }

    /// <summary>The authoring number of the asset the game plays for saved level <paramref name="savedLevel"/>.</summary>
    public static int AssetNumberFor(int savedLevel)
    {
        int position = MngLogic.GetIndexLevel(Math.Max(1, savedLevel));
        var table = MngLogic.configLv;
        return position <= table.Length ? table[position - 1] : position;
    }

    /// <summary>Opens the file of the asset the game plays for saved level <paramref name="savedLevel"/> in <paramref name="directory"/>.</summary>
    public static EditorSession? OpenLevel(string directory, int savedLevel)
    {
        int number = AssetNumberFor(savedLevel);
        string path = Path.Combine(directory, LevelLibrary.FileName(number));
        if (!File.Exists(path))
        {
            Log.Error($"editor: level {savedLevel} plays {LevelLibrary.FileName(number)}, which is not in {directory}");
            return null;
        }
        var session = OpenFile(path, savedLevel);
        return session;
    }
}
