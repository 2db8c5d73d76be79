using System.Numerics;

namespace VrArcade.Engine.Mathematics;

public static class Vectors
{
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxStep"/>; a negative step moves away.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        Vector3 delta = target - current;
        float s = delta.LengthSquared();
        if (s == 0f || (maxStep >= 0f && s <= maxStep * maxStep))
        {
            return target;
        }
        return current + delta / MathF.Sqrt(s) * maxStep;
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
}
