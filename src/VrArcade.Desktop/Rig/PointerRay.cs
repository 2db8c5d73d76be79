using System.Numerics;
using VrArcade.Engine.Rendering;

namespace VrArcade.Desktop.Rig;

/// <summary>A ray in world space: where it starts and its unit direction.</summary>
public readonly record struct PointerRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The ray from a camera through a pixel of a screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static PointerRay FromScreen(Camera camera, Vector2 pixel, int width, int height)
    {
        var transform = camera.Transform;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float x = (2f * pixel.X / Math.Max(1, width) - 1f) * tanHalf * aspect;
        float y = (1f - 2f * pixel.Y / Math.Max(1, height)) * tanHalf;
        Vector3 direction = Vector3.Normalize(transform.Forward + transform.Right * x + transform.Up * y);
        return new PointerRay(transform.Position, direction);
    }

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>, within <paramref name="reach"/>; null when it points away.</summary>
    public Vector3? HitHorizontalPlane(float height, float reach)
    {
        if (Direction.Y > -0.01f)
        {
            return null;
        }
        float t = (height - Origin.Y) / Direction.Y;
        return t >= 0f && t <= reach ? Origin + Direction * t : null;
    }
}
