using System.Runtime.InteropServices;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Whether a window can be opened, asked before raylib is. raylib's GLFW (built for X11 only) that finds no
/// display does not make InitWindow fail: the process dies of a segmentation fault inside it. So the host
/// connects to the display itself first, as GLFW would. The connection is held until raylib has its own
/// (<see cref="Release"/>): an X server whose last client leaves resets itself, and a connection made during the
/// reset fails, which is what GLFW met when the check had just let go (Xvfb with no other client).
/// </summary>
public static class DisplayCheck
{
    // The check's connection, held from the check until the window has opened (or will not be).
    static IntPtr held;

    /// <summary>The line a window run that cannot open fails with, or null when the display answers.</summary>
    public static string? Problem() => WhyNot() is { } why ? $"The window could not be opened (no display: {why})." : null;

    /// <summary>Why no window can be opened here, or null when the display answers (and is held).</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() || held != IntPtr.Zero) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"the display \"{name}\" cannot be opened";
            held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) cannot be loaded";
        }
    }

    /// <summary>Lets the check's connection go, once the window holds its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        _ = XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
