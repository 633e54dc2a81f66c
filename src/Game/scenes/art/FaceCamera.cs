using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// Keeps a flat sign upright and square to the main camera, however its parent turns: a masked bus's "?"
/// must not point the way the bus faces.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}
