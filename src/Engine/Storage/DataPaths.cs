namespace Curbside.Engine.Storage;

/// <summary>
/// The player's data folder (preferences, the log, screenshots, the device id, crash reports): the override given
/// on the command line or by a test, else the system's own place for it (<see cref="PlatformRoot"/>).
/// Converts to its <see cref="root"/> path, so it can be passed wherever a folder name is wanted.
/// </summary>
public sealed class DataPaths
{
    /// <summary>The systems with a data-folder rule of their own.</summary>
    public enum Os { Linux, Windows, MacOS }

    public static Os RunningOs =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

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
    public static DataPaths Resolve(string? overrideDir, AppIdentity app)
    {
        string root = Choose(overrideDir, app);
        var paths = new DataPaths(root);
        try
        {
            paths.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing home should not stop the game: play on from a temporary folder.
            var fallback = new DataPaths(Path.Combine(Path.GetTempPath(), app.dataFolder + "-" + Environment.UserName));
            Log.Error($"cannot create data folder {root} ({e.Message}); using {fallback.root} for this run");
            fallback.Create();
            paths = fallback;
        }
        current = paths;
        return paths;
    }

    static string Choose(string? overrideDir, AppIdentity app)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return PlatformRoot(RunningOs, Environment.GetEnvironmentVariable, home, app);
    }

    /// <summary>
    /// Where <paramref name="os"/> keeps a program's data: <c>$XDG_DATA_HOME/</c>its data folder (else
    /// <c>~/.local/share/</c>its data folder) on Linux, <c>%LOCALAPPDATA%\</c>its title folder on Windows, and
    /// <c>~/Library/Application Support/</c>its title folder on macOS. Paths are joined with that system's separator, so
    /// any system's rule can be asked for on any other.
    /// </summary>
    public static string PlatformRoot(Os os, Func<string, string?> env, string home, AppIdentity app)
    {
        switch (os)
        {
            case Os.Windows:
            {
                // Local, not roaming: the log, screenshots and crash reports have no business following a profile.
                string? local = env("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local) || !IsWindowsRooted(local)) local = Join('\\', home, "AppData", "Local");
                return Join('\\', local, app.titleFolder);
            }
            case Os.MacOS:
                return Join('/', home, "Library", "Application Support", app.titleFolder);
            default:
            {
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return Join('/', xdg, app.dataFolder);
                return Join('/', home, ".local", "share", app.dataFolder);
            }
        }
    }

    static bool IsWindowsRooted(string p) =>
        (p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/') || p.StartsWith(@"\\", StringComparison.Ordinal);

    static string Join(char separator, string first, params string[] rest)
    {
        var sb = new System.Text.StringBuilder(first.TrimEnd(separator));
        foreach (var part in rest) sb.Append(separator).Append(part);
        return sb.ToString();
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
