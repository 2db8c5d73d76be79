/*
 * Drops convex mesh colliders made from good and degenerate vertex sets onto a floor, then reads
 * the fallback flag and the resting height to tell which shape was simulated. A second test casts
 * a ray at a stretched mesh to see that the object's scale reaches the collider. Both take their
 * cube vertices from one helper.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>
    /// Columns: label, vertices, whether the fallback box is expected, and the height of the centre
    /// at rest above the floor top at y = 0. A cube of half size 0.5 rests at 0.5; a fallback box
    /// rests near 0.005, so it is about 1 cm high.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, float> Meshes => new()
    {
        { "cube corners", Corners(new Vector3(0.5f)), false, 0.5f },
        { "flat square", [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f)], true, 0.005f },
        { "sliver", [.. Corners(new Vector3(0.5f, 0.00001f, 0.5f))], true, 0.005f },
        { "one point", [new(0, 0, 0)], true, 0.005f },
        { "nothing", [], true, 0.005f },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_convex_mesh_collides_and_a_degenerate_one_falls_back_to_a_small_box(string _, Vector3[] vertices, bool fallback, float restingHeight)
    {
        var host = new GameHost();
        Floor(host);
        SceneObject piece = host.CreateObject("Piece");
        piece.Transform.Position = new Vector3(0, 1, 0);
        MeshCollider mesh = piece.AddComponent<MeshCollider>();
        mesh.Convex = true;
        mesh.SetVertices(vertices);
        piece.AddComponent<RigidBody>();

        Run(host, 2f);

        Assert.Equal(fallback, mesh.UsesFallbackBox);
        Assert.InRange(piece.Transform.Position.Y, restingHeight - 0.03f, restingHeight + 0.03f);
    }

    [Fact]
    public void A_mesh_collider_scales_with_its_object()
    {
        var host = new GameHost();
        SceneObject block = host.CreateObject("Block");
        block.Transform.LocalScale = new Vector3(3, 1, 1);
        block.AddComponent<MeshCollider>().SetVertices(Corners(new Vector3(0.5f)));

        // Half size 0.5 times scale 3 puts the face at x = 1.5; an unscaled mesh would be hit at
        // 0.5.
        Assert.True(host.Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, 10f, PhysicsWorld.AllLayers, out RaycastHit hit));
        Assert.Equal(1.5f, hit.Point.X, 2);
    }

    private static Vector3[] Corners(Vector3 half)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the sign of x, y and z: i = 5 (binary 101) gives (+x, -y,
            // +z).
            corners[i] = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
        }
        return corners;
    }
}
