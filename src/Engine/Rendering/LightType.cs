/*
 * Tells apart the kinds of Light.
 */
namespace Curbside.Engine.Rendering;

/// <summary>
/// Directional is zero, so default(LightType) yields it.
/// </summary>
public enum LightType { Directional, Point }
