using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using VrArcade.Engine.Scene;
using Batch = Jitter2.Parallelization.Parallel.Batch;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace VrArcade.Engine.Physics;

/// <summary>
/// The host's physics simulation, stepped once per fixed step: it syncs bodies with their
/// transforms, simulates, writes dynamic poses back and then reports trigger and collision
/// contacts to the components of both objects. Main thread only; deterministic for the same
/// inputs unless <see cref="Threading"/> is <see cref="PhysicsThreading.Fastest"/>.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBody> _scratchBodies = new();
    private int _nextColliderId = 1;
    private bool _rebuildAll;
    private PhysicsThreading _threading;
    private readonly Action<Batch> _motionPass;
    private readonly Action<Batch> _afterSolvePass;

    public PhysicsWorld()
    {
        _world = new World();
        Array.Fill(_layerMasks, uint.MaxValue);
        _world.BroadPhaseFilter = new PairFilter(this);
        _rayFilter = AcceptsRayTarget;
        _motionPass = MotionPass;
        _afterSolvePass = AfterSolvePass;
        // The end of the solver's step, while its workers are still awake.
        _world.PostStep += _ => AfterSolve();
        Threading = PhysicsThreading.Deterministic;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>How the solver uses threads; see <see cref="PhysicsThreading"/>. Set it between steps.</summary>
    public PhysicsThreading Threading
    {
        get => _threading;
        set
        {
            _threading = value;
            _world.SolveMode = value == PhysicsThreading.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>
    /// Below this many awake bodies a step stays on the calling thread even when threading is on:
    /// handing a small step to the workers costs more than it saves.
    /// </summary>
    public int WorkerThreshold { get; set; } = 128;

    /// <summary>
    /// Keeps the solver's worker threads spinning between steps: quicker steps, but those threads
    /// hold their cores even while the game draws or waits, so it is off unless asked for.
    /// </summary>
    public bool PersistentWorkers
    {
        get => _world.ThreadModel == World.ThreadModelType.Persistent;
        set => _world.ThreadModel = value ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
    }

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch each other (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (GetLayerCollision(a, b) != collide)
        {
            // Pairs the broad phase admitted before would outlive the change.
            _rebuildAll = true;
        }
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    private bool LayersCollide(Collider a, Collider b) => (_layerMasks[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0;

    /// <summary>Whether two colliders may form a pair at all: not on one body, not both static, layers allowing.</summary>
    private bool CanPair(Collider a, Collider b) =>
        a.Body != b.Body && (!a.Body!.IsStatic || !b.Body!.IsStatic) && LayersCollide(a, b);

    internal void Add(Collider collider)
    {
        if (collider.Body is not null || collider.Withdrawn || !collider.IsAlive)
        {
            return;
        }
        collider.Id = _nextColliderId++;
        Attach(collider, RigidBody.FindBodyFor(collider.SceneObject) ?? CreateStaticBody(collider));
    }

    internal void Remove(Collider collider)
    {
        PhysicsBody? body = collider.Body;
        if (body is null)
        {
            return;
        }
        Detach(collider);
        if (body.IsStatic)
        {
            RemoveBody(body);
        }
    }

    internal void Rebuild(Collider collider)
    {
        PhysicsBody? body = collider.Body;
        if (body is null)
        {
            return;
        }
        Detach(collider);
        Attach(collider, body);
    }

    internal void Add(RigidBody rigidBody)
    {
        if (rigidBody.Body is not null || rigidBody.Withdrawn || !rigidBody.IsAlive)
        {
            return;
        }
        JitterBody body = _world.CreateRigidBody();
        Transform t = rigidBody.Transform;
        var physicsBody = new PhysicsBody(body, rigidBody, rigidBody.SceneObject);
        SetPose(physicsBody, t.Position, t.Rotation);
        body.MotionType = rigidBody.MotionType;
        body.AffectedByGravity = rigidBody.UseGravity;
        body.EnableCcd = rigidBody.ContinuousDetection;
        body.SetMassInertia(rigidBody.Mass);
        if (!rigidBody.IsKinematic)
        {
            body.Velocity = rigidBody.Velocity;
            body.AngularVelocity = rigidBody.AngularVelocity;
        }
        rigidBody.Body = physicsBody;
        AddBody(physicsBody);

        // Colliders already in the world below this object now move with it.
        _scratchColliders.Clear();
        rigidBody.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (Collider collider in _scratchColliders)
        {
            if (collider.Body is not null && collider.Body != physicsBody && RigidBody.FindBodyFor(collider.SceneObject) == physicsBody)
            {
                Move(collider, physicsBody);
            }
        }
    }

    internal void Remove(RigidBody rigidBody)
    {
        PhysicsBody? body = rigidBody.Body;
        if (body is null)
        {
            return;
        }
        rigidBody.RememberVelocities(body.Body.Velocity, body.Body.AngularVelocity);
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.Colliders);
        rigidBody.Body = null;
        foreach (Collider collider in _scratchColliders)
        {
            Move(collider, RigidBody.FindBodyFor(collider.SceneObject) ?? CreateStaticBody(collider));
        }
        RemoveBody(body);
    }

    /// <summary>Takes everything physical on and below a doomed object out of the world at once.</summary>
    internal void Withdraw(SceneObject sceneObject)
    {
        _scratchColliders.Clear();
        sceneObject.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        foreach (Collider collider in _scratchColliders)
        {
            collider.Withdrawn = true;
            Remove(collider);
        }
        _scratchBodies.Clear();
        sceneObject.GetComponentsInChildren(_scratchBodies, includeInactive: true);
        foreach (RigidBody rigidBody in _scratchBodies)
        {
            rigidBody.Withdrawn = true;
            Remove(rigidBody);
        }
    }

    /// <summary>Takes a doomed collider or rigid body out of the world at once.</summary>
    internal void Withdraw(Component component)
    {
        if (component is Collider collider)
        {
            collider.Withdrawn = true;
            Remove(collider);
        }
        else if (component is RigidBody rigidBody)
        {
            rigidBody.Withdrawn = true;
            Remove(rigidBody);
        }
    }

    private PhysicsBody CreateStaticBody(Collider collider)
    {
        JitterBody body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var physicsBody = new PhysicsBody(body, null, collider.SceneObject);
        SetPose(physicsBody, collider.Transform.Position, collider.Transform.Rotation);
        AddBody(physicsBody);
        return physicsBody;
    }

    private void SetPose(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        if (!Admit(body, position, rotation))
        {
            return;
        }
        _somethingMoved = true;
        body.Body.Position = position;
        body.Body.Orientation = ForSolver(rotation);
        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
        body.StartPosition = position;
        body.StartRotation = rotation;
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        int last = _bodies.Count - 1;
        PhysicsBody moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        _world.Remove(body.Body);
    }

    /// <summary>Moves a collider to another body, keeping its identity so its contacts go on.</summary>
    private void Move(Collider collider, PhysicsBody target)
    {
        PhysicsBody old = collider.Body!;
        Detach(collider);
        if (old.IsStatic && old != target)
        {
            RemoveBody(old);
        }
        Attach(collider, target);
    }

    private void Attach(Collider collider, PhysicsBody body)
    {
        _somethingMoved = true;
        Vector3 scale = collider.Transform.LossyScale;
        RelativePose(collider, body, out Vector3 relativePosition, out Quaternion relativeRotation);
        if (!AdmitRelative(collider, relativePosition, relativeRotation, scale))
        {
            // A new collider takes its body's pose and its own size until its pose mends.
            relativePosition = Vector3.Zero;
            relativeRotation = Quaternion.Identity;
            scale = IsFinite(scale) ? scale : Vector3.One;
        }
        RigidBodyShape local = collider.CreateShape(scale, out Vector3 centre);
        Vector3 translation = relativePosition + Vector3.Transform(centre, relativeRotation);
        RigidBodyShape shape = local;
        if (relativeRotation != Quaternion.Identity)
        {
            shape = new TransformedShape(local, translation, JMatrix.CreateFromQuaternion(relativeRotation));
        }
        else if (translation != Vector3.Zero)
        {
            shape = new TransformedShape(local, translation);
        }
        collider.Shape = shape;
        collider.Body = body;
        collider.BuiltScale = scale;
        collider.BuiltLayer = collider.SceneObject.Layer;
        collider.BuiltRelativePosition = relativePosition;
        collider.BuiltRelativeRotation = relativeRotation;
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _byShape[shape.ShapeId] = collider;
        body.Colliders.Add(collider);
        body.UpdateMass();
        if (collider.IsTrigger)
        {
            _triggers.Add(collider);
        }
        RefreshColliderFacts(body);
    }

    private void Detach(Collider collider)
    {
        _somethingMoved = true;
        PhysicsBody body = collider.Body!;
        RigidBodyShape shape = collider.Shape!;
        body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _byShape.Remove(shape.ShapeId);
        body.Colliders.Remove(collider);
        _triggers.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
        body.UpdateMass();
        RefreshColliderFacts(body);
    }

    /// <summary>What the sync and the sweep take for granted about a body's colliders, after one came or went.</summary>
    private static void RefreshColliderFacts(PhysicsBody body)
    {
        body.Clean = false;
        bool onObject = true;
        float free = float.MaxValue;
        foreach (Collider collider in body.Colliders)
        {
            onObject &= collider.SceneObject == body.Object;
            free = MathF.Min(free, InnerRadius(collider.Shape!));
        }
        body.CollidersOnObject = onObject;
        RefreshPairLayer(body);
        // A little short of the radius, so that rounding in the solver's bounding boxes cannot matter.
        body.SweepFreeDistance = body.Colliders.Count == 0 ? 0f : 0.99f * free;
    }

    /// <summary>What the broad-phase filter takes for granted about a body's colliders: their layer, or that they are all triggers.</summary>
    private static void RefreshPairLayer(PhysicsBody body)
    {
        List<Collider> colliders = body.Colliders;
        int pairLayer = PhysicsBody.MixedColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            int own = collider.IsTrigger ? PhysicsBody.AllTriggers : collider.SceneObject.Layer;
            if (i > 0 && own != pairLayer)
            {
                pairLayer = PhysicsBody.MixedColliders;
                break;
            }
            pairLayer = own;
        }
        body.PairLayer = pairLayer;
    }

    /// <summary>
    /// The radius of a ball inside the shape: its bounding box in any orientation is at least this
    /// far from its middle on every axis. Zero where it is not known.
    /// </summary>
    private static float InnerRadius(RigidBodyShape shape) => shape switch
    {
        TransformedShape transformed => InnerRadius(transformed.OriginalShape),
        BoxShape box => 0.5f * MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)),
        SphereShape sphere => sphere.Radius,
        CapsuleShape capsule => capsule.Radius,
        _ => 0f,
    };

    /// <summary>The collider's pose in its body's frame (identity when it sits on the body's own object).</summary>
    private static void RelativePose(Collider collider, PhysicsBody body, out Vector3 position, out Quaternion rotation)
    {
        if (collider.SceneObject == body.Object)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        Transform bodyTransform = body.Object.Transform;
        Quaternion inverse = Quaternion.Inverse(bodyTransform.Rotation);
        position = Vector3.Transform(collider.Transform.Position - bodyTransform.Position, inverse);
        rotation = Quaternion.Normalize(inverse * collider.Transform.Rotation);
    }

    private Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _byShape.TryGetValue(shape.ShapeId, out Collider? collider) ? collider : null;

    /// <summary>Rejects pairs before the narrow phase: triggers get no physical response, and layers may not meet.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape { RigidBody.Tag: PairTag tagA } && proxyB is RigidBodyShape { RigidBody.Tag: PairTag tagB })
            {
                int layerA = tagA.Layer;
                int layerB = tagB.Layer;
                if (layerA == PhysicsBody.AllTriggers || layerB == PhysicsBody.AllTriggers)
                {
                    return false;
                }
                return (world._layerMasks[layerA] & (1u << layerB)) != 0;
            }
            Collider? a = world.ColliderOf(proxyA);
            Collider? b = world.ColliderOf(proxyB);
            return a is null || b is null || (!a.IsTrigger && !b.IsTrigger && world.LayersCollide(a, b));
        }
    }
}
