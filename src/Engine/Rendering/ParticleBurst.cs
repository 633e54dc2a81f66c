namespace Curbside.Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public record struct ParticleBurst(float time, int count);
