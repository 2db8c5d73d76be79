using System.Numerics;
using Jitter2.Collision.Shapes;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Physics;

/// <summary>
/// A collision shape on a scene object; a trigger collider reports contacts without a physical
/// response. It belongs to the nearest rigid body on its object or a parent; without one it is
/// static. It scales with its object's world scale, and it is in the world exactly while it is
/// enabled and its object is active.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    private protected Collider()
    {
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider moves with; null while it is static or out of the world.</summary>
    public RigidBody? AttachedRigidBody => Body?.Owner;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsInWorld => Body is not null;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Set while its pose is refused, so the refusal is logged once.</summary>
    internal bool PoseRefused { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>Identifies the collider in contact pairs; a new one each time it enters the world.</summary>
    internal int Id { get; set; }

    /// <summary>Set once the object is on its way out; it never enters the world again.</summary>
    internal bool Withdrawn { get; set; }

    internal Vector3 BuiltScale { get; set; }

    internal int BuiltLayer { get; set; }

    internal Vector3 BuiltRelativePosition { get; set; }

    internal Quaternion BuiltRelativeRotation { get; set; } = Quaternion.Identity;

    /// <summary>Builds the shape in the collider's own (scaled) space, centred on its origin, and says where its centre lies.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Vector3 centre);

    /// <summary>Rebuilds the shape at once after a change of size or kind.</summary>
    private protected void ShapeChanged()
    {
        if (Body is not null)
        {
            Host.Physics.Rebuild(this);
        }
    }

    protected internal override void OnEnabled()
    {
        if (!Withdrawn)
        {
            Host.Physics.Add(this);
        }
    }

    protected internal override void OnDisabled() => Host.Physics.Remove(this);

    private protected static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
