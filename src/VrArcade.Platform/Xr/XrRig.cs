using System.Numerics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// The player's tracked rig: the head camera and the two hand controllers under one origin object
/// (this component's object). Tracked poses are given in the origin's space, so moving the origin
/// (teleporting) carries the whole rig.
/// </summary>
public sealed class XrRig : Component
{
    public Camera Head { get; set; } = null!;

    public XrController LeftHand { get; set; } = null!;

    public XrController RightHand { get; set; } = null!;

    /// <summary>The pointer at world UI that is not a hand (the desktop mouse); inactive unless a driver sets it.</summary>
    public ScreenPointer ScreenPointer { get; } = new();

    public XrController Hand(HandSide side) => side == HandSide.Left ? LeftHand : RightHand;

    /// <summary>Places the head camera at a tracked pose in the origin's space.</summary>
    public void PlaceHead(Vector3 position, Quaternion rotation) => Place(Head.Transform, position, rotation);

    /// <summary>Places a hand controller at a tracked pose in the origin's space.</summary>
    public void PlaceHand(HandSide side, Vector3 position, Quaternion rotation) => Place(Hand(side).Transform, position, rotation);

    /// <summary>The head's pose in the origin's space.</summary>
    public (Vector3 Position, Quaternion Rotation) HeadPose() => PoseOf(Head.Transform);

    private void Place(Transform tracked, Vector3 position, Quaternion rotation)
    {
        tracked.Position = Transform.TransformPoint(position);
        tracked.Rotation = Transform.Rotation * rotation;
    }

    private (Vector3, Quaternion) PoseOf(Transform tracked) =>
        (Transform.InverseTransformPoint(tracked.Position), Quaternion.Inverse(Transform.Rotation) * tracked.Rotation);
}
