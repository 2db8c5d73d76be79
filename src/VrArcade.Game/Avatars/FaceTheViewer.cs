using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Turns a name tag to the camera the window shows after every frame, upright, so that it reads from wherever the
/// viewer stands (a canvas is read from its back, the side its forward axis leaves).
/// </summary>
public sealed class FaceTheViewer : Component
{
    protected override void OnLateFrame()
    {
        if (Host.MainCamera() is not { } camera)
        {
            return;
        }
        Vector3 away = Transform.Position - camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-6f)
        {
            return;
        }
        Transform.Rotation = Rotations.LookRotation(away, Axes.Up);
    }
}
