using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using VrArcade.Engine.Scene;
using Batch = Jitter2.Parallelization.Parallel.Batch;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterParallel = Jitter2.Parallelization.Parallel;
using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace VrArcade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int _stepIndex;

    /// <summary>Whether the solver's step runs on its workers, which then also take the after-solve passes.</summary>
    private bool _onWorkers;

    /// <summary>
    /// A step at rest: no body awake before it, so none after it, and no pose, collider or layer set
    /// since the last full test. Poses, contacts and trigger overlaps then stay as they were.
    /// </summary>
    private bool _resting;

    /// <summary>Set once the after-solve passes ran in this step.</summary>
    private bool _solved;

    private bool _writeBackQueued;

    /// <summary>A dynamic body under another object: the write-back must then go in the bodies' order, on one thread.</summary>
    private bool _parentedMover;

    /// <summary>Per body, in the order of the bodies: whether the write-back found it needs a sweep.</summary>
    private bool[] _sweepFlags = [];

    /// <summary>Set by the write-back when any dynamic body is still awake after the solver.</summary>
    private bool _awakeAfterSolve;

    internal void Step(float seconds)
    {
        _stepIndex++;
        if (_rebuildAll)
        {
            RebuildAll();
        }
        SyncFromTransforms(seconds);
        // The deterministic solver gives the same result on one thread as on many, so the choice may follow the load.
        _onWorkers = _threading != PhysicsThreading.SingleThreaded && _world.RigidBodies.ActiveCount >= WorkerThreshold;
        _solved = false;
        // No island awake, none about to wake and nothing set since the last test: the solver will change nothing.
        _resting = !_somethingMoved && _world.Islands.ActiveCount == 0 && _world.RigidBodies.ActiveCount == 0;
        _world.Step(seconds, _onWorkers);
        if (!_solved)
        {
            // The solver skips an empty step without its end-of-step call.
            AfterSolve();
        }
        if (!_resting)
        {
            // In a step at rest every pair of the last step goes on.
            CollectEnds();
        }
        Dispatch();
    }

    /// <summary>
    /// Write-back, contacts and trigger tests; called from the end of the solver's step, while its
    /// workers are still awake, so the passes that split over bodies, contacts or triggers cost no
    /// second wake-up. Nothing here reaches a component.
    /// </summary>
    private void AfterSolve()
    {
        _solved = true;
        // The three passes read and write apart from each other: together, they take the workers one round.
        QueueWriteBack();
        QueueContacts();
        QueueTriggerTests();
        RunAfterSolveRound();
        SyncToTransforms();
        CollectContacts();
        CollectTriggers();
    }

    /// <summary>Whether a pass of <paramref name="count"/> items goes to the workers: when the step runs on them and the pass pays for the split.</summary>
    private bool Splits(int count, int smallest) => _onWorkers && count >= smallest;

    /// <summary>
    /// The after-solve passes that split, as one task per worker doing its share of each: fewer
    /// tasks to hand out and wait for than one set per pass.
    /// </summary>
    private void RunAfterSolveRound()
    {
        if (_writeBackQueued || _contactsQueued || _triggerTestsQueued)
        {
            int parts = JitterThreads.Instance.ThreadCount;
            JitterParallel.ForBatch(0, parts, parts, _afterSolvePass);
        }
    }

    private void AfterSolvePass(Batch batch)
    {
        int parts = JitterThreads.Instance.ThreadCount;
        for (int part = batch.Start; part < batch.End; part++)
        {
            if (_writeBackQueued)
            {
                WriteBackPass(Share(_bodies.Count, parts, part));
            }
            if (_contactsQueued)
            {
                ContactPass(Share(_world.RawData.Contacts.Length, parts, part));
            }
            if (_triggerTestsQueued)
            {
                TriggerPass(Share(_triggers.Count, parts, part));
            }
        }
    }

    private static Batch Share(int count, int parts, int part)
    {
        JitterParallel.GetBounds(count, parts, part, out int start, out int end);
        return new Batch(start, end);
    }

    /// <summary>Static and kinematic bodies follow their transforms; dynamic ones follow only where the game moved them.</summary>
    private void SyncFromTransforms(float seconds)
    {
        // A body left clean sits on a root object: only the bodies looked at below can be under another.
        _parentedMover = false;
        _stepSeconds = seconds;
        int count = _bodies.Count;
        // Decided before the sync, as the step's own choice can only be after it; either way gives the same result.
        bool split = _threading != PhysicsThreading.SingleThreaded && _world.RigidBodies.ActiveCount >= WorkerThreshold
            && count >= SmallestMotionPass;
        if (split)
        {
            if (_takenApart.Length < count)
            {
                _takenApart = new bool[Math.Max(count, 2 * _takenApart.Length)];
            }
            _onWorkers = true;
            JitterParallel.ForBatch(0, count, JitterThreads.Instance.ThreadCount, _motionPass);
        }
        for (int i = 0; i < count; i++)
        {
            if (split && _takenApart[i])
            {
                continue;
            }
            PhysicsBody body = _bodies[i];
            if (TakeUntouched(body, seconds))
            {
                continue;
            }
            Transform t = body.Object.Transform;
            RigidBody? owner = body.Owner;
            RebuildMovedColliders(body);
            // A layer set on a collider whose rebuild was refused is not seen by the rebuild's refresh.
            RefreshPairLayer(body);
            JitterBody jitter = body.Body;
            Vector3 position = t.Position;
            Quaternion rotation = t.Rotation;
            if ((position != body.SyncedPosition || rotation != body.SyncedRotation) && !Admit(body, position, rotation))
            {
                position = body.SyncedPosition;
                rotation = body.SyncedRotation;
            }
            if (owner is null)
            {
                if (position != body.SyncedPosition || rotation != body.SyncedRotation)
                {
                    SetPose(body, position, rotation);
                }
            }
            else if (owner.IsKinematic)
            {
                // Velocities that reach the transform's pose within the step, so the solver sees a pushing body.
                Vector3 offset = position - (Vector3)jitter.Position;
                jitter.Velocity = offset.LengthSquared() > 1e-10f ? offset / seconds : Vector3.Zero;
                jitter.AngularVelocity = AngularVelocityBetween(jitter.Orientation, ForSolver(rotation), seconds);
                _somethingMoved |= jitter.Velocity != JVector.Zero || jitter.AngularVelocity != JVector.Zero;
                owner.TakeVelocityChange(seconds);
            }
            else
            {
                if (position != body.SyncedPosition || rotation != body.SyncedRotation)
                {
                    jitter.Position = position;
                    jitter.Orientation = ForSolver(rotation);
                    _somethingMoved = true;
                    body.SyncedPosition = position;
                    body.SyncedRotation = rotation;
                }
                TakeMotion(body, owner, seconds);
            }
            Snapshot(body, owner);
            _parentedMover |= owner is { IsKinematic: false } && t.Parent is not null;
            // Kinematic bodies read their transform every step anyway, and their synced pose lags it.
            body.Clean = body.CollidersOnObject && t.Parent is null && owner is not { IsKinematic: true }
                && t.Position == body.SyncedPosition && t.Rotation == body.SyncedRotation;
            body.CleanVersion = t.Version;
            body.CleanLayer = body.Object.Layer;
        }
    }

    private const int SmallestMotionPass = 256;

    /// <summary>Per body, in the order of the bodies: whether the split pass before the step already synced it.</summary>
    private bool[] _takenApart = [];

    private float _stepSeconds;

    /// <summary>
    /// Syncs the untouched, awake dynamic bodies without continuous detection, each on its own:
    /// waking an awake body only resets its own sleep timer, and its velocity touches the broad
    /// phase only for continuous detection, so these bodies may be split over threads. The rest,
    /// and every change of the world's structure, stay with the pass on the calling thread.
    /// </summary>
    private void MotionPass(Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            PhysicsBody body = _bodies[i];
            JitterBody jitter = body.Body;
            _takenApart[i] = body.Owner is not null && jitter.Data.IsActive && !jitter.EnableCcd && TakeUntouched(body, _stepSeconds);
        }
    }

    /// <summary>A body nothing set a pose, scale, parent or layer on since the last sync takes only its motion and snapshot; false for any other.</summary>
    private static bool TakeUntouched(PhysicsBody body, float seconds)
    {
        Transform t = body.Object.Transform;
        if (!body.Clean || t.Version != body.CleanVersion || body.Object.Layer != body.CleanLayer)
        {
            return false;
        }
        RigidBody? owner = body.Owner;
        if (owner is not null)
        {
            TakeMotion(body, owner, seconds);
            Snapshot(body, owner);
        }
        return true;
    }

    /// <summary>A dynamic body takes the pushes queued since the last step and its drag.</summary>
    private static void TakeMotion(PhysicsBody body, RigidBody owner, float seconds)
    {
        JitterBody jitter = body.Body;
        Vector3 change = owner.TakeVelocityChange(seconds);
        if (change != Vector3.Zero)
        {
            jitter.Velocity = (Vector3)jitter.Data.Velocity + change;
            jitter.SetActivationState(true);
        }
        (float Linear, float Angular) damping = (MathF.Min(1f, owner.Drag * seconds), MathF.Min(1f, owner.AngularDrag * seconds));
        if (damping != body.Damping)
        {
            jitter.Damping = damping;
            body.Damping = damping;
        }
    }

    /// <summary>The pose (and motion) the step starts from, for sweeps and contact speeds.</summary>
    private static void Snapshot(PhysicsBody body, RigidBody? owner)
    {
        // Straight from the solver's record: each property of a body reads it through its handle anew.
        ref RigidBodyData data = ref body.Body.Data;
        body.StartPosition = data.Position;
        body.StartRotation = data.Orientation;
        if (owner is not null)
        {
            body.StartVelocity = data.Velocity;
            body.StartAngularVelocity = data.AngularVelocity;
        }
    }

    private void RebuildMovedColliders(PhysicsBody body)
    {
        // Backwards: a rebuilt collider goes to the end of the list.
        List<Collider> colliders = body.Colliders;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            Collider collider = colliders[i];
            bool moved = collider.Transform.LossyScale != collider.BuiltScale || collider.SceneObject.Layer != collider.BuiltLayer;
            Vector3 position = Vector3.Zero;
            Quaternion rotation = Quaternion.Identity;
            if (collider.SceneObject != body.Object)
            {
                RelativePose(collider, body, out position, out rotation);
                // Written so that a pose that is not a number counts as moved, and is then refused.
                moved |= !(Vector3.DistanceSquared(position, collider.BuiltRelativePosition) <= 1e-10f)
                    || !(MathF.Abs(Quaternion.Dot(rotation, collider.BuiltRelativeRotation)) >= 1f - 1e-7f);
            }
            if (moved && !AdmitRelative(collider, position, rotation, collider.Transform.LossyScale))
            {
                moved = false;
            }
            if (moved)
            {
                Rebuild(collider);
            }
        }
    }

    private void RebuildAll()
    {
        _rebuildAll = false;
        _scratchColliders.Clear();
        foreach (PhysicsBody body in _bodies)
        {
            _scratchColliders.AddRange(body.Colliders);
        }
        foreach (Collider collider in _scratchColliders)
        {
            Rebuild(collider);
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float seconds)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / seconds);
    }

    private void QueueWriteBack()
    {
        _awakeAfterSolve = false;
        if (_sweepFlags.Length < _bodies.Count)
        {
            _sweepFlags = new bool[Math.Max(_bodies.Count, 2 * _sweepFlags.Length)];
        }
        // A body under another object reads its parent's pose, which another worker may be writing.
        _writeBackQueued = !_resting && !_parentedMover && Splits(_bodies.Count, SmallestWriteBack);
    }

    /// <summary>Dynamic bodies write their world pose to their objects.</summary>
    private void SyncToTransforms()
    {
        _sweepers.Clear();
        if (_resting)
        {
            // Every body is where its snapshot put it: nothing to write, nothing to sweep.
            return;
        }
        int count = _bodies.Count;
        if (!_writeBackQueued)
        {
            WriteBackPass(new Batch(0, count));
        }
        _somethingMoved |= _awakeAfterSolve;
        for (int i = 0; i < count; i++)
        {
            if (_sweepFlags[i])
            {
                _sweepers.Add(_bodies[i]);
            }
        }
    }

    private const int SmallestWriteBack = 256;

    private void WriteBackPass(Batch batch)
    {
        bool awake = false;
        for (int i = batch.Start; i < batch.End; i++)
        {
            awake |= WriteBack(_bodies[i], out _sweepFlags[i]);
        }
        if (awake)
        {
            _awakeAfterSolve = true;
        }
    }

    /// <summary>Writes one body's pose to its object; true when it is dynamic and still awake.</summary>
    private static bool WriteBack(PhysicsBody body, out bool needsSweep)
    {
        needsSweep = false;
        if (body.IsStatic)
        {
            return false;
        }
        ref RigidBodyData data = ref body.Body.Data;
        Vector3 position = data.Position;
        // Noted here, while the body's record is at hand: a step's motion up to its free distance needs no sweep.
        float distanceSquared = (position - body.StartPosition).LengthSquared();
        float free = body.SweepFreeDistance;
        needsSweep = distanceSquared >= 1e-8f && distanceSquared > free * free;
        if (!body.IsDynamic)
        {
            return false;
        }
        bool awake = data.IsActive;
        Quaternion rotation = data.Orientation;
        if (position == (Vector3)body.StartPosition && rotation == body.StartRotation)
        {
            return awake;
        }
        Transform t = body.Object.Transform;
        bool clean = body.Clean && t.Version == body.CleanVersion;
        t.Position = position;
        t.Rotation = rotation;
        body.SyncedPosition = t.Position;
        body.SyncedRotation = t.Rotation;
        // Our own write: the object is still in step with the body.
        body.Clean = clean;
        body.CleanVersion = t.Version;
        return awake;
    }
}
