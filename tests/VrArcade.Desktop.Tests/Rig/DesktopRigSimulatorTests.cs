/*
 * Checks how DesktopRigSimulator turns keys, mouse and wheel into the poses and buttons of a
 * headset and two controllers. Each test builds a RigFixture, plays frames with Step or Hold, and
 * compares positions and directions with values worked out by hand. A frame is 0.02 s, a turn is
 * 0.15 degrees a pixel and a hand moves 2 mm a pixel. Pitch, the toggled hand and the rotate mode
 * carry over from frame to frame, so the order of steps within a test matters.
 */
using System.Numerics;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Input;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Desktop.Tests.Rig;

public class DesktopRigSimulatorTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Where each key takes the head in one second from the starting pose: 1.5 m on the floor plane
    /// but just 1 m up or down.
    /// </summary>
    public static TheoryData<Key, Vector3> WalkKeys => new()
    {
        { Key.W, new Vector3(0f, 0f, 1.5f) },
        { Key.S, new Vector3(0f, 0f, -1.5f) },
        { Key.A, new Vector3(-1.5f, 0f, 0f) },
        { Key.D, new Vector3(1.5f, 0f, 0f) },
        { Key.E, new Vector3(0f, 1f, 0f) },
        { Key.Q, new Vector3(0f, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(WalkKeys))]
    public void A_key_held_for_a_second_moves_the_head_and_carries_the_hands(Key key, Vector3 expected)
    {
        using var rig = new RigFixture();
        Vector3 head = rig.HeadPosition;
        Vector3 hand = rig.HandPosition(HandSide.Left);

        // 50 frames of 0.02 s make the second that the expected distances are given for.
        rig.Hold(50, key);

        AssertNear(head + expected, rig.HeadPosition);
        AssertNear(hand + expected, rig.HandPosition(HandSide.Left));
    }

    [Fact]
    public void Looking_around_needs_the_right_button_and_walking_follows_the_heading_only()
    {
        using var rig = new RigFixture();
        // Without the right button even 600 px, enough for a quarter turn, must leave the head
        // facing +Z.
        rig.Step(mouse: new Vector2(600f, 0f));
        AssertNear(Vector3.UnitZ, rig.Rig.Head.Transform.Forward);

        // 600 px at 0.15 degrees a pixel: a quarter turn to the right; then 200 px down: 30 degrees down.
        rig.Step(buttons: [MouseButton.Right], mouse: new Vector2(600f, 0f));
        rig.Step(buttons: [MouseButton.Right], mouse: new Vector2(0f, 200f));
        Vector3 forward = rig.Rig.Head.Transform.Forward;
        AssertNear(new Vector3(MathF.Cos(MathF.PI / 6f), -0.5f, 0f), forward);

        Vector3 head = rig.HeadPosition;
        rig.Hold(50, Key.W);
        // The full 1.5 m is covered although the head looks 30 degrees down. Walking along the
        // gaze would give about 1.3 m forward and sink the head by 0.75 m.
        AssertNear(head + new Vector3(1.5f, 0f, 0f), rig.HeadPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_head_stops_just_short_of_straight_down_or_up_and_never_turns_over(float down)
    {
        using var rig = new RigFixture();
        // 1000 px at 0.15 degrees a pixel would be 150 degrees; the head stops at 89.
        rig.Step(buttons: [MouseButton.Right], mouse: new Vector2(0f, 1000f * down));
        rig.Step(buttons: [MouseButton.Right], mouse: new Vector2(0f, 200f * down));

        Assert.Equal(89f * down, rig.Simulator.Pitch, 3);
        Vector3 forward = rig.Rig.Head.Transform.Forward;
        // At 89 degrees the forward vector still has a small positive z; past 90 it would turn
        // negative and the view would be upside down.
        AssertNear(new Vector3(0f, -MathF.Sin(89f * MathF.PI / 180f) * down, MathF.Cos(89f * MathF.PI / 180f)), forward);

        // Back the other way, it turns at once: nothing was stored past the stop.
        rig.Step(buttons: [MouseButton.Right], mouse: new Vector2(0f, -100f * down));
        // 100 px are 15 degrees, and 89 - 15 = 74. Had the surplus been stored, the head would
        // still be at its stop.
        Assert.Equal(74f * down, rig.Simulator.Pitch, 3);
    }

    [Fact]
    public void A_held_or_toggled_hand_follows_the_mouse_in_the_view_plane_and_the_wheel_in_depth()
    {
        using var rig = new RigFixture();
        Vector3 left = rig.HandPosition(HandSide.Left);
        Vector3 right = rig.HandPosition(HandSide.Right);

        // Shift lends the mouse to the left hand while it is held: 100 px give 0.2 m to the right,
        // and -50 px give 0.1 m up because screen y grows downwards.
        rig.Step([Key.LeftShift], mouse: new Vector2(100f, -50f));
        AssertNear(left + new Vector3(0.2f, 0.1f, 0f), rig.HandPosition(HandSide.Left));
        AssertNear(right, rig.HandPosition(HandSide.Right));

        rig.Step([Key.Y]);
        Assert.Equal(HandSide.Right, rig.Simulator.ActiveHand);
        // Two wheel steps are 0.1 m of depth, or 5 cm each. This frame also lets Y go, so that the
        // next Y is a new press and switches the hand off.
        rig.Step(wheel: 2f);
        AssertNear(right + new Vector3(0f, 0f, 0.1f), rig.HandPosition(HandSide.Right));
        rig.Step([Key.Y]);
        Assert.Null(rig.Simulator.ActiveHand);

        // Without a hand the mouse moves nothing.
        rig.Step(mouse: new Vector2(100f, 100f));
        AssertNear(right + new Vector3(0f, 0f, 0.1f), rig.HandPosition(HandSide.Right));
    }

    [Fact]
    public void R_switches_the_active_hand_from_moving_to_rotating()
    {
        using var rig = new RigFixture();
        Vector3 position = rig.HandPosition(HandSide.Right);
        Vector3 leftForward = rig.Rig.LeftHand.Transform.Forward;

        // R switches the mode for the hand that is active, so Control has to be down in the same
        // frame. The mode stays on after R is let go.
        rig.Step([Key.LeftControl, Key.R]);
        rig.Step([Key.LeftControl], mouse: new Vector2(600f, 0f));

        Assert.True(rig.Simulator.RotatingHand);
        // 600 px are 90 degrees, which turn the hand from +Z to +X. It must turn on the spot,
        // without the 1.2 m the same pixels would move it.
        AssertNear(position, rig.HandPosition(HandSide.Right));
        AssertNear(Vector3.UnitX, rig.Rig.RightHand.Transform.Forward);
        AssertNear(leftForward, rig.Rig.LeftHand.Transform.Forward);
    }

    [Fact]
    public void Untouched_hands_point_at_what_the_mouse_points_at()
    {
        using var rig = new RigFixture();
        // The middle of the screen lies straight ahead of the head, so the expected points below
        // differ from the head's position in z alone.
        rig.Input.MousePosition = new Vector2(rig.Simulator.ScreenWidth / 2f, rig.Simulator.ScreenHeight / 2f);
        rig.Step();
        // Nothing under the mouse: a point 8 m straight ahead of the head.
        Vector3 ahead = rig.HeadPosition + new Vector3(0f, 0f, 8f);
        AssertNear(Vector3.Normalize(ahead - rig.HandPosition(HandSide.Right)), rig.Rig.RightHand.Transform.Forward);

        SceneObject target = rig.Host.CreateObject("target");
        target.Transform.Position = rig.HeadPosition + new Vector3(0f, 0f, 3f);
        target.AddComponent<Engine.Physics.BoxCollider>();
        rig.Step();
        rig.Step();
        // The collider keeps its default size of 1, so its near face is half a metre before its
        // centre: 3 - 0.5 = 2.5 m. The hand must aim at that surface and not at the centre.
        Vector3 face = rig.HeadPosition + new Vector3(0f, 0f, 2.5f);
        AssertNear(Vector3.Normalize(face - rig.HandPosition(HandSide.Left)), rig.Rig.LeftHand.Transform.Forward);
    }

    [Fact]
    public void Buttons_press_only_the_active_hand_while_the_left_button_always_reaches_the_game_as_pointer_0()
    {
        using var rig = new RigFixture();
        // With no hand active the button is a plain mouse click for the game, and neither trigger
        // may move.
        rig.Step(buttons: [MouseButton.Left]);
        Assert.True(rig.Host.Input.IsPointerDown(0));
        Assert.False(rig.Rig.LeftHand.TriggerPressed || rig.Rig.RightHand.TriggerPressed);

        rig.Step([Key.LeftShift, Key.G, Key.X, Key.C, Key.Space], [MouseButton.Left]);
        XrController left = rig.Rig.LeftHand;
        Assert.True(left.TriggerPressed && left.GripPressed && left.PrimaryPressed && left.SecondaryPressed);
        XrController right = rig.Rig.RightHand;
        Assert.False(right.TriggerPressed || right.GripPressed || right.PrimaryPressed || right.SecondaryPressed);
        Assert.True(rig.Host.Input.IsKeyDown(Key.Space));
        Assert.True(left.InputDevice.IsValid && right.InputDevice.IsValid);

        // The left hand is still active here, so its buttons go up because the keys did and not
        // because the hand was let go.
        rig.Step([Key.LeftShift]);
        Assert.False(left.TriggerPressed || left.GripPressed);
    }

    [Fact]
    public void Teleport_lands_an_arm_short_of_where_the_ray_meets_the_floor_facing_it()
    {
        using var rig = new RigFixture();
        rig.Rig.SceneObject.AddComponent<TeleportationProvider>();
        SceneObject floor = rig.Host.CreateObject("Floor");
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(20f, 0.2f, 20f);
        // The floor is 0.2 m thick and centred 0.1 m down, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        TeleportationArea area = floor.AddComponent<TeleportationArea>();
        // Turn the left hand 45 degrees down: from 1.38 m up its ray meets the floor 1.38 m ahead of it.
        rig.Step([Key.LeftShift, Key.R]);
        rig.Step([Key.LeftShift], mouse: new Vector2(0f, 300f));
        Vector3 hand = rig.HandPosition(HandSide.Left);
        // At 45 degrees a ray goes as far forward as it falls, so from height hand.Y it lands
        // hand.Y ahead.
        Vector3 target = hand + new Vector3(0f, -hand.Y, hand.Y);
        Vector3 origin = rig.Rig.Transform.Position;

        // An area that sends to another rig's provider, or a switched-off area, goes nowhere.
        area.Provider = rig.Host.CreateObject("Other Rig").AddComponent<TeleportationProvider>();
        rig.Step([Key.LeftShift, Key.V]);
        AssertNear(origin, rig.Rig.Transform.Position);
        area.Provider = null;
        area.Enabled = false;
        // A frame without V makes the next V a new press; with V simply held on, the check after
        // it would prove nothing about the switched-off area.
        rig.Step([Key.LeftShift]);
        rig.Step([Key.LeftShift, Key.V]);
        AssertNear(origin, rig.Rig.Transform.Position);

        // Without a provider of its own, an area sends to the rig's.
        area.Enabled = true;
        rig.Step([Key.LeftShift]);
        Vector3 before = rig.HeadPosition;
        rig.Step([Key.LeftShift, Key.V]);
        // The direction is flattened to the floor, so the stand-off is measured horizontally and
        // the head keeps its height of 1.6 m.
        Vector3 towards = Vector3.Normalize(new Vector3(target.X - before.X, 0f, target.Z - before.Z));
        AssertNear(new Vector3(target.X, 1.6f, target.Z) - towards * DesktopRigSimulator.TeleportStandOff, rig.HeadPosition);
        Assert.Equal(0f, rig.Rig.Transform.Position.Y);
        rig.Step([Key.LeftShift]);
        // Cosine of 30 degrees forwards and 0.5 down: the head arrives turned towards the landing
        // point and looking 30 degrees below the horizon.
        AssertNear(towards * MathF.Cos(MathF.PI / 6f) - Axes.Up * 0.5f, rig.Rig.Head.Transform.Forward);

        // Pointing above the horizon goes nowhere.
        origin = rig.Rig.Transform.Position;
        // 600 px upwards turn the hand 90 degrees, from 45 below the horizon to 45 above it. The
        // rotate mode chosen at the start is still on.
        rig.Step([Key.LeftShift], mouse: new Vector2(0f, -600f));
        rig.Step([Key.LeftShift, Key.V]);
        AssertNear(origin, rig.Rig.Transform.Position);
    }

    [Fact]
    public void A_haptic_impulse_swells_the_hand_model_by_its_amplitude_for_its_duration()
    {
        using var rig = new RigFixture();
        Vector3 rest = rig.Model(HandSide.Right).LocalScale;

        rig.Rig.RightHand.SendHapticImpulse(0.5f, 0.1f);
        rig.Step();
        // At amplitude 0.5 the model grows to 1.3 times its resting size, and the other hand's
        // model does not change.
        AssertNear(rest * 1.3f, rig.Model(HandSide.Right).LocalScale);
        AssertNear(rig.Model(HandSide.Left).LocalScale, rest);

        // Five more frames make 0.12 s in all, just past the 0.1 s of the impulse, so the model
        // must be back at rest.
        rig.Hold(5);
        AssertNear(rest, rig.Model(HandSide.Right).LocalScale);
    }

    [Fact]
    public void Remapped_keys_replace_the_defaults()
    {
        var settings = new DesktopSettings();
        settings.Keys.MoveForward = Key.Up;
        settings.Keys.HoldLeftHand = Key.LeftAlt;
        using var rig = new RigFixture(settings);
        Vector3 head = rig.HeadPosition;

        // A remapped action must give up its old key: W and the left Shift do nothing here, while
        // the new keys act as the old ones did.
        rig.Hold(50, Key.W);
        AssertNear(head, rig.HeadPosition);
        rig.Hold(50, Key.Up);
        AssertNear(head + new Vector3(0f, 0f, 1.5f), rig.HeadPosition);

        rig.Step([Key.LeftShift]);
        Assert.Null(rig.Simulator.ActiveHand);
        rig.Step([Key.LeftAlt]);
        Assert.Equal(HandSide.Left, rig.Simulator.ActiveHand);
    }

    /// <summary>
    /// Poses pass through several float rotations, so they are compared by distance, within a
    /// millimetre, and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
