namespace Curbside.Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int width = 540;
    public int height = 960;
    public string title = "Curbside";
    /// <summary>Stop after this many frames (exit code 0).</summary>
    public int? frames;
    /// <summary>Save the window to this PNG after <see cref="shotAfter"/> seconds, then stop.</summary>
    public string? shotFile;
    public float shotAfter;
    /// <summary>Where F12 screenshots go.</summary>
    public string screenshotDir = ".";
    /// <summary>Folder with fonts and other shipped files.</summary>
    public string contentDir = "content";
}

/// <summary>The real window: the same frame loop as headless, plus drawing, input and sound.</summary>
public static class RaylibHost
{
    /// <summary>Runs until the window closes or the options say stop; returns the process exit code.</summary>
    public static int Run(World world, WindowOptions options) => throw new NotImplementedException();
}
