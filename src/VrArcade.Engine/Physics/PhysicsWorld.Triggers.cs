using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Batch = Jitter2.Parallelization.Parallel.Batch;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace VrArcade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _stepCandidates = new();

    /// <summary>Bodies that moved far enough in the step to need a sweep, in the order of the bodies.</summary>
    private readonly List<PhysicsBody> _sweepers = new();

    /// <summary>The overlapping trigger pairs of the last full test, replayed while nothing in the world moves.</summary>
    private readonly List<(Collider Trigger, Collider Other)> _triggerOverlaps = new();

    /// <summary>Set by anything that can change an overlap: a pose set, a collider added or removed, a body awake after the step.</summary>
    private bool _somethingMoved = true;

    /// <summary>
    /// Trigger pairs come from exact shape overlap tests of our own, not from the solver's contacts:
    /// those end only when bounding boxes part, and stop while a body sleeps.
    /// </summary>
    private void CollectTriggers()
    {
        if (!_somethingMoved)
        {
            for (int i = 0; i < _triggerOverlaps.Count; i++)
            {
                (Collider trigger, Collider other) = _triggerOverlaps[i];
                AddTriggerReport(trigger, other);
            }
            return;
        }
        _somethingMoved = false;
        _triggerOverlaps.Clear();
        if (!_triggerTestsQueued)
        {
            TriggerPass(new Batch(0, _triggers.Count));
        }
        // Reports in the triggers' order and, within one, in the tree query's order.
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trigger = _triggers[i];
            List<Collider> hits = _triggerHits[i];
            for (int k = 0; k < hits.Count; k++)
            {
                Collider other = hits[k];
                // Only another trigger's own query can have met this pair already in the step.
                if (!(other.IsTrigger && SeenThisStep(trigger, other)))
                {
                    AddTriggerReport(trigger, other);
                    _triggerOverlaps.Add((trigger, other));
                }
            }
        }
        SweepFastColliders();
    }

    private const int SmallestTriggerPass = 16;

    private bool _triggerTestsQueued;

    /// <summary>
    /// On the workers the tests go ahead before the write-back has said whether anything moved;
    /// where nothing did, the replay below leaves their results unread.
    /// </summary>
    private void QueueTriggerTests()
    {
        if (_triggerHits.Length < _triggers.Count)
        {
            Array.Resize(ref _triggerHits, Math.Max(_triggers.Count, 2 * _triggerHits.Length));
        }
        _triggerTestsQueued = Splits(_triggers.Count, SmallestTriggerPass);
    }

    /// <summary>Per trigger, in the triggers' order: the colliders its last test found overlapping it.</summary>
    private List<Collider>[] _triggerHits = [];

    /// <summary>
    /// Queries the tree around each trigger and tests the shapes exactly; reads only, and writes
    /// nothing but the trigger's own list of hits, so the triggers may be split over threads.
    /// </summary>
    private void TriggerPass(Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            Collider trigger = _triggers[i];
            List<Collider> hits = _triggerHits[i] ??= new List<Collider>();
            hits.Clear();
            RigidBodyShape shape = trigger.Shape!;
            var sink = new TriggerSink(this, trigger, shape, hits);
            JBoundingBox box = shape.WorldBoundingBox;
            _world.DynamicTree.Query(ref sink, in box);
        }
    }

    /// <summary>Takes the tree's candidates around one trigger straight to the exact test, in the tree's order, with no list between.</summary>
    private readonly struct TriggerSink(PhysicsWorld world, Collider trigger, RigidBodyShape shape, List<Collider> hits) : ISink<IDynamicTreeProxy>
    {
        private readonly bool _staticTrigger = trigger.Body!.IsStatic;

        public void Add(in IDynamicTreeProxy candidate)
        {
            // Itself, and static neighbours of a static trigger, never pair: skip them before the lookup.
            if (candidate == shape || (_staticTrigger && candidate is RigidBodyShape { RigidBody.MotionType: MotionType.Static }))
            {
                return;
            }
            Collider? other = world.ColliderOf(candidate);
            if (other is not null && other != trigger && world.CanPair(trigger, other) && Overlap(shape, other.Shape!))
            {
                hits.Add(other);
            }
        }
    }

    /// <summary>
    /// A body that moved more than half its own size in the step may have passed through a thin
    /// trigger between two poses: sweep it along the step's motion.
    /// </summary>
    private void SweepFastColliders()
    {
        if (_triggers.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _sweepers.Count; i++)
        {
            PhysicsBody body = _sweepers[i];
            Vector3 motion = (Vector3)body.Body.Position - body.StartPosition;
            float distanceSquared = motion.LengthSquared();
            List<Collider> colliders = body.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                Collider mover = colliders[c];
                RigidBodyShape shape = mover.Shape!;
                JBoundingBox end = shape.WorldBoundingBox;
                Vector3 size = (Vector3)end.Max - end.Min;
                float half = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
                if (distanceSquared <= half * half)
                {
                    continue;
                }
                JBoundingBox start = new(end.Min - motion, end.Max - motion);
                JBoundingBox swept = JBoundingBox.CreateMerged(start, end);
                _stepCandidates.Clear();
                _world.DynamicTree.Query(_stepCandidates, in swept);
                for (int k = 0; k < _stepCandidates.Count; k++)
                {
                    Collider? other = ColliderOf(_stepCandidates[k]);
                    if (other is not null && other != mover && (mover.IsTrigger || other.IsTrigger)
                        && CanPair(mover, other) && !SeenThisStep(mover, other) && SweepHits(body, shape, other))
                    {
                        AddTriggerReport(mover, other);
                    }
                }
            }
        }
    }

    private void AddTriggerReport(Collider a, Collider b)
    {
        bool begin = Touch(a, b, trigger: true);
        _reports.Add(new Report(begin ? ReportKind.Begin : ReportKind.Stay, true, a, b, Vector3.Zero, 0, 0));
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        JitterBody bodyA = a.RigidBody;
        JitterBody bodyB = b.RigidBody;
        JQuaternion orientationA = bodyA.Orientation;
        JQuaternion orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position;
        JVector positionB = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    private bool SweepHits(PhysicsBody moverBody, RigidBodyShape mover, Collider other)
    {
        PhysicsBody otherBody = other.Body!;
        RigidBodyShape otherShape = other.Shape!;
        JQuaternion orientationA = moverBody.StartRotation;
        JQuaternion orientationB = otherBody.StartRotation;
        JVector positionA = moverBody.StartPosition;
        JVector positionB = otherBody.StartPosition;
        JVector sweepA = (Vector3)moverBody.Body.Position - moverBody.StartPosition;
        JVector sweepB = (Vector3)otherBody.Body.Position - otherBody.StartPosition;
        bool hit = NarrowPhase.Sweep(in mover, in otherShape, in orientationA, in orientationB, in positionA, in positionB,
            in sweepA, in sweepB, out _, out _, out _, out float lambda);
        return hit && lambda <= 1f;
    }
}
