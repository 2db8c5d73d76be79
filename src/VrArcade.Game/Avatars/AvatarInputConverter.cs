using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Avatars;

/// <summary>
/// Moves the avatar after the tracked head and hands every frame, by fixed per-frame factors (no frame time): the
/// main part and the hands close half the gap, the head half the angle, the body a twentieth of the heading.
/// </summary>
public sealed class AvatarInputConverter : Component
{
    public Transform MainAvatarTransform = null!;
    public Transform AvatarHead = null!;
    public Transform AvatarBody = null!;
    public Transform AvatarHand_Left = null!;
    public Transform AvatarHand_Right = null!;
    public Transform XRHead = null!;
    public Transform XRHand_Left = null!;
    public Transform XRHand_Right = null!;
    public Vector3 headPositionOffset;
    public Vector3 handRotationOffsetLeft;
    public Vector3 handRotationOffsetRight;

    protected override void OnFrame()
    {
        Vector3 main = MainAvatarTransform.Position;
        MainAvatarTransform.Position = main + (XRHead.Position + headPositionOffset - main) * 0.5f;

        AvatarHead.Rotation = Rotations.Nlerp(AvatarHead.Rotation, XRHead.Rotation, 0.5f);

        float heading = Rotations.ToEuler(AvatarHead.Rotation).Y;
        AvatarBody.Rotation = Rotations.Nlerp(AvatarBody.Rotation, Rotations.FromEuler(0f, heading, 0f), 0.05f);

        FollowHand(AvatarHand_Right, XRHand_Right, handRotationOffsetRight);
        FollowHand(AvatarHand_Left, XRHand_Left, handRotationOffsetLeft);
    }

    // The offset is multiplied on every frame onto a rotation that already carries it, so a still hand settles at
    // about twice the offset; the scenes' offsets are set with that in mind.
    private static void FollowHand(Transform avatarHand, Transform xrHand, Vector3 rotationOffset)
    {
        Vector3 p = avatarHand.Position;
        avatarHand.Position = p + (xrHand.Position - p) * 0.5f;
        avatarHand.Rotation = Rotations.Nlerp(avatarHand.Rotation, xrHand.Rotation, 0.5f) * Rotations.FromEuler(rotationOffset);
    }
}
