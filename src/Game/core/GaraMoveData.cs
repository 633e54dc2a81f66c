using System.Numerics;

namespace Curbside.Game;

/// <summary>One moving garage: a conveyor carrying buses past the lot. It has no angle.</summary>
public sealed class GaraMoveData
{
    public Vector3 pos;
    /// <summary>One entry per bus on the belt (x = body type, y = colour); re-drawn at set-up like a garage's.</summary>
    public Vector2Int[] buss;

    public GaraMoveData(Vector3 pos, Vector2Int[] buss)
    {
        this.pos = pos;
        this.buss = buss;
    }
}
