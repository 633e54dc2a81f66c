using System.Numerics;

namespace Curbside.Game;

/// <summary>One bus standing in the lot when the level starts.</summary>
public sealed class BusData
{
    /// <summary>Yaw in degrees; the bus stands at local Euler angles (0, angle, 0).</summary>
    public float angle;
    /// <summary>Local position under the bus container.</summary>
    public Vector3 pos;
    /// <summary>Shows a question mark and a grey body until its way out is free.</summary>
    public bool isMask;
    /// <summary>Body type: index into the pool's body templates; the body's chair count is the capacity.</summary>
    public int indexType;
    /// <summary>Colour index 0 to 7.</summary>
    public int indexColor;

    public BusData() { }

    public BusData(float angle, Vector3 pos, bool mask, int type, int color)
    {
        this.angle = angle;
        this.pos = pos;
        isMask = mask;
        indexType = type;
        indexColor = color;
    }
}
