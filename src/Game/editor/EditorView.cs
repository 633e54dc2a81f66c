using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game.CreateMap;

/// <summary>
/// The editor's own cameras: one straight-down orthographic copy of each camera the board draws with (same
/// layers, order and clearing), standing in for them while the editor runs. The tools are a plan of the lot,
/// so the view must be one too, whatever angle and lens the game's own view uses; the game's cameras are
/// switched off, not changed, and a play test builds them afresh.
/// </summary>
public sealed class EditorView : Behaviour
{
    public Camera[] cameras = [];
    /// <summary>The game's own cameras this view stands in for, switched off while the plan is shown.</summary>
    public Camera[] originals = [];
    /// <summary>Height the view stands at: above everything the board draws (the queue stands at y 2.9).</summary>
    public const float height = 20f;

    /// <summary>Takes over from <paramref name="board"/> and the cameras riding on it; returns the copy of <paramref name="board"/>.</summary>
    public static Camera Take(Camera board)
    {
        var rig = new GameObject("EditorView");
        var view = rig.AddComponent<EditorView>();
        var list = new List<Camera>();
        var originals = new List<Camera>();
        Camera? main = null;
        foreach (var c in board.gameObject.GetComponentsInChildren<Camera>())
        {
            if (!c.enabled) continue;
            var go = new GameObject("Editor" + c.gameObject.name, rig.transform);
            if (c == board) go.tag = board.gameObject.tag;
            var copy = go.AddComponent<Camera>();
            copy.cullingMask = c.cullingMask;
            copy.depth = c.depth;
            copy.clearFlags = c.clearFlags;
            copy.backgroundColor = c.backgroundColor;
            copy.orthographic = true;
            copy.nearClipPlane = 0.1f;
            copy.farClipPlane = height + 40f;
            list.Add(copy);
            if (c == board) main = copy;
            c.enabled = false;
            originals.Add(c);
        }
        view.cameras = list.ToArray();
        view.originals = originals.ToArray();
        if (list.Count == 0)
        {
            // Nothing to stand in for: keep looking through the board's own camera.
            Destroy(rig);
            return board;
        }
        rig.transform.rotation = MathUtil.Euler(90f, 0f, 0f);
        rig.transform.position = new Vector3(0f, height, 0f);
        return main ?? list[0];
    }

    /// <summary>The game's cameras (true) or the plan's (false); the tags follow, so the board's main camera is the one drawing.</summary>
    public void UseGameCameras(bool game)
    {
        foreach (var c in originals) c.enabled = game;
        foreach (var c in cameras) c.enabled = !game;
    }

    /// <summary>Puts world point (<paramref name="x"/>, 0, <paramref name="z"/>) at the middle of the window, <paramref name="pixelsPerUnit"/> pixels to a world unit.</summary>
    public void Frame(float x, float z, float pixelsPerUnit, float screenHeight)
    {
        transform.position = new Vector3(x, height, z);
        foreach (var c in cameras) c.orthographicSize = screenHeight / (2f * pixelsPerUnit);
    }
}
