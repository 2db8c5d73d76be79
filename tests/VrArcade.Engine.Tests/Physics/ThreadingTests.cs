/*
 * Runs the same seeded scenes with different threading settings and compares the outcomes. One
 * scene is a heap of boxes reduced to a hash of its final poses; the other drops boxes through
 * trigger volumes and returns its reports and poses as text. The worker threshold is the switch
 * between runs: int.MaxValue keeps the work on one thread, and 0 lets it go to workers. It is set
 * before anything is added to the scene, and each run has its own host.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class ThreadingTests
{
    [Fact]
    public void The_deterministic_solver_gives_the_same_poses_on_one_thread_as_on_workers()
    {
        ulong onOneThread = DropAndHash(PhysicsThreading.Deterministic, workerThreshold: int.MaxValue);
        ulong onWorkers = DropAndHash(PhysicsThreading.Deterministic, workerThreshold: 0);
        ulong single = DropAndHash(PhysicsThreading.SingleThreaded, workerThreshold: 0);

        // The deterministic mode must agree across thresholds. The single-threaded mode is
        // compared with a second run of itself, not with the deterministic hash.
        Assert.Equal(onOneThread, onWorkers);
        Assert.Equal(single, DropAndHash(PhysicsThreading.SingleThreaded, workerThreshold: 0));
    }

    [Fact]
    public void Reports_on_workers_are_those_on_one_thread()
    {
        // Large enough that the write-back, the contacts and the trigger tests are split over the workers.
        (List<string> reports, List<string> poses) onOneThread = DropThroughTriggers(workerThreshold: int.MaxValue);
        (List<string> reports, List<string> poses) onWorkers = DropThroughTriggers(workerThreshold: 0);

        // These three checks keep the comparison meaningful: two empty lists of reports would also
        // be equal.
        Assert.Contains(onOneThread.reports, e => e.StartsWith("TriggerBegin", StringComparison.Ordinal));
        Assert.Contains(onOneThread.reports, e => e.StartsWith("TriggerStay", StringComparison.Ordinal));
        Assert.Contains(onOneThread.reports, e => e.StartsWith("CollisionBegin", StringComparison.Ordinal));
        Assert.Equal(onOneThread.reports, onWorkers.reports);
        Assert.Equal(onOneThread.poses, onWorkers.poses);
    }

    /// <summary>
    /// 300 boxes falling through 24 overlapping trigger volumes onto a floor, one box carrying
    /// another as a child body for the first second: every report, sorted (the solver's contacts and its tree, which
    /// give the order within a step, are built differently on workers), and the last poses.
    /// </summary>
    private static (List<string> Reports, List<string> Poses) DropThroughTriggers(int workerThreshold)
    {
        var host = new GameHost(new GameHostOptions { Seed = 9 });
        host.Physics.WorkerThreshold = workerThreshold;
        var logs = new List<ReportLog> { Floor(host).AddComponent<ReportLog>() };
        for (int i = 0; i < 24; i++)
        {
            // Integer division makes 4 rows of 6. Centres 0.9 apart with a width of 1.2 overlap by
            // 0.3, and rows 0.3 apart with a height of 0.5 overlap by 0.2. For i = 8, column 2 and
            // row 1 give x = -0.9 and y = 0.7.
            SceneObject volume = Box(host, "Volume " + i, new Vector3((i % 6 - 3) * 0.9f, 0.4f + i / 6 * 0.3f, 0), new Vector3(1.2f, 0.5f, 4f), trigger: true);
            logs.Add(volume.AddComponent<ReportLog>());
        }
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            // Three layers of 10 by 10, again by integer division: i = 123 is column 3, row 2,
            // layer 1, which gives (-0.9, 2.1, -1.35).
            Vector3 position = new((i % 10 - 5) * 0.45f, 1.5f + i / 100 * 0.6f, (i / 10 % 10 - 5) * 0.45f);
            // The seeded shift of up to 0.1 along x breaks the regular grid. It can exceed the
            // 0.05 gap between boxes, so some neighbours may start slightly overlapped.
            SceneObject box = Box(host, "Box " + i, position + new Vector3(host.Random.Range(0f, 0.1f), 0, 0), new Vector3(0.4f), body: true);
            boxes.Add(box);
            if (i % 7 == 0)
            {
                logs.Add(box.AddComponent<ReportLog>());
            }
        }
        // Box 55 is 0.4 high and the rider 0.2, so an offset of 0.3 sets the rider exactly on top.
        // It also just fits under the next layer, whose undersides are at 1.9.
        SceneObject rider = Box(host, "Rider", boxes[55].Transform.Position + new Vector3(0, 0.3f, 0), new Vector3(0.2f), body: true);
        rider.Transform.SetParent(boxes[55].Transform);
        boxes.Add(rider);
        Run(host, 1f);
        // On its own again, the write-back may split over the workers.
        rider.Transform.SetParent(null);
        Run(host, 1f);
        var reports = new List<string>();
        foreach (ReportLog log in logs)
        {
            // The step number is part of the text, so a report that arrives one step early or late
            // makes the lists differ.
            reports.AddRange(log.Entries.ConvertAll(e => $"{e.Kind} {log.SceneObject.Name} {e.Other} {e.Step}"));
        }
        reports.Sort(StringComparer.Ordinal);
        return (reports, boxes.ConvertAll(box => $"{box.Name} {box.Transform.Position} {box.Transform.Rotation}"));
    }

    /// <summary>A heap of 300 boxes falling onto each other, hashed bit for bit after 2 s.</summary>
    private static ulong DropAndHash(PhysicsThreading threading, int workerThreshold)
    {
        var host = new GameHost(new GameHostOptions { Seed = 5 });
        host.Physics.Threading = threading;
        // The mode and the threshold are fixed before the first object exists, so the whole run
        // uses one setting.
        host.Physics.WorkerThreshold = workerThreshold;
        Floor(host);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            Vector3 position = new((i % 10 - 5) * 0.45f, 0.5f + i / 100 * 0.6f, (i / 10 % 10 - 5) * 0.45f);
            boxes.Add(Box(host, "Box " + i, position + new Vector3(host.Random.Range(0f, 0.1f), 0, 0), new Vector3(0.4f), body: true));
        }
        Run(host, 2f);
        // The FNV-1a starting value; the multiplier below is its prime. Each round takes in a
        // whole 32-bit float instead of a single byte.
        ulong hash = 14695981039346656037UL;
        foreach (SceneObject box in boxes)
        {
            Vector3 p = box.Transform.Position;
            Quaternion q = box.Transform.Rotation;
            foreach (float value in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Works on the raw bits, so the smallest rounding difference shows, and even 0 and
                // -0 count as different. The product wraps at 64 bits, and the result depends on
                // the order of the boxes and components.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
            }
        }
        return hash;
    }
}
