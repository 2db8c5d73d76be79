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

        Assert.Equal(onOneThread, onWorkers);
        Assert.Equal(single, DropAndHash(PhysicsThreading.SingleThreaded, workerThreshold: 0));
    }

    /// <summary>A heap of 300 boxes falling onto each other, hashed bit for bit after 2 s.</summary>
    private static ulong DropAndHash(PhysicsThreading threading, int workerThreshold)
    {
        var host = new GameHost(new GameHostOptions { Seed = 5 });
        host.Physics.Threading = threading;
        host.Physics.WorkerThreshold = workerThreshold;
        Floor(host);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            Vector3 position = new((i % 10 - 5) * 0.45f, 0.5f + i / 100 * 0.6f, (i / 10 % 10 - 5) * 0.45f);
            boxes.Add(Box(host, "Box " + i, position + new Vector3(host.Random.Range(0f, 0.1f), 0, 0), new Vector3(0.4f), body: true));
        }
        Run(host, 2f);
        ulong hash = 14695981039346656037UL;
        foreach (SceneObject box in boxes)
        {
            Vector3 p = box.Transform.Position;
            Quaternion q = box.Transform.Rotation;
            foreach (float value in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
            }
        }
        return hash;
    }
}
