using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

// Fixed-step cost with 1,000 dynamic boxes on a floor and 100 trigger volumes, through the engine
// and, in the same run, on raw Jitter2 with the same trigger checks. Run the built program:
// dotnet build -c Release bench/VrArcade.Bench.Physics && bench/VrArcade.Bench.Physics/bin/Release/net10.0/VrArcade.Bench.Physics
var host = new GameHost(new GameHostOptions { Seed = 3 });
host.Physics.Threading = PhysicsThreading.SingleThreaded;
BuildScene(host);
var raw = new RawJitterScene(new Random(3));

Measure(host, "settling (boxes dropping, first 2 s)", 100);
raw.Measure("settling (boxes dropping, first 2 s)", 100);
// Long enough for the JIT to settle on its final code.
Measure(host, "warm-up", 1000);
raw.Measure("warm-up", 1000);
foreach (PhysicsThreading threading in Enum.GetValues<PhysicsThreading>())
{
    host.Physics.Threading = threading;
    raw.MultiThreaded = threading != PhysicsThreading.SingleThreaded;
    raw.DeterministicSolve = threading == PhysicsThreading.Deterministic;
    Measure(host, $"{threading}, kept awake by a small push each step", 500, keepAwake: true);
    raw.Measure($"{threading}, kept awake by a small push each step", 500, keepAwake: true);
    // Unmeasured: until everything sleeps again.
    Measure(host, "", 200, quiet: true);
    raw.Measure("", 200, quiet: true);
    Measure(host, $"{threading}, at rest (boxes asleep)", 500);
    raw.Measure($"{threading}, at rest (boxes asleep)", 500);
}
// Workers that spin between steps: quicker big steps for cores held all the time.
host.Physics.Threading = PhysicsThreading.Deterministic;
host.Physics.PersistentWorkers = true;
raw.DeterministicSolve = true;
raw.PersistentWorkers = true;
Measure(host, "Deterministic, persistent workers, kept awake", 500, keepAwake: true);
raw.Measure("Deterministic, persistent workers, kept awake", 500, keepAwake: true);

static void Measure(GameHost host, string title, int steps, bool keepAwake = false, bool quiet = false)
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
        host.Step(Bench.StepSeconds);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    int awake = 0;
    for (int b = 0; b < bodies.Count; b++)
    {
        awake += bodies[b].IsSleeping ? 0 : 1;
    }
    if (!quiet)
    {
        Bench.Print("engine", title, times, bytes, awake, bodies.Count, TriggerCounter.Stays);
    }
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

internal static class Bench
{
    public const float StepSeconds = 0.02f;

    public static void Print(string who, string title, double[] times, long bytes, int awake, int bodies, long stays)
    {
        int steps = times.Length;
        Array.Sort(times);
        double mean = 0;
        foreach (double t in times)
        {
            mean += t;
        }
        mean /= steps;
        Console.WriteLine($"{who,-12} {title}: mean {mean:F3} ms, median {times[steps / 2]:F3} ms, p95 {times[steps * 95 / 100]:F3} ms per step; " +
            $"{bytes / steps} B allocated per step; {awake} of {bodies} awake at the end; {stays} trigger stays so far");
    }
}

internal sealed class TriggerCounter : Component
{
    public static long Stays { get; private set; }

    protected override void OnTriggerStay(Collider other) => Stays++;
}
