using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// The one place where the left-handed world (y up, z forward) becomes OpenGL's right-handed
/// space: z is mirrored. Matrices here are System.Numerics (row vectors); raylib wants them transposed.
/// </summary>
public static class GlSpace
{
    /// <summary>Mirrors z.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Object-to-GL matrix for local vertices given in the world's convention; its mirror turns clockwise triangles into OpenGL front faces.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>GL-space to eye matrix for a camera at a world pose (looking along its +z, which becomes the eye's -z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 worldToCamera = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        return Mirror * worldToCamera * Mirror;
    }

    /// <summary>OpenGL perspective projection (depth -1 to 1), in row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    public static Raylib_cs.Color ToRaylib(Color color) => new(
        (byte)(Math.Clamp(color.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(color.A, 0f, 1f) * 255f + 0.5f));
}
