/*
 * Prepares 64 planes from a fixed seed, then times two jobs on a cube and on a sphere: the slice
 * alone, and the slice followed by the convex points of both pieces. Measure runs each job as a
 * delegate taking the cut's index and prints one table row for it. The blade's cut within a whole
 * game frame comes last, in a host of its own.
 */
using System.Diagnostics;
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.MeshSlicing;

// Cuts each mesh by a fixed set of varied planes through its middle, many times over after a
// warm-up, and reports the mean time and the bytes allocated per cut. Run in Release.
const int PlaneCount = 64;
const int WarmUpCuts = 20_000;
const int MeasuredCuts = 20_000;

var crossSection = new Material("Inside", Color.White);
var random = new Random(7);
var planes = new (Vector3 Point, Vector3 Normal)[PlaneCount];
for (int i = 0; i < PlaneCount; i++)
{
    Vector3 normal = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
    // Each coordinate stays within 0.15 of the mesh's own origin, so the planes pass near its
    // middle.
    Vector3 point = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f;
    planes[i] = (point, normal);
}

using var host = new GameHost();
Console.WriteLine("| mesh | triangles | what | mean per cut | allocated per cut |");
Console.WriteLine("|---|---|---|---|---|");
foreach (Mesh mesh in new[] { Primitives.Cube(), Primitives.Sphere(0.5f, 32, 16) })
{
    SceneObject source = host.CreateObject(mesh.Name);
    source.Transform.LocalPosition = new Vector3(1, 2, 3);
    source.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
    var renderer = source.AddComponent<MeshRenderer>();
    renderer.Mesh = mesh;
    renderer.Material = new Material("Skin", Color.White);

    Measure(mesh, "slice (both meshes)", i =>
    {
        (Vector3 point, Vector3 normal) = planes[i % PlaneCount];
        // The point is chosen in the mesh's local space and moved to world space here. A plane
        // that misses gives null and counts as 0.
        return MeshSlicer.Slice(source, source.Transform.TransformPoint(point), normal, crossSection) is null ? 0 : 1;
    });
    // Includes the slice again, so the cost of the points is the difference between this row and
    // the one before.
    Measure(mesh, "slice + convex points of both pieces", i =>
    {
        (Vector3 point, Vector3 normal) = planes[i % PlaneCount];
        SlicedHull? hull = MeshSlicer.Slice(source, source.Transform.TransformPoint(point), normal, crossSection);
        return hull is null ? 0 : ConvexPoints.FromMesh(hull.UpperMesh).Length + ConvexPoints.FromMesh(hull.LowerMesh).Length;
    });
}

BladeCut.Measure(cuts: 200);

static void Measure(Mesh mesh, string what, Func<int, int> cut)
{
    // Adds up the results of warm-up and measured cuts alike; a total of zero means that no cut
    // gave anything, and the row is refused.
    int sink = 0;
    for (int i = 0; i < WarmUpCuts; i++)
    {
        sink += cut(i);
    }
    // Clears the warm-up's garbage so that collecting it weighs less on the timed loop.
    GC.Collect();
    // This counter only grows, whatever is collected, and covers this thread alone.
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < MeasuredCuts; i++)
    {
        sink += cut(i);
    }
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    if (sink == 0)
    {
        throw new InvalidOperationException("No plane cut the mesh.");
    }
    // Total milliseconds to microseconds per cut: 100 ms over 20,000 cuts is 5 us.
    double microseconds = watch.Elapsed.TotalMilliseconds * 1000.0 / MeasuredCuts;
    Console.WriteLine($"| {mesh.Name} | {mesh.TriangleCount} | {what} | {microseconds:F1} us | {bytes / MeasuredCuts:N0} B |");
}
