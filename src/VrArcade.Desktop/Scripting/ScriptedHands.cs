using System.Numerics;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Scripting;

/// <summary>
/// Lays a script's hand poses, triggers and head turn over another rig driver (the desktop simulator, or
/// nothing in a headless run): a hand the script has moved, turned or pointed stays where the script put it,
/// and a head it has turned keeps looking that way.
/// </summary>
internal sealed class ScriptedHands : IRigDriver
{
    private readonly IRigDriver? _inner;
    private readonly Hand _left = new();
    private readonly Hand _right = new();
    private Quaternion? _head;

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

    /// <summary>Turns the head in the rig's space; it stays where the driver beneath puts it.</summary>
    public void Look(Quaternion rotation) => _head = rotation;

    public void Drive(XrRig rig, float frameSeconds)
    {
        _inner?.Drive(rig, frameSeconds);
        Apply(rig, HandSide.Left, _left);
        Apply(rig, HandSide.Right, _right);
        if (_head is { } head)
        {
            rig.PlaceHead(rig.HeadPose().Position, head);
        }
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
    }

    private sealed class Hand
    {
        public Vector3? Position { get; set; }

        public Quaternion? Rotation { get; set; }

        public bool? Trigger { get; set; }
    }
}
