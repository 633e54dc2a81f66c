using System.Numerics;

namespace Curbside.Game;

/// <summary>One garage at the edge of the lot; it releases its queue of buses one after another.</summary>
public sealed class GaraData
{
    /// <summary>Yaw in degrees, used like a bus's.</summary>
    public float angle;
    /// <summary>Local position under the garage container.</summary>
    public Vector3 pos;
    /// <summary>One entry per bus to release, front first (x = body type, y = colour). Only the count is really authored: set-up re-draws the entries.</summary>
    public Vector2Int[] buss = [];

    public GaraData() { }

    public GaraData(float angle, Vector3 pos, Vector2Int[] buss)
    {
        this.angle = angle;
        this.pos = pos;
        this.buss = buss;
    }
}
