using System.Numerics;

namespace Curbside.Engine;

/// <summary>
/// The primary pointer (mouse or first touch) and keys, as the host fed them for this frame.
/// Screen points are pixels with the origin at the bottom-left corner and y growing upward.
/// </summary>
public static class Input
{
    static bool ModalUp() => World.Current?.ui.modalUp ?? false;
    static InputState S => World.Current?.input ?? throw new InvalidOperationException("No world is running.");

    public static Vector3 mousePosition => new(S.pointer.X, S.pointer.Y, 0);
    /// <summary>Button 0 is the primary pointer (left button or touch); 2 is the middle button.</summary>
    /// <summary>A press this frame; none while a modal screen is up (its backdrop and buttons take every tap).</summary>
    public static bool GetMouseButtonDown(int button) => (button == 0 ? S.down : button == 2 && S.middleDown) && !ModalUp();
    public static bool GetMouseButton(int button) => (button == 0 ? S.held : button == 2 && S.middleHeld) && !ModalUp();
    public static bool GetMouseButtonUp(int button) => button == 0 ? S.up : button == 2 && S.middleUp;
    public static int touchCount => S.held || S.down || S.up ? 1 : 0;
    /// <summary>Wheel notches turned this frame; positive away from the user.</summary>
    public static float mouseScrollDelta => S.scroll;
    /// <summary>A key pressed this frame; nothing while a modal screen is up (it takes every key).</summary>
    public static bool GetKeyDown(Key key) => S.keysDown.Contains(key) && !ModalUp();
    public static bool GetKey(Key key) => S.keysHeld.Contains(key) && !ModalUp();
    /// <summary>The characters typed this frame, in order (keyboard layout applied by the host).</summary>
    public static string inputString => S.typed;
    /// <summary>The system clipboard's text ("" when it holds none); setting it puts text there.</summary>
    public static string clipboard
    {
        get => S.clipboard.GetText() ?? "";
        set => S.clipboard.SetText(value);
    }
    /// <summary>Set when a UI element took this frame's press, so the board must ignore it.</summary>
    public static bool pointerOverUI => S.PointerOverUI();
}

public enum Key
{
    Escape, F11, F12, Space, Enter, Backspace, Left, Right, Up, Down, S, R, N, P, Delete,
    // The level editor's keys.
    F5, Z, Y, E, Q, M, G, Minus, Equal, Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7,
    LeftShift, RightShift, LeftControl, RightControl,
    Tab, A, C, D, F, O, V, F6, KeypadPlus, KeypadMinus, Home,
}

/// <summary>Where copy and paste go: the desktop's clipboard in a window, a plain string headless.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this world alone (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? text;
    public string? GetText() => text;
    public void SetText(string value) => text = value;
}

/// <summary>The host writes here before each frame; the engine reads it during the frame.</summary>
public sealed class InputState
{
    internal Vector2 pointer;
    internal bool down, held, up, pointerOverUI;
    // On a frame with no press, hold or release nothing routes the pointer, and the look for a UI target under
    // it waits until someone asks: the walk over every screen is a good part of an idle frame otherwise.
    internal UI.UiSystem? overUIProbe;
    internal readonly HashSet<Key> keysDown = new();
    internal readonly HashSet<Key> keysHeld = new();

    bool nextDown, nextHeld, nextUp;
    Vector2 nextPointer;
    readonly HashSet<Key> nextKeysDown = new();
    readonly HashSet<Key> nextKeysHeld = new();
    internal float scroll;
    float nextScroll;
    internal string typed = "";
    readonly System.Text.StringBuilder nextTyped = new();
    internal bool middleDown, middleHeld, middleUp;
    bool nextMiddleDown, nextMiddleHeld, nextMiddleUp;
    public IClipboard clipboard = new MemoryClipboard();

    /// <summary>Characters typed for the next frame.</summary>
    public void QueueText(string text) => nextTyped.Append(text);

    /// <summary>Feeds the middle button for the next frame.</summary>
    public void SetMiddleButton(bool pressed)
    {
        if (pressed && !nextMiddleHeld && !middleHeld) nextMiddleDown = true;
        if (!pressed && (middleHeld || nextMiddleHeld)) nextMiddleUp = true;
        nextMiddleHeld = pressed;
    }

    /// <summary>Feeds the pointer for the next frame (screen pixels, origin bottom-left).</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        nextPointer = position;
        if (pressed && !nextHeld && !held) nextDown = true;
        if (pressed && !nextHeld && held && up) nextDown = true;
        if (!pressed && (held || nextHeld)) nextUp = true;
        nextHeld = pressed;
    }

    /// <summary>Adds wheel notches for the next frame.</summary>
    public void AddScroll(float notches) => nextScroll += notches;

    /// <summary>A press and release at one point, spread over two frames as a real tap would be.</summary>
    public void QueueKey(Key key, bool pressed)
    {
        if (pressed) { if (!keysHeld.Contains(key)) nextKeysDown.Add(key); nextKeysHeld.Add(key); }
        else nextKeysHeld.Remove(key);
    }

    internal void BeginFrame()
    {
        pointer = nextPointer;
        down = nextDown; held = nextHeld; up = nextUp;
        nextDown = false; nextUp = false;
        pointerOverUI = false;
        overUIProbe = null;
        keysDown.Clear();
        foreach (var k in nextKeysDown) keysDown.Add(k);
        nextKeysDown.Clear();
        scroll = nextScroll;
        nextScroll = 0f;
        typed = nextTyped.Length == 0 ? "" : nextTyped.ToString();
        nextTyped.Clear();
        middleDown = nextMiddleDown; middleHeld = nextMiddleHeld; middleUp = nextMiddleUp;
        nextMiddleDown = false; nextMiddleUp = false;
        keysHeld.Clear();
        foreach (var k in nextKeysHeld) keysHeld.Add(k);
    }

    internal bool PointerOverUI()
    {
        if (overUIProbe is { } ui)
        {
            overUIProbe = null;
            if (ui.Raycast(pointer) != null) pointerOverUI = true;
        }
        return pointerOverUI;
    }

    /// <summary>The UI marks a press it consumed.</summary>
    public void MarkPointerOverUI() => pointerOverUI = true;
    public Vector2 Pointer => pointer;
    public bool Down => down;
    public bool Held => held;
    public bool Up => up;
}
