using System.Numerics;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Scripting;

/// <summary>
/// Lays a script's hand poses, triggers and head turn over another rig driver (the desktop simulator, or
/// nothing in a headless run): what the script has moved or turned stays where the script put it.
/// </summary>
internal sealed class ScriptedHands : IRigDriver
{
    private readonly IRigDriver? _inner;
    private readonly Hand _left = new();
    private readonly Hand _right = new();
    private Quaternion? _headRotation;
    private Vector3? _headPosition;

    public ScriptedHands(IRigDriver? inner) => _inner = inner;

    public void Move(HandSide side, Vector3 position)
    {
        Hand hand = Of(side);
        hand.Position = position;
        hand.Rotation ??= Quaternion.Identity;
    }

    public void Turn(HandSide side, Quaternion rotation, Vector3 currentPosition)
    {
        Hand hand = Of(side);
        hand.Rotation = rotation;
        hand.Position ??= currentPosition;
    }

    public void HoldTrigger(HandSide side, bool pressed) => Of(side).Trigger = pressed;

    public void HoldGrip(HandSide side, bool pressed) => Of(side).Grip = pressed;

    /// <summary>Turns the head where it stands.</summary>
    public void TurnHead(Quaternion rotation) => _headRotation = rotation;

    /// <summary>Walks the head to a place in the rig's space, where it then stays.</summary>
    public void MoveHead(Vector3 position) => _headPosition = position;

    public void Drive(XrRig rig, float frameSeconds)
    {
        _inner?.Drive(rig, frameSeconds);
        if (_headRotation is not null || _headPosition is not null)
        {
            (Vector3 position, Quaternion rotation) = rig.HeadPose();
            rig.PlaceHead(_headPosition ?? position, _headRotation ?? rotation);
        }
        Apply(rig, HandSide.Left, _left);
        Apply(rig, HandSide.Right, _right);
    }

    private Hand Of(HandSide side) => side == HandSide.Left ? _left : _right;

    private static void Apply(XrRig rig, HandSide side, Hand hand)
    {
        if (hand.Position is { } position)
        {
            rig.PlaceHand(side, position, hand.Rotation ?? Quaternion.Identity);
            rig.Hand(side).InputDevice.IsValid = true;
        }
        if (hand.Trigger is { } trigger)
        {
            rig.Hand(side).TriggerPressed = trigger;
        }
        if (hand.Grip is { } grip)
        {
            rig.Hand(side).GripPressed = grip;
        }
    }

    private sealed class Hand
    {
        public Vector3? Position { get; set; }

        public Quaternion? Rotation { get; set; }

        public bool? Trigger { get; set; }

        public bool? Grip { get; set; }
    }
}
