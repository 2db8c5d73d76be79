namespace VrArcade.Engine.Physics;

/// <summary>The host's physics simulation, stepped once per fixed step.</summary>
public sealed class PhysicsWorld
{
    internal void Step(float seconds)
    {
    }
}
