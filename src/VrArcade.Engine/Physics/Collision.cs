using System.Numerics;

namespace VrArcade.Engine.Physics;

/// <summary>
/// A contact between two solid colliders, as reported to one of them. The world reuses these
/// objects: read what you need during the report call and do not keep the instance.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    internal Collision()
    {
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's rigid body; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// Velocity of the other object relative to this one at the first contact point. On a begin
    /// report it is taken from before the step's solver acted (the impact speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points (one to four), with normals pushing this object away from the other.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    internal void Set(Collider other, Vector3 relativeVelocity, List<ContactPoint> points, int start, int count, bool flip)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
        for (int i = start; i < start + count; i++)
        {
            ContactPoint p = points[i];
            _contacts.Add(flip ? p with { Normal = -p.Normal } : p);
        }
    }
}
