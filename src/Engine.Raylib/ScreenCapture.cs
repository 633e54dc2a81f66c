using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>Saves what has been drawn so far this frame (call after drawing, before the frame is shown).</summary>
public static class ScreenCapture
{
    /// <summary>Writes the current frame as a PNG; false (with a log line) when it cannot be written.</summary>
    public static bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for {path} cannot be made: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (!ok) Log.Error($"Screenshot could not be written to {path}");
        return ok;
    }

    /// <summary>
    /// The native library saves its own "screenshotNNN.png" into the working folder on F12; ours goes to the
    /// screenshot folder with a time stamp, so the stray copy it just made is removed.
    /// </summary>
    internal static void RemoveNativeDuplicate()
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!name[10..].All(char.IsAsciiDigit)) continue;
                if (DateTime.Now - File.GetLastWriteTime(path) < TimeSpan.FromSeconds(3)) File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
