namespace VrArcade.Engine.Physics;

/// <summary>A contact between two solid colliders, as reported to one of them.</summary>
public sealed class Collision
{
    public Collision(Collider other) => Collider = other;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
}
