using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Physics;

/// <summary>A collision shape on a scene object; a trigger collider reports contacts without a physical response.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
