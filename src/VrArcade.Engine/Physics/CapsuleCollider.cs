/*
 * Holds a capsule's dimensions and scales them into a Jitter2 shape; a setter rebuilds that shape
 * at once if the collider has a body.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace VrArcade.Engine.Physics;

/// <summary>A capsule along the object's local y axis; <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Vector3 centre)
    {
        centre = _center * scale;
        Vector3 s = Vector3.Abs(scale);
        // The cross-section stays round, so the larger of the x and z scales wins.
        float radius = Positive(_radius * MathF.Max(s.X, s.Z));
        // Length excludes the caps: defaults at scale (2, 1, 1) give radius 1, length 0, a sphere.
        float length = MathF.Max(0f, _height * s.Y - 2f * radius);
        return new CapsuleShape(radius, length);
    }
}
