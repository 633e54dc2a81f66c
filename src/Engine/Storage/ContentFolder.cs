namespace Curbside.Engine.Storage;

/// <summary>
/// Where the shipped files (levels, settings, fonts, the icon) are: <c>content/</c> next to the executable, or,
/// inside a macOS application bundle (executable in <c>Contents/MacOS</c>), the bundle's <c>Contents/Resources/content</c>.
/// Found from the executable, never from the working folder, so a player may start the game from anywhere.
/// </summary>
public static class ContentFolder
{
    public static string path => Find(AppContext.BaseDirectory);

    public static string Find(string exeDir)
    {
        var beside = Path.Combine(exeDir, "content");
        if (Directory.Exists(beside)) return beside;
        var bundle = Path.GetFullPath(Path.Combine(exeDir, "..", "Resources", "content"));
        return Directory.Exists(bundle) ? bundle : beside;
    }
}
