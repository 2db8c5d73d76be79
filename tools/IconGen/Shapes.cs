using System.Numerics;

namespace VrArcade.IconGen;

/// <summary>Signed distances in pixels of the few shapes the icons are made of; negative inside.</summary>
internal static class Shapes
{
    /// <summary>A line from a to b with round ends, <paramref name="width"/> thick.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab) - width / 2f;
    }

    /// <summary>Part of a ring around c, between two angles in degrees (0 along +x, 90 down the picture), with round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float fromDegrees, float toDegrees, float width)
    {
        Vector2 d = p - c;
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        if (Within(angle, fromDegrees, toDegrees))
        {
            return MathF.Abs(d.Length() - radius) - width / 2f;
        }
        float end = MathF.Min(Vector2.Distance(p, c + radius * Direction(fromDegrees)), Vector2.Distance(p, c + radius * Direction(toDegrees)));
        return end - width / 2f;
    }

    /// <summary>A filled convex polygon, corners in order.</summary>
    public static float Polygon(Vector2 p, params Vector2[] corners)
    {
        float outside = float.MinValue;
        float edge = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i];
            Vector2 b = corners[(i + 1) % corners.Length];
            Vector2 ab = b - a;
            Vector2 normal = Vector2.Normalize(new Vector2(ab.Y, -ab.X));
            outside = MathF.Max(outside, Vector2.Dot(p - a, normal));
            edge = MathF.Min(edge, Segment(p, a, b, 0f));
        }
        // The winding decides the normals' side: inside is where every edge agrees.
        return outside <= 0f ? -edge : edge;
    }

    private static bool Within(float angle, float from, float to)
    {
        float span = Wrap(to - from);
        return Wrap(angle - from) <= span;
    }

    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static Vector2 Direction(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
}
