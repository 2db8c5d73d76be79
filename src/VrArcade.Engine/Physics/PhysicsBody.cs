using System.Numerics;
using Jitter2.Dynamics;
using VrArcade.Engine.Scene;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace VrArcade.Engine.Physics;

/// <summary>One simulated body: a rigid body component's, or a static collider's own.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JitterBody body, RigidBody? owner, SceneObject sceneObject)
    {
        Body = body;
        Owner = owner;
        Object = sceneObject;
    }

    public JitterBody Body { get; }

    /// <summary>The rigid body component; null for a static collider.</summary>
    public RigidBody? Owner { get; }

    /// <summary>The object whose transform this body follows or drives.</summary>
    public SceneObject Object { get; }

    public List<Collider> Colliders { get; } = new(1);

    /// <summary>Position in the list of bodies, for removal without a search.</summary>
    public int Index { get; set; }

    /// <summary>The object's world pose as last written or read by the sync; a difference means the game moved it.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; }

    public Vector3 StartPosition { get; set; }

    public Quaternion StartRotation { get; set; }

    public Vector3 StartVelocity { get; set; }

    public Vector3 StartAngularVelocity { get; set; }

    public (float Linear, float Angular) Damping { get; set; } = (-1f, -1f);

    /// <summary>
    /// True while <see cref="CleanVersion"/> holds: the body sits on a root object with all its colliders
    /// on that object, and at that transform version the object's pose was the synced one and its
    /// colliders were as built. While the version and the layer stay, the sync need not look again.
    /// </summary>
    public bool Clean { get; set; }

    public int CleanVersion { get; set; }

    public int CleanLayer { get; set; }

    /// <summary>
    /// For the broad-phase filter: the layer all the body's colliders are on when they are all
    /// solid, <see cref="AllTriggers"/> when they are all triggers, or <see cref="MixedColliders"/>.
    /// </summary>
    public int PairLayer
    {
        get => _pairLayer;
        set
        {
            _pairLayer = value;
            // The filter reads it from the solver's side, from one of a few objects that stay in the cache.
            Body.Tag = PairTag.For(value);
        }
    }

    private int _pairLayer = MixedColliders;

    public const int AllTriggers = -1;

    public const int MixedColliders = -2;

    /// <summary>No collider of the body sits on another object than the body's own.</summary>
    public bool CollidersOnObject { get; set; } = true;

    /// <summary>A step's motion up to this far cannot pass through anything, so it needs no sweep (see the triggers' sweep).</summary>
    public float SweepFreeDistance { get; set; }

    /// <summary>Set while the object's pose is refused, so the refusal is logged once.</summary>
    public bool PoseRefused { get; set; }

    public bool IsStatic => Owner is null;

    public bool IsDynamic => Owner is { IsKinematic: false };

    public void UpdateMass()
    {
        if (Owner is not null)
        {
            Body.SetMassInertia(Owner.Mass);
        }
    }

    public void ApplyMotionType()
    {
        if (Owner is null)
        {
            return;
        }
        // The sync treats kinematic bodies apart.
        Clean = false;
        Body.MotionType = Owner.MotionType;
        if (Owner.IsKinematic)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        Body.SetActivationState(true);
    }

    /// <summary>Velocity of the body's material at a world point, from the velocities before the step or now.</summary>
    public Vector3 PointVelocity(Vector3 point, bool beforeStep)
    {
        if (IsStatic)
        {
            return Vector3.Zero;
        }
        Vector3 linear = beforeStep ? StartVelocity : (Vector3)Body.Velocity;
        Vector3 angular = beforeStep ? StartAngularVelocity : (Vector3)Body.AngularVelocity;
        Vector3 centre = beforeStep ? StartPosition : (Vector3)Body.Position;
        return linear + Vector3.Cross(angular, point - centre);
    }
}

/// <summary>A body's pair layer as the broad-phase filter reads it: one shared instance per layer, none for mixed colliders.</summary>
internal sealed class PairTag
{
    private static readonly PairTag[] Layers = CreateLayers();

    private static readonly PairTag Triggers = new(PhysicsBody.AllTriggers);

    private PairTag(int layer) => Layer = layer;

    public int Layer { get; }

    public static PairTag? For(int pairLayer) => pairLayer switch
    {
        PhysicsBody.AllTriggers => Triggers,
        >= 0 => Layers[pairLayer],
        _ => null,
    };

    private static PairTag[] CreateLayers()
    {
        var layers = new PairTag[32];
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i] = new PairTag(i);
        }
        return layers;
    }
}
