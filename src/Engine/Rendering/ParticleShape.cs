namespace Curbside.Engine.Rendering;

/// <summary>Where particles start and which way they fly off.</summary>
public enum ParticleShape
{
    /// <summary>From within <see cref="ParticleSystem.shapeRadius"/> of the centre, in any direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, within <see cref="ParticleSystem.coneAngle"/> of forward (+z).</summary>
    Cone,
}
