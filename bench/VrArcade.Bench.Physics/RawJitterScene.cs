/*
 * Builds 1,000 boxes, a floor and 100 fixed trigger volumes in one Jitter2 world, then steps it
 * and counts trigger overlaps by hand. The constructor lays out everything once; after that the
 * bench picks a threading mode and calls Run, which pushes the boxes if asked, steps the world and
 * checks the triggers inside one timed span. The trigger ids are shared with the broad-phase
 * filter, which keeps the volumes from acting as solid bodies, so their overlaps are found only by
 * CheckTriggers.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;

/// <summary>
/// The bench scene written straight on Jitter2, with the same trigger checks done by hand
/// (a tree query and an exact overlap test per trigger and step): the floor the wrapper is measured against.
/// </summary>
internal sealed class RawJitterScene : IBenchScene
{
    private readonly World _world = new();
    private readonly List<JitterBody> _boxes = new();
    private readonly List<RigidBodyShape> _triggers = new();
    /// <summary>
    /// The filter holds this same set, so ids added after the filter is installed still take
    /// effect.
    /// </summary>
    private readonly HashSet<ulong> _triggerIds = new();
    /// <summary>
    /// Reused by each trigger query, so the list's storage is not allocated anew every step.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private long _stays;

    public RawJitterScene(Random random)
    {
        _world.BroadPhaseFilter = new TriggerFilter(_triggerIds);
        JitterBody floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(100, 1, 100));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 1000; i++)
        {
            JitterBody box = _world.CreateRigidBody();
            box.AddShape(new BoxShape(0.5f));
            // Columns run along x and rows along z, 1.5 apart: box 0 stands at (-24, -24) and box
            // 999 at (-13.5, 22.5). That exceeds a box's 0.71 diagonal, so no turn about the up
            // axis makes neighbours overlap. Centres start 0.3 to 0.8 high, leaving a gap of 0.05
            // to 0.55 above the floor's top at 0.
            box.Position = new JVector((i % 32 - 16) * 1.5f, 0.3f + (float)random.NextDouble() * 0.5f, (i / 32 - 16) * 1.5f);
            box.Orientation = Quaternion.CreateFromAxisAngle(Axes.Up, (float)random.NextDouble() * 3f);
            _boxes.Add(box);
        }
        for (int i = 0; i < 100; i++)
        {
            JitterBody volume = _world.CreateRigidBody();
            var shape = new BoxShape(2, 1, 2);
            volume.AddShape(shape);
            volume.Position = new JVector((i % 10 - 5) * 4.5f, 0.5f, (i / 10 - 5) * 4.5f);
            // Static keeps the volume in place, and also lets CheckTriggers skip volumes and floor
            // with a single test.
            volume.MotionType = MotionType.Static;
            _triggers.Add(shape);
            _triggerIds.Add(shape.ShapeId);
        }
    }

    private bool _multiThreaded;

    public PhysicsThreading Threading
    {
        set
        {
            // Regular solving serves both the single-threaded mode and the non-deterministic
            // threaded one; this flag tells them apart when Run calls Step.
            _multiThreaded = value != PhysicsThreading.SingleThreaded;
            _world.SolveMode = value == PhysicsThreading.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    public bool PersistentWorkers
    {
        set => _world.ThreadModel = value ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
    }

    public long Run(double[] times, int from, int count, bool keepAwake)
    {
        long bytes = 0;
        for (int i = from; i < from + count; i++)
        {
            // Counts only the calling thread's allocations; what solver workers allocate is not
            // included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // Timed, as the engine's push is: it applies it inside its step.
            if (keepAwake)
            {
                foreach (JitterBody box in _boxes)
                {
                    box.Velocity += new JVector(0, 0.01f, 0);
                    box.SetActivationState(true);
                }
            }
            _world.Step(Bench.StepSeconds, _multiThreaded);
            // Runs after the step, so overlaps are judged at the new positions, and before the
            // clock is read, so their cost is part of the step time.
            CheckTriggers();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    public (int Awake, int Boxes, long Stays) State()
    {
        int awake = 0;
        foreach (JitterBody box in _boxes)
        {
            awake += box.IsActive ? 1 : 0;
        }
        return (awake, _boxes.Count, _stays);
    }

    private void CheckTriggers()
    {
        // Adds one stay per overlapping pair and step: a box touching two volumes adds two.
        foreach (RigidBodyShape trigger in _triggers)
        {
            JBoundingBox box = trigger.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            foreach (IDynamicTreeProxy proxy in _candidates)
            {
                // The cheap tests come first, so the exact overlap test runs only for moving
                // bodies whose bounds the tree reported.
                if (proxy is RigidBodyShape other && other != trigger && other.RigidBody.MotionType != MotionType.Static && Overlap(trigger, other))
                {
                    _stays++;
                }
            }
        }
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        // The body's pose serves as the shape's pose, which holds because each body here carries
        // one shape with no offset.
        JQuaternion orientationA = a.RigidBody.Orientation;
        JQuaternion orientationB = b.RigidBody.Orientation;
        JVector positionA = a.RigidBody.Position;
        JVector positionB = b.RigidBody.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in orientationB, in positionA, in positionB);
    }

    private sealed class TriggerFilter(HashSet<ulong> triggers) : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the pair go on to collision. Box against box passes; a pair with a trigger on
        /// either side is dropped, so boxes fall through the volumes. Proxies that are not body
        /// shapes pass untouched.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || (!triggers.Contains(a.ShapeId) && !triggers.Contains(b.ShapeId));
    }
}
