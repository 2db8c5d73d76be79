using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

// Fixed-step cost with 1,000 dynamic boxes on a floor and 100 trigger volumes, measured by hand:
// dotnet run -c Release --project bench/VrArcade.Bench.Physics
const float Step = 0.02f;

var host = new GameHost(new GameHostOptions { Seed = 3 });
BuildScene(host);
Measure(host, "settling (boxes dropping, first 2 s)", 100);
// Long enough for the JIT to settle on its final code.
Measure(host, "warm-up", 1000);
Measure(host, "at rest (boxes asleep)", 500);
Measure(host, "kept awake by a small push each step", 500, keepAwake: true);
host.Physics.MultiThreaded = true;
Measure(host, "kept awake, multi-threaded solver", 500, keepAwake: true);
Measure(host, "at rest, multi-threaded solver", 500);

static void Measure(GameHost host, string title, int steps, bool keepAwake = false)
{
    IReadOnlyList<RigidBody> bodies = host.ComponentsOfKind<RigidBody>();
    var times = new double[steps];
    long bytes = 0;
    for (int i = 0; i < steps; i++)
    {
        if (keepAwake)
        {
            for (int b = 0; b < bodies.Count; b++)
            {
                bodies[b].AddForce(new Vector3(0, 0.01f, 0), ForceMode.VelocityChange);
            }
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(Step);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    Array.Sort(times);
    double mean = 0;
    foreach (double t in times)
    {
        mean += t;
    }
    mean /= steps;
    int awake = 0;
    for (int b = 0; b < bodies.Count; b++)
    {
        awake += bodies[b].IsSleeping ? 0 : 1;
    }
    Console.WriteLine($"{title}: mean {mean:F3} ms, median {times[steps / 2]:F3} ms, p95 {times[steps * 95 / 100]:F3} ms per step; " +
        $"{bytes / steps} B allocated per step; {awake} of {bodies.Count} awake at the end; {TriggerCounter.Stays} trigger stays so far");
}

static void BuildScene(GameHost host)
{
    SceneObject floor = host.CreateObject("Floor");
    floor.Transform.Position = new Vector3(0, -0.5f, 0);
    floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
    for (int i = 0; i < 1000; i++)
    {
        SceneObject box = host.CreateObject("Box " + i);
        box.Transform.Position = new Vector3((i % 32 - 16) * 1.5f, 0.3f + host.Random.Range(0f, 0.5f), (i / 32 - 16) * 1.5f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, host.Random.Range(0f, 3f));
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        box.AddComponent<RigidBody>();
    }
    for (int i = 0; i < 100; i++)
    {
        SceneObject volume = host.CreateObject("Trigger " + i);
        volume.Transform.Position = new Vector3((i % 10 - 5) * 4.5f, 0.5f, (i / 10 - 5) * 4.5f);
        BoxCollider collider = volume.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2, 1, 2);
        collider.IsTrigger = true;
        volume.AddComponent<TriggerCounter>();
    }
}

internal sealed class TriggerCounter : Component
{
    public static long Stays { get; private set; }

    protected override void OnTriggerStay(Collider other) => Stays++;
}
