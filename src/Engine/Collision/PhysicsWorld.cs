namespace Curbside.Engine.Collision;

/// <summary>The colliders of the world, the queries over them and the trigger contacts of each frame.</summary>
public sealed class PhysicsWorld
{
    internal void StepContacts() { }
}
