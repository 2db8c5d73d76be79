using System.Numerics;

namespace VrArcade.Engine.Mathematics;

/// <summary>The world's axes: x right, y up, z forward.</summary>
public static class Axes
{
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
}
