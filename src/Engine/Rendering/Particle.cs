using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    /// <summary>Current size (diameter, world units) and colour, after the over-lifetime changes.</summary>
    public float size;
    public Color color;
    public float startSize;
    public Color startColor;
    /// <summary>Spin in degrees, for the backend to turn its billboard.</summary>
    public float rotation;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}
