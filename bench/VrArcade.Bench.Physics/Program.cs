using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using JitterThreads = Jitter2.Parallelization.ThreadPool;

// Fixed-step cost with 1,000 dynamic boxes on a floor and 100 trigger volumes, through the engine
// and, in the same run, on raw Jitter2 with the same trigger checks. Run the built program:
// dotnet build -c Release bench/VrArcade.Bench.Physics && bench/VrArcade.Bench.Physics/bin/Release/net10.0/VrArcade.Bench.Physics [--threads N]
int threads = args.Length == 2 && args[0] == "--threads" && int.TryParse(args[1], out int n) && n > 0 ? n : 0;
if (threads > 0)
{
    JitterThreads.Instance.ChangeThreadCount(threads);
}
var engine = new EngineScene();
var raw = new RawJitterScene(new Random(3));
Console.WriteLine($"{Environment.ProcessorCount} cores, {JitterThreads.Instance.ThreadCount} solver threads");

// The boxes drop and settle.
Bench.Unmeasured(engine, raw, 100);
// Long enough for the JIT to settle on its final code.
Bench.Unmeasured(engine, raw, 1000);
// The first multi-threaded steps of a process start the solver's workers and compile their code:
// warm every mode on both scenes, or that cost falls on whichever scene runs first.
foreach (PhysicsThreading threading in Enum.GetValues<PhysicsThreading>())
{
    Bench.SetThreading(engine, raw, threading);
    Bench.Unmeasured(engine, raw, 500, keepAwake: true);
}
foreach (PhysicsThreading threading in Enum.GetValues<PhysicsThreading>())
{
    Bench.SetThreading(engine, raw, threading);
    Bench.Pair(engine, raw, $"{threading}, kept awake by a small push each step", 500, keepAwake: true);
    // Until everything sleeps again.
    Bench.Unmeasured(engine, raw, 200);
    Bench.Pair(engine, raw, $"{threading}, at rest (boxes asleep)", 500);
}
// Workers that spin between steps: quicker big steps for cores held all the time.
Bench.SetThreading(engine, raw, PhysicsThreading.Deterministic);
engine.PersistentWorkers = true;
raw.PersistentWorkers = true;
Bench.Unmeasured(engine, raw, 300, keepAwake: true);
Bench.Pair(engine, raw, "Deterministic, persistent workers, kept awake", 500, keepAwake: true);

/// <summary>One of the two scenes measured side by side.</summary>
internal interface IBenchScene
{
    PhysicsThreading Threading { set; }

    bool PersistentWorkers { set; }

    /// <summary>Runs steps, writing each one's time from <paramref name="from"/> on; returns the bytes allocated.</summary>
    long Run(double[] times, int from, int count, bool keepAwake);

    /// <summary>How many boxes are awake, and trigger stays counted so far.</summary>
    (int Awake, int Boxes, long Stays) State();
}

internal static class Bench
{
    public const float StepSeconds = 0.02f;

    // Short turns, so that a busy moment of the machine falls on both scenes alike.
    private const int Turn = 50;

    public static void SetThreading(IBenchScene engine, IBenchScene raw, PhysicsThreading threading)
    {
        engine.Threading = threading;
        raw.Threading = threading;
    }

    public static void Unmeasured(IBenchScene engine, IBenchScene raw, int steps, bool keepAwake = false)
    {
        var times = new double[steps];
        engine.Run(times, 0, steps, keepAwake);
        raw.Run(times, 0, steps, keepAwake);
    }

    /// <summary>Both scenes in turns of a few steps each, then their figures and the ratio of the medians.</summary>
    public static void Pair(IBenchScene engine, IBenchScene raw, string title, int steps, bool keepAwake = false)
    {
        var engineTimes = new double[steps];
        var rawTimes = new double[steps];
        long engineBytes = 0, rawBytes = 0;
        for (int from = 0; from < steps; from += Turn)
        {
            int count = Math.Min(Turn, steps - from);
            engineBytes += engine.Run(engineTimes, from, count, keepAwake);
            rawBytes += raw.Run(rawTimes, from, count, keepAwake);
        }
        double engineMedian = Print("engine", title, engineTimes, engineBytes, engine.State());
        double rawMedian = Print("raw Jitter2", title, rawTimes, rawBytes, raw.State());
        Console.WriteLine($"{"",-12} engine / raw (medians): {engineMedian / rawMedian:F2}");
    }

    private static double Print(string who, string title, double[] times, long bytes, (int Awake, int Boxes, long Stays) state)
    {
        int steps = times.Length;
        Array.Sort(times);
        double mean = 0;
        foreach (double t in times)
        {
            mean += t;
        }
        mean /= steps;
        double median = times[steps / 2];
        Console.WriteLine($"{who,-12} {title}: mean {mean:F3} ms, median {median:F3} ms, p95 {times[steps * 95 / 100]:F3} ms per step; " +
            $"{bytes / steps} B allocated per step; {state.Awake} of {state.Boxes} awake at the end; {state.Stays} trigger stays so far");
        return median;
    }
}

/// <summary>The scene through the engine: boxes and trigger volumes as objects with components, stepped by the host.</summary>
internal sealed class EngineScene : IBenchScene
{
    private readonly GameHost _host = new(new GameHostOptions { Seed = 3 });
    private readonly IReadOnlyList<RigidBody> _bodies;

    public EngineScene()
    {
        _host.Physics.Threading = PhysicsThreading.SingleThreaded;
        SceneObject floor = _host.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 1000; i++)
        {
            SceneObject box = _host.CreateObject("Box " + i);
            box.Transform.Position = new Vector3((i % 32 - 16) * 1.5f, 0.3f + _host.Random.Range(0f, 0.5f), (i / 32 - 16) * 1.5f);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, _host.Random.Range(0f, 3f));
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            box.AddComponent<RigidBody>();
        }
        for (int i = 0; i < 100; i++)
        {
            SceneObject volume = _host.CreateObject("Trigger " + i);
            volume.Transform.Position = new Vector3((i % 10 - 5) * 4.5f, 0.5f, (i / 10 - 5) * 4.5f);
            BoxCollider collider = volume.AddComponent<BoxCollider>();
            collider.Size = new Vector3(2, 1, 2);
            collider.IsTrigger = true;
            volume.AddComponent<TriggerCounter>();
        }
        _bodies = _host.ComponentsOfKind<RigidBody>();
    }

    public PhysicsThreading Threading
    {
        set => _host.Physics.Threading = value;
    }

    public bool PersistentWorkers
    {
        set => _host.Physics.PersistentWorkers = value;
    }

    public long Run(double[] times, int from, int count, bool keepAwake)
    {
        long bytes = 0;
        for (int i = from; i < from + count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            if (keepAwake)
            {
                for (int b = 0; b < _bodies.Count; b++)
                {
                    _bodies[b].AddForce(new Vector3(0, 0.01f, 0), ForceMode.VelocityChange);
                }
            }
            _host.Step(Bench.StepSeconds);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    public (int Awake, int Boxes, long Stays) State()
    {
        int awake = 0;
        for (int b = 0; b < _bodies.Count; b++)
        {
            awake += _bodies[b].IsSleeping ? 0 : 1;
        }
        return (awake, _bodies.Count, TriggerCounter.Stays);
    }
}

internal sealed class TriggerCounter : Component
{
    public static long Stays { get; private set; }

    protected override void OnTriggerStay(Collider other) => Stays++;
}
