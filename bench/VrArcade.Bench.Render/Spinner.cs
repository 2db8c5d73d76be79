using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Bench.Render;

/// <summary>Turns its object every frame, so the simulation has per-object work and the picture changes.</summary>
internal sealed class Spinner : Component
{
    public Vector3 Axis { get; set; } = Axes.Up;

    public float DegreesPerSecond { get; set; } = 45f;

    protected override void OnFrame()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Axis, DegreesPerSecond * MathF.PI / 180f * Time.FrameSeconds);
    }
}
