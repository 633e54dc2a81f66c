namespace Curbside.Engine.Storage;

/// <summary>
/// The player's data folder (preferences, the log, screenshots, the device id): the override given on the
/// command line or by a test, else <c>$XDG_DATA_HOME/curbside</c>, else <c>~/.local/share/curbside</c>.
/// Converts to its <see cref="root"/> path, so it can be passed wherever a folder name is wanted.
/// </summary>
public sealed class DataPaths
{
    public const string FolderName = "curbside";

    public readonly string root;
    public readonly string logs;
    public readonly string screenshots;

    /// <summary>The folder the last <see cref="Resolve"/> settled on; null before the first call.</summary>
    public static DataPaths? current { get => slot.value; private set => slot.value = value; }

    static readonly WorldSlot<DataPaths> slot = new();

    DataPaths(string root)
    {
        this.root = root;
        logs = Path.Combine(root, "logs");
        screenshots = Path.Combine(root, "screenshots");
    }

    /// <summary>Picks the folder, creates it with its <c>logs</c> and <c>screenshots</c> subfolders, and makes it <see cref="current"/>.</summary>
    public static DataPaths Resolve(string? overrideDir)
    {
        string root = Choose(overrideDir);
        var paths = new DataPaths(root);
        try
        {
            paths.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing home should not stop the game: play on from a temporary folder.
            var fallback = new DataPaths(Path.Combine(Path.GetTempPath(), FolderName + "-" + Environment.UserName));
            Log.Error($"cannot create data folder {root} ({e.Message}); using {fallback.root} for this run");
            fallback.Create();
            paths = fallback;
        }
        current = paths;
        return paths;
    }

    static string Choose(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", FolderName);
    }

    void Create()
    {
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(logs);
        Directory.CreateDirectory(screenshots);
    }

    public static implicit operator string(DataPaths paths) => paths.root;

    public override string ToString() => root;
}
