/*
 * Holds a head pose and two hand states, and copies them onto a rig whenever Drive runs. The
 * setters change only this stored state, so the rig sees a change at the next Drive, which has to
 * come before the host's step. Nothing resets between drives: a button stays held until it is set
 * to false.
 */
using System.Numerics;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A rig driver for tests: the test sets the head and hand poses (in the rig origin's space) and
/// the buttons, and every drive applies them as they stand.
/// </summary>
public sealed class ScriptedRigDriver : IRigDriver
{
    private readonly ScriptedHand _left = new(new Vector3(-0.2f, 1.25f, 0.4f));
    private readonly ScriptedHand _right = new(new Vector3(0.2f, 1.25f, 0.4f));

    public Vector3 HeadPosition { get; set; } = new(0f, 1.6f, 0f);

    public Quaternion HeadRotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// Returns the stored hand itself, so setting its properties also takes effect at the next
    /// drive.
    /// </summary>
    public ScriptedHand Hand(HandSide side) => side == HandSide.Left ? _left : _right;

    public void SetHand(HandSide side, Vector3 position, Quaternion rotation)
    {
        ScriptedHand hand = Hand(side);
        hand.Position = position;
        hand.Rotation = rotation;
    }

    /// <summary>
    /// Overwrites all five buttons, so one left out is released: SetButtons(side, true) after a
    /// grip lets the grip go. Interactors act on a change from up to down, so drive and step a
    /// frame with the button up before pressing it.
    /// </summary>
    public void SetButtons(HandSide side, bool trigger, bool grip = false, bool primary = false, bool secondary = false, bool menu = false)
    {
        ScriptedHand hand = Hand(side);
        hand.Trigger = trigger;
        hand.Grip = grip;
        hand.Primary = primary;
        hand.Secondary = secondary;
        hand.Menu = menu;
    }

    /// <summary>
    /// Poses jump straight to their set values, whatever frameSeconds is.
    /// </summary>
    public void Drive(XrRig rig, float frameSeconds)
    {
        rig.PlaceHead(HeadPosition, HeadRotation);
        Apply(rig, HandSide.Left, _left);
        Apply(rig, HandSide.Right, _right);
    }

    private static void Apply(XrRig rig, HandSide side, ScriptedHand hand)
    {
        rig.PlaceHand(side, hand.Position, hand.Rotation);
        XrController controller = rig.Hand(side);
        controller.InputDevice.IsValid = true;
        controller.TriggerPressed = hand.Trigger;
        controller.GripPressed = hand.Grip;
        controller.PrimaryPressed = hand.Primary;
        controller.SecondaryPressed = hand.Secondary;
        controller.MenuPressed = hand.Menu;
    }

    /// <summary>One scripted hand: its pose and buttons.</summary>
    public sealed class ScriptedHand
    {
        internal ScriptedHand(Vector3 position) => Position = position;

        public Vector3 Position { get; set; }

        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        public bool Trigger { get; set; }

        public bool Grip { get; set; }

        public bool Primary { get; set; }

        public bool Secondary { get; set; }

        public bool Menu { get; set; }
    }
}
