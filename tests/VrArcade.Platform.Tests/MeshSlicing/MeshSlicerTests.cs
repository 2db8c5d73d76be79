/*
 * Cuts meshes with a plane and checks the two pieces geometrically instead of against stored
 * results. The main theory builds a solid by name, slices it, and requires both pieces to be
 * closed, on their own side, properly capped and equal in volume to the source together.
 * TestMeshes supplies the extra solids and the measurements for open edges and signed volume.
 * Other tests cover planes that miss, scene objects turned into hulls, and the reduction of a
 * piece to points for a convex shape.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Platform.MeshSlicing;

namespace VrArcade.Platform.Tests.MeshSlicing;

public class MeshSlicerTests
{
    /// <summary>
    /// Passed as the material for cut surfaces; the hull test expects to find it last in each
    /// piece's material list.
    /// </summary>
    private static readonly Material Inside = new("Inside", Color.White);

    /// <summary>
    /// Builds a solid from its name, which also keeps the theory's rows readable. Grid solids start
    /// at x = 0 and y = 0 with cells of 0.5, while the cube is centred on the origin. The step
    /// therefore fills 0 to 1 without its upper right cell, and its inner corner lies at (0.5,
    /// 0.5).
    /// </summary>
    private static Mesh MakeMesh(string kind) => kind switch
    {
        "cube" => Primitives.Cube(),
        "sphere" => Primitives.Sphere(0.5f, 32, 16),
        "cylinder" => Primitives.Cylinder(),
        "arch" => TestMeshes.GridSolid("Arch", new[] { "###", "#.#", "#.#" }),
        "frame" => TestMeshes.GridSolid("Frame", new[] { "###", "#.#", "###" }),
        "step" => TestMeshes.GridSolid("Step", new[] { "#.", "##" }),
        "two cubes" => TestMeshes.TwoCubes(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Each row is a solid, a point on the plane and the plane's normal, in the mesh's own space.
    /// Normals need not have unit length. Many rows pass exactly through vertices, edges or faces,
    /// where rounding could put a vertex on either side.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Cuts => new()
    {
        { "cube", Vector3.Zero, Axes.Up },
        { "cube", new Vector3(0, 0.2f, 0), new Vector3(0.3f, 1f, -0.4f) },
        { "cube", new Vector3(0.1f, -0.1f, 0.05f), new Vector3(1f, 1f, 1f) },
        // Through four corners and along two edges.
        { "cube", Vector3.Zero, new Vector3(1f, 0, -1f) },
        // Through one corner and the middle of the cube.
        { "cube", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1f, -2f, 1f) },
        // Thin slices off a face.
        { "cube", new Vector3(0, 0.499f, 0), Axes.Up },
        { "cube", new Vector3(0, -0.4999f, 0), new Vector3(0.001f, -1f, 0) },
        // Through a whole ring of vertices.
        { "sphere", Vector3.Zero, Axes.Up },
        { "sphere", new Vector3(0.1f, 0.2f, -0.1f), new Vector3(-0.5f, 1f, 0.7f) },
        { "sphere", new Vector3(0, 0, 0.45f), Vector3.UnitZ },
        { "cylinder", new Vector3(0, 0.3f, 0), new Vector3(1f, 0.2f, 0) },
        // Non-convex cross-section, two loops, a loop with a hole, separate parts.
        { "arch", new Vector3(0, 0, 0.1f), new Vector3(0, 0.05f, 1f) },
        { "arch", new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1f, 0) },
        { "arch", new Vector3(0.75f, 0, 0), Vector3.UnitX },
        // Along faces that lie in the plane: the arch's underside (upper piece), the step's tread (lower piece).
        { "arch", new Vector3(0, 1f, 0), Axes.Up },
        { "step", new Vector3(0, 0.5f, 0), Axes.Up },
        { "frame", Vector3.Zero, new Vector3(0.1f, -0.05f, 1f) },
        { "two cubes", new Vector3(0, 0.1f, 0), new Vector3(0.2f, 1f, 0.1f) },
        // Through an inner corner of a concave outline, and along three vertices in a line.
        { "step", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 1f, 0) },
        { "step", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 0.3f, 0) },
        { "step", new Vector3(0.5f, 0.5f, 0), new Vector3(0.3f, 1f, 0) },
        { "step", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 1f, 0.4f) },
        { "step", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, -1f, 0) },
        // Through the inner corner and on through a vertex in line with it across the cap.
        { "step", new Vector3(0.5f, 1f, 0.5f), Vector3.Normalize(new Vector3(-0.2053422f, -0.25645235f, 0.15106314f)) },
        // Through the inner corner's end vertex: the cut pinches there into two parts of one cap.
        { "step", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1f, 1f, 1f) },
        { "step", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1f, 1f, 0.4f) },
        { "arch", new Vector3(0.5f, 1f, 0), new Vector3(1f, 1f, 0) },
        { "arch", new Vector3(1f, 1f, 0), new Vector3(-1f, 1f, 0) },
        { "arch", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 0, 0.2f) },
        { "arch", new Vector3(0.5f, 1f, 0), new Vector3(1f, 0.5f, 0) },
        { "frame", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, 1f, 0) },
        { "frame", new Vector3(0.5f, 0.5f, 0), new Vector3(1f, -1f, 0) },
        { "frame", new Vector3(0.5f, 1f, 0), new Vector3(1f, 1f, 0) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Pieces_are_closed_keep_their_side_and_add_up_to_the_source(string kind, Vector3 point, Vector3 normal)
    {
        Mesh source = MakeMesh(kind);
        // The source must be closed to begin with, or an open edge in a piece would say nothing
        // about the slicer.
        Assert.Empty(TestMeshes.OpenEdges(source));

        SlicedHull? hull = MeshSlicer.Slice(source, point, normal, Inside);

        Assert.NotNull(hull);
        Vector3 n = Vector3.Normalize(normal);
        // The side factor is 1 for the piece the normal points into and -1 for the other, so that
        // one set of checks serves both.
        foreach ((Mesh piece, float side) in new[] { (hull.UpperMesh, 1f), (hull.LowerMesh, -1f) })
        {
            List<string> open = TestMeshes.OpenEdges(piece);
            Assert.True(open.Count == 0, $"{piece.Name} is open: {string.Join("; ", open)}");
            Assert.True(TestMeshes.SignedVolume(piece) > 0f, $"{piece.Name} is wound inside out or empty");
            // The cut surface gets a submesh of its own after those of the source, which is why
            // the cap is read from the last index below.
            Assert.Equal(source.SubMeshCount + 1, piece.SubMeshCount);
            foreach (Vector3 v in piece.Vertices)
            {
                // Multiplied by side, the signed distance to the plane is positive inside the
                // piece. The small negative allowance covers vertices that rounding moves slightly
                // across.
                Assert.True(side * Vector3.Dot(v - point, n) >= -1e-4f, $"{piece.Name} has {v} on the wrong side");
            }
            int[] cap = piece.GetTriangles(piece.SubMeshCount - 1);
            Assert.NotEmpty(cap);
            foreach (int i in cap)
            {
                // A cap faces away from its piece. When cutting with the normal up, the upper
                // piece's cap points down and the lower one's points up.
                Assert.True(Vector3.Distance(piece.Normals[i], -side * n) < 1e-5f);
            }
            // Every cap triangle faces out of its piece and has an area.
            for (int i = 0; i < cap.Length; i += 3)
            {
                Vector3 a = piece.Vertices[cap[i]], b = piece.Vertices[cap[i + 1]], c = piece.Vertices[cap[i + 2]];
                // With this winding the cross product points into the solid, and into the piece is
                // the direction side * n.
                float inward = Vector3.Dot(Vector3.Cross(b - a, c - a), side * n);
                // Dividing by both edge lengths leaves about the sine of the angle at a, so the
                // threshold does not depend on the triangle's size. Three corners in a line give
                // zero and fail.
                Assert.True(inward > 1e-6f * Vector3.Distance(a, b) * Vector3.Distance(a, c), $"{piece.Name}: cap triangle {a} {b} {c} is {(inward < 0f ? "inverted" : "without area")}");
            }
        }
        float expected = TestMeshes.SignedVolume(source);
        // A gap or an overlap between the pieces would change the sum. The tolerance is one
        // ten-thousandth of the source's volume.
        Assert.Equal(expected, TestMeshes.SignedVolume(hull.UpperMesh) + TestMeshes.SignedVolume(hull.LowerMesh), expected * 1e-4f);
    }

    [Fact]
    public void Volumes_split_where_the_plane_cuts()
    {
        SlicedHull hull = MeshSlicer.Slice(Primitives.Cube(2f), new Vector3(0, 0.5f, 0), Axes.Up, Inside)!;

        // The cube has side 2 and spans y from -1 to 1. A cut at 0.5 leaves 2 * 2 * 0.5 = 2 above
        // and 2 * 2 * 1.5 = 6 below.
        Assert.Equal(2f, TestMeshes.SignedVolume(hull.UpperMesh), 1e-4f);
        Assert.Equal(6f, TestMeshes.SignedVolume(hull.LowerMesh), 1e-4f);
    }

    /// <summary>
    /// Planes beyond the unit cube, in its top and bottom faces, touching one corner, touching one
    /// edge, and two millionths outside a face. Touching does not count as cutting, whichever side
    /// the normal makes empty.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Misses => new()
    {
        { new Vector3(0, 2f, 0), Axes.Up },
        { new Vector3(0, 0.5f, 0), Axes.Up },
        { new Vector3(0, -0.5f, 0), new Vector3(0, 1f, 0) },
        { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1f, 1f, 1f) },
        { new Vector3(0.5f, 0.5f, 0), new Vector3(-1f, -1f, 0) },
        { new Vector3(0.5f + 2e-6f, 0, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_plane_that_leaves_one_side_empty_gives_nothing(Vector3 point, Vector3 normal)
    {
        Assert.Null(MeshSlicer.Slice(Primitives.Cube(), point, normal, Inside));
    }

    [Fact]
    public void Hulls_are_new_roots_placed_like_the_source_with_its_materials_and_the_cut_one()
    {
        using var host = new GameHost();
        var outerSurface = new Material("Skin", Color.White);
        var parent = host.CreateObject("Spawner");
        // The raised parent makes the source's local position differ from its world position, so
        // that a mix-up of the two shows.
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        var source = host.CreateObject("Target", parent.Transform);
        source.Transform.LocalPosition = new Vector3(3, 0.5f, -2);
        // Rotation with uneven scale is the demanding case: the plane is given in world space, and
        // under uneven scale a normal does not transform like a point.
        source.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
        source.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube();
        renderer.Material = outerSurface;

        // The offset is about 0.21 long, less than the smallest half extent of 0.25, so the plane
        // passes through the inside of the box however it is turned.
        Vector3 planePoint = source.Transform.Position + new Vector3(0.2f, 0.05f, 0);
        Vector3 planeNormal = Vector3.Normalize(new Vector3(1f, 2f, 0.5f));
        SlicedHull? hull = MeshSlicer.Slice(source, planePoint, planeNormal, Inside);
        Assert.NotNull(hull);

        foreach ((var piece, string name, float side) in new[]
        {
            (hull.CreateUpperHull(source, Inside), "Target upper", 1f),
            (hull.CreateLowerHull(source, Inside), "Target lower", -1f),
        })
        {
            Assert.Equal(name, piece.Name);
            Assert.Null(piece.Transform.Parent);
            // The local values are copied as they are. Without the parent, the piece stands at (3,
            // 0.5, -2) while the source is at (3, 1.5, -2) in the world.
            Assert.Equal(source.Transform.LocalPosition, piece.Transform.LocalPosition);
            Assert.Equal(source.Transform.LocalRotation, piece.Transform.LocalRotation);
            Assert.Equal(source.Transform.LocalScale, piece.Transform.LocalScale);
            var pieceRenderer = piece.GetComponent<MeshRenderer>()!;
            // The order has to match the submeshes, with the outer surface first and the cap last.
            Assert.Equal(new[] { outerSurface, Inside }, pieceRenderer.Materials);

            // Put the piece back where the source is: it must then lie on its side of the world plane.
            piece.Transform.Position = source.Transform.Position;
            // Scale needs no correction, because the parent has none of its own.
            piece.Transform.Rotation = source.Transform.Rotation;
            foreach (Vector3 v in pieceRenderer.Mesh!.Vertices)
            {
                Vector3 world = piece.Transform.TransformPoint(v);
                Assert.True(side * Vector3.Dot(world - planePoint, planeNormal) >= -1e-4f, $"{name} has {world} on the wrong side");
            }
        }
    }

    [Fact]
    public void An_object_without_a_mesh_is_not_cut()
    {
        using var host = new GameHost();
        var empty = host.CreateObject("Empty");

        // The object has no MeshRenderer, and the result is null rather than an exception.
        Assert.Null(MeshSlicer.Slice(empty, Vector3.Zero, Axes.Up, Inside));
    }

    [Fact]
    public void Convex_points_are_the_distinct_vertices_or_a_capped_subset_of_them()
    {
        SlicedHull cube = MeshSlicer.Slice(Primitives.Cube(), Vector3.Zero, Axes.Up, Inside)!;
        SlicedHull sphere = MeshSlicer.Slice(Primitives.Sphere(0.5f, 32, 16), Vector3.Zero, new Vector3(1, 1, 0), Inside)!;

        // The cube's top corners, the cut corners and the points where the cut crosses the side diagonals.
        Vector3[] cubePoints = ConvexPoints.FromMesh(cube.UpperMesh);
        // Four of each kind make 12, with one diagonal on each of the four sides. Vertices that
        // share a position but differ in normal count once.
        Assert.Equal(12, cubePoints.Length);
        Vector3[] spherePoints = ConvexPoints.FromMesh(sphere.LowerMesh, maxPoints: 40);
        // The cap of 40 must hold, while at least 20 points have to remain so that the half sphere
        // keeps its rough shape.
        Assert.InRange(spherePoints.Length, 20, 40);
        foreach ((Vector3[] points, Mesh mesh) in new[] { (cubePoints, cube.UpperMesh), (spherePoints, sphere.LowerMesh) })
        {
            Assert.Equal(points.Length, points.Distinct().Count());
            // The comparison is exact, so the points must be picked from the vertices and not
            // averaged or moved.
            Assert.All(points, p => Assert.Contains(p, mesh.Vertices));
        }
    }
}
