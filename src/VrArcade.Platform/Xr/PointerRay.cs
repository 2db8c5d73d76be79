using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Platform.Xr;

/// <summary>A ray in world space: where it starts and its unit direction.</summary>
public readonly record struct PointerRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The ray from a camera through a pixel of a screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static PointerRay FromScreen(Camera camera, Vector2 pixel, int width, int height)
    {
        var transform = camera.Transform;
        float tanHalf = TanHalfView(camera);
        float aspect = Aspect(width, height);
        float x = (2f * pixel.X / Math.Max(1, width) - 1f) * tanHalf * aspect;
        float y = (1f - 2f * pixel.Y / Math.Max(1, height)) * tanHalf;
        Vector3 direction = Vector3.Normalize(transform.Forward + transform.Right * x + transform.Up * y);
        return new PointerRay(transform.Position, direction);
    }

    /// <summary>The pixel where a world point shows through a camera; the inverse of <see cref="FromScreen"/> for points ahead of it.</summary>
    public static Vector2 ToScreen(Camera camera, Vector3 world, int width, int height)
    {
        var transform = camera.Transform;
        Vector3 local = Vector3.Transform(world - transform.Position, Quaternion.Inverse(transform.Rotation));
        float depth = MathF.Max(local.Z, 1e-4f);
        float tanHalf = TanHalfView(camera);
        float x = local.X / (depth * tanHalf * Aspect(width, height));
        float y = local.Y / (depth * tanHalf);
        return new Vector2((x + 1f) / 2f * Math.Max(1, width), (1f - y) / 2f * Math.Max(1, height));
    }

    private static float TanHalfView(Camera camera) => MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);

    private static float Aspect(int width, int height) => height > 0 ? (float)width / height : 1f;
}
