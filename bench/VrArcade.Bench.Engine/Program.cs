/*
 * Times three loads on a fresh host each and prints the time and allocation per frame. Measure
 * calls a load's set-up once, then its per-frame action followed by a host step, first unmeasured
 * and then measured. The set-up functions register the templates that the churn functions look up
 * by name, so each pair belongs together.
 */
using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

// Host frame overhead, measured by hand on the built program:
// dotnet build -c Release bench/VrArcade.Bench.Engine && bench/VrArcade.Bench.Engine/bin/Release/net10.0/VrArcade.Bench.Engine
Measure("10,000 objects with an every-frame component", 600, SetUpSpinners, _ => { });
Measure("instantiate and destroy 1,000 objects per frame", 300, SetUpChurn, Churn);
Measure($"instantiate and destroy {FileTemplateBench.CopiesPerFrame} copies of a 10-object file template per frame", 300, FileTemplateBench.SetUp, FileTemplateBench.Churn);

static void Measure(string title, int frames, Action<GameHost> setUp, Action<GameHost> perFrame)
{
    var host = new GameHost();
    setUp(host);
    // 60 unmeasured frames let compilation and first-use allocations happen before the figures
    // start, and the collection after them clears the garbage they left.
    for (int i = 0; i < 60; i++)
    {
        perFrame(host);
        host.Step(1f / 90f);
    }
    GC.Collect();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    // Counts only what Step allocates, while the total also includes the per-frame action. The
    // difference between the two printed figures is the cost of the action itself.
    long hostBytes = 0;
    var total = Stopwatch.StartNew();
    double worst = 0;
    for (int i = 0; i < frames; i++)
    {
        perFrame(host);
        long beforeStep = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(1f / 90f);
        // The worst time covers Step alone, but the mean printed beside it covers the action too,
        // so the mean can be the higher of the two.
        worst = Math.Max(worst, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        hostBytes += GC.GetAllocatedBytesForCurrentThread() - beforeStep;
    }
    total.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    Console.WriteLine($"{title}: {total.Elapsed.TotalMilliseconds / frames:F3} ms/frame (worst step {worst:F3} ms), " +
        $"{bytes / frames} B/frame in all, {hostBytes / frames} B/frame inside Step");
}

static void SetUpSpinners(GameHost host)
{
    for (int i = 0; i < 10_000; i++)
    {
        host.CreateObject("spinner " + i).AddComponent<Spinner>();
    }
}

static void SetUpChurn(GameHost host)
{
    host.Templates.Register(new CodeTemplate("Box", h =>
    {
        SceneObject root = h.CreateObject("Box");
        root.AddComponent<Spinner>();
        return root;
    }));
}

static void Churn(GameHost host)
{
    ObjectTemplate template = host.Templates.Get("Box");
    for (int i = 0; i < 1_000; i++)
    {
        // Each copy is destroyed in the frame that made it, before the host steps again, so copies
        // don't pile up from frame to frame.
        SceneObject copy = host.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        Component.Destroy(copy);
    }
}

internal sealed class Spinner : Component
{
    protected override void OnFrame() => Transform.LocalPosition += new Vector3(0, Time.FrameSeconds, 0);
}
