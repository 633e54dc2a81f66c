using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>
/// The left button's presses and releases in the order the window system sent them. raylib keeps only the
/// button's state at each poll, so a press and release that arrive between two polls (a touchpad's tap, a quick
/// click, xdotool's "click") leave no trace there; keys have raylib's own queue, the mouse has none.
/// raylib's GLFW is linked in and not exported, so its window's mouse-button callback is found in the window
/// record (the slots GLFW keeps its callbacks in, which raylib fills in a known pattern) and wrapped: ours
/// notes the change and hands it on to raylib's, so raylib sees exactly what it saw before.
/// When the pattern is not found the host falls back to the button's state at each poll.
/// </summary>
static unsafe class ClickQueue
{
    // Process-wide: raylib opens one window per process, and GLFW calls back into a static function.
    const int Capacity = 64;
    static readonly bool[] pressed = new bool[Capacity];
    static readonly Vector2[] at = new Vector2[Capacity];
    static int head, count;

    static nint* slot;
    static delegate* unmanaged<nint, int, int, int, void> original;

    /// <summary>True while the wrapper is in place.</summary>
    public static bool installed => slot != null;

    /// <summary>Wraps the open window's mouse-button callback; logs and leaves everything as it was when it cannot.</summary>
    public static void Install()
    {
        head = count = 0;
        var window = (nint)RL.GetWindowHandle();
        if (window == 0 || !TryCode(out ulong lo, out ulong hi))
        {
            Log.Info("Short clicks: the window's callbacks could not be found; a click shorter than a frame may be missed.");
            return;
        }
        var found = FindMouseButtonSlot((nint*)window, lo, hi);
        if (found == null)
        {
            Log.Info("Short clicks: the window's callbacks could not be found; a click shorter than a frame may be missed.");
            return;
        }
        slot = found;
        original = (delegate* unmanaged<nint, int, int, int, void>)*slot;
        *slot = (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton;
    }

    /// <summary>Puts raylib's callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (slot != null) *slot = (nint)original;
        slot = null;
        original = null;
        head = count = 0;
    }

    /// <summary>The oldest change not yet handed to the game: true for a press, with where the pointer was.</summary>
    public static bool TryTake(out bool press, out Vector2 position)
    {
        if (count == 0) { press = false; position = default; return false; }
        press = pressed[head];
        position = at[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: left button 0; action 1 press, 0 release (2 would be a repeat, which buttons do not send).
        if (button == 0 && action is 0 or 1)
        {
            // A backlog this long means nobody is taking them; the button's state is still read each frame.
            if (count == Capacity) { head = (head + 1) % Capacity; count--; }
            int i = (head + count) % Capacity;
            pressed[i] = action == 1;
            at[i] = RL.GetMousePosition();
            count++;
        }
        original(window, button, action, mods);
    }

    /// <summary>
    /// GLFW's window record ends its callbacks with, in order: position, size, close, refresh, focus, iconify,
    /// maximize, framebuffer size, content scale, mouse button, cursor position, cursor enter, scroll, key,
    /// character, character with modifiers, drop. raylib sets all but close, refresh, framebuffer size,
    /// content scale (unless asked for high density) and character-with-modifiers, so the block reads as
    /// code pointers with a null in those places. The block must be found exactly once.
    /// </summary>
    internal static nint* FindMouseButtonSlot(nint* record, ulong lo, ulong hi)
    {
        // Far more than the record's fixed part (its key table is 349 bytes), far less than its allocation.
        const int Slots = 320;
        bool Code(nint v) => (ulong)v >= lo && (ulong)v < hi;
        nint* match = null;
        for (int i = 0; i + 17 <= Slots; i++)
        {
            nint* b = record + i;
            bool fits = Code(b[0]) && Code(b[1]) && b[2] == 0 && b[3] == 0 && Code(b[4]) && Code(b[5]) && Code(b[6])
                        && b[7] == 0 && Code(b[9]) && Code(b[10]) && Code(b[11]) && Code(b[12]) && Code(b[13])
                        && Code(b[14]) && b[15] == 0 && Code(b[16]);
            if (!fits) continue;
            if (match != null) return null;
            match = b + 9;
        }
        return match;
    }

    /// <summary>The address range of raylib's code, from the process's map of its memory.</summary>
    static bool TryCode(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue;
        hi = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || parts[1].Length < 3 || parts[1][2] != 'x') continue;
                var range = parts[0].Split('-');
                ulong a = Convert.ToUInt64(range[0], 16), b = Convert.ToUInt64(range[1], 16);
                lo = Math.Min(lo, a);
                hi = Math.Max(hi, b);
            }
        }
        catch (IOException) { return false; }
        return hi > lo;
    }
}
