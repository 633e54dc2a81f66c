namespace Curbside.Engine;

/// <summary>The window's drawable size in pixels, as the host reports it.</summary>
public static class Screen
{
    static World W => World.Current ?? throw new InvalidOperationException("No world is running.");
    public static int width => W.screenWidth;
    public static int height => W.screenHeight;
    /// <summary>The window's title; the host shows it when it changes (null: the title the window opened with).</summary>
    public static string? title
    {
        get => W.windowTitle;
        set => W.windowTitle = value;
    }
}
