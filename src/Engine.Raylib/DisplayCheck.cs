using System.Runtime.InteropServices;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Whether a window can be opened, asked before raylib is. raylib's GLFW (built for X11 only) that finds no
/// display does not make InitWindow fail: the process dies of a segmentation fault inside it. So the host
/// connects to the display itself first, as GLFW would, and lets it go again.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The line a window run that cannot open fails with, or null when the display answers.</summary>
    public static string? Problem() => WhyNot() is { } why ? $"The window could not be opened (no display: {why})." : null;

    /// <summary>Why no window can be opened here, or null when the display answers.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"the display \"{name}\" cannot be opened";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) cannot be loaded";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
