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
    public static bool GetMouseButtonDown(int button) => button == 0 && S.down;
    public static bool GetMouseButton(int button) => button == 0 && S.held;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.up;
    public static int touchCount => S.held || S.down || S.up ? 1 : 0;
    /// <summary>Wheel notches turned this frame; positive away from the user.</summary>
    public static float mouseScrollDelta => S.scroll;
    /// <summary>A key pressed this frame; nothing while a modal screen is up (it takes every key).</summary>
    public static bool GetKeyDown(Key key) => S.keysDown.Contains(key) && !ModalUp();
    public static bool GetKey(Key key) => S.keysHeld.Contains(key) && !ModalUp();
    /// <summary>Set when a UI element took this frame's press, so the board must ignore it.</summary>
    public static bool pointerOverUI => S.PointerOverUI();
}

public enum Key
{
    Escape, F11, F12, Space, Enter, Backspace, Left, Right, Up, Down, S, R, N, P, Delete,
    // The level editor's keys.
    F5, Z, Y, E, Q, M, G, Minus, Equal, Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7,
    LeftShift, RightShift, LeftControl, RightControl,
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
