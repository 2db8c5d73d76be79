using System.Numerics;
using Jitter2.Dynamics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Physics;

/// <summary>
/// Makes its object (with the colliders on it and below it) a simulated body. A dynamic body
/// writes its world pose to the object after every fixed step; a kinematic one follows the
/// object's transform and pushes dynamic bodies out of its way. Main thread only.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousDetection;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _pendingForce;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingVelocityChange;

    /// <summary>Kilograms; more than zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a finite number of kilograms above zero.");
            }
            _mass = value;
            Body?.UpdateMass();
        }
    }

    /// <summary>World-space linear velocity in metres per second (a kinematic body's comes from its transform's motion).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Body.Velocity;
        set
        {
            if (!PhysicsWorld.AdmitMotion(this, "velocity", value))
            {
                return;
            }
            _velocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.Body.Velocity = value;
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.Body.AngularVelocity;
        set
        {
            if (!PhysicsWorld.AdmitMotion(this, "angular velocity", value))
            {
                return;
            }
            _angularVelocity = value;
            if (Body is not null && !_isKinematic)
            {
                Body.Body.AngularVelocity = value;
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear drag: each fixed step the velocity loses drag x step of itself.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    /// <summary>A kinematic body is moved by its transform only; it may be switched at any time (grab and release).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Sweeps the body along its motion against solid colliders too, for small fast bodies.</summary>
    public bool ContinuousDetection
    {
        get => _continuousDetection;
        set
        {
            _continuousDetection = value;
            if (Body is not null)
            {
                Body.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>True while the body is at rest and not simulated.</summary>
    public bool IsSleeping => Body is not null && !Body.Body.IsActive;

    internal PhysicsBody? Body { get; set; }

    internal bool Withdrawn { get; set; }

    /// <summary>Queues a push that changes the velocity during the next fixed step; ignored by a kinematic body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.AdmitMotion(this, "force", force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _pendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                _pendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    public void WakeUp() => Body?.Body.SetActivationState(true);

    /// <summary>The velocity change queued since the last fixed step, emptied by the call.</summary>
    internal Vector3 TakeVelocityChange(float stepSeconds)
    {
        Vector3 change = (_pendingForce / _mass + _pendingAcceleration) * stepSeconds + _pendingImpulse / _mass + _pendingVelocityChange;
        _pendingForce = _pendingAcceleration = _pendingImpulse = _pendingVelocityChange = Vector3.Zero;
        return _isKinematic ? Vector3.Zero : change;
    }

    internal void RememberVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal MotionType MotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected internal override void OnEnabled()
    {
        if (!Withdrawn)
        {
            Host.Physics.Add(this);
        }
    }

    protected internal override void OnDisabled() => Host.Physics.Remove(this);

    /// <summary>The nearest rigid body in the world on <paramref name="sceneObject"/> or a parent of it.</summary>
    internal static PhysicsBody? FindBodyFor(SceneObject sceneObject)
    {
        for (Transform? t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { Body: not null } rigidBody)
                {
                    return rigidBody.Body;
                }
            }
        }
        return null;
    }
}
