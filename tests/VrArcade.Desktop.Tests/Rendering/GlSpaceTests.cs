/*
 * Checks the conversion from the engine's world to OpenGL's space, where the camera looks along -Z
 * and front faces wind counter-clockwise. One test sends a cube through GlSpace.Model and compares
 * each triangle's winding with its normal; the other follows points and depths through
 * GlSpace.View and GlSpace.Perspective. The expected values come from geometry and not from copied
 * matrices, so they hold however the matrices are built.
 */
using System.Numerics;
using VrArcade.Desktop.Rendering;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Desktop.Tests.Rendering;

public sealed class GlSpaceTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then turn,
    /// then move. The three uneven angles keep an error in one axis from hiding behind a symmetry.
    /// </summary>
    private static readonly Matrix4x4 Pose =
        Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(new Vector3(20f, 35f, -10f))) * Matrix4x4.CreateTranslation(1f, 2f, 3f);

    [Fact]
    public void World_front_faces_become_counter_clockwise_in_gl_space()
    {
        Matrix4x4 model = GlSpace.Model(Pose);
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        // Normals go through the transposed inverse so that they stay at right angles to their
        // faces. The scale leaves them longer or shorter than 1, which is harmless here because
        // just the sign of the dot product is used.
        Matrix4x4 normalModel = Matrix4x4.Transpose(inverse);
        Mesh cube = Primitives.Cube();
        int[] triangles = cube.GetTriangles(0);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = Vector3.Transform(cube.Vertices[triangles[t]], model);
            Vector3 b = Vector3.Transform(cube.Vertices[triangles[t + 1]], model);
            Vector3 c = Vector3.Transform(cube.Vertices[triangles[t + 2]], model);
            Vector3 normal = Vector3.TransformNormal(cube.Normals[triangles[t]], normalModel);
            // Right-handed: counter-clockwise seen from outside means the cross product points out.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0f, $"triangle {t / 3}");
        }
        // Model must equal the pose followed by ToGl, and the comparison is exact, so reordering
        // the arithmetic inside Model can fail it through rounding alone.
        Assert.Equal(GlSpace.ToGl(Vector3.Transform(new Vector3(0.3f, -0.2f, 0.4f), Pose)), Vector3.Transform(new Vector3(0.3f, -0.2f, 0.4f), model));
    }

    [Fact]
    public void Camera_looks_along_its_forward_with_right_to_the_right()
    {
        var position = new Vector3(1f, 1.6f, -2f);
        Quaternion rotation = Rotations.FromEuler(new Vector3(15f, -40f, 0f));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Axes.Up, rotation);
        Matrix4x4 view = GlSpace.View(position, rotation);

        // Takes a world point to eye space in the order the renderer's matrices expect: first into
        // GL space, then through the view.
        Vector3 Eye(Vector3 world) => Vector3.Transform(GlSpace.ToGl(world), view);

        AssertNear(new Vector3(0f, 0f, -5f), Eye(position + forward * 5f));
        AssertNear(new Vector3(1f, 0f, -5f), Eye(position + forward * 5f + right));
        AssertNear(new Vector3(0f, 1f, -5f), Eye(position + forward * 5f + up));

        Matrix4x4 projection = GlSpace.Perspective(70f, 16f / 9f, 0.1f, 100f);
        // OpenGL's depth runs from -1 at the near plane to 1 at the far one. A projection made for
        // a range of 0 to 1 would fail at the near plane.
        Assert.Equal(-1f, Depth(projection, 0.1f), 4);
        Assert.Equal(1f, Depth(projection, 100f), 4);
    }

    /// <summary>
    /// Gives the depth after the perspective divide of a point straight ahead; the distance is
    /// negated because the eye looks along -Z.
    /// </summary>
    private static float Depth(Matrix4x4 projection, float distance)
    {
        Vector4 clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), projection);
        return clip.Z / clip.W;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
