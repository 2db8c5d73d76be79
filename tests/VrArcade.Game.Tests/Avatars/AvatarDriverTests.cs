/*
 * Tests the component that makes an avatar follow a tracked head and hands. The constructor opens
 * a scene that builds both sets of transforms and wires them to the driver. Each test then poses
 * the XR transforms, steps the host and measures the gap that remains. The expected numbers come
 * from fixed factors applied once per frame: a half for the main part, head and hands, and a
 * twentieth for the body's heading.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Game.Avatars;

namespace VrArcade.Game.Tests.Avatars;

/// <summary>The avatar driver's fixed per-frame factors, on a rig and an avatar built in code.</summary>
public sealed class AvatarDriverTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// Assigned inside the scene's delegate, so it is null until the constructor has loaded the
    /// scene.
    /// </summary>
    private AvatarInputConverter _driver = null!;

    public AvatarDriverTests()
    {
        _host.Catalogue.Add("Rig", new CodeScene(h =>
        {
            // Without a parent the transform becomes a root. Head and Body hang under Main and
            // move with it, while the hands are roots and follow their targets on their own.
            Transform Make(string name, Transform? parent = null) => h.CreateObject(name, parent).Transform;
            Transform main = Make("Main");
            _driver = h.CreateObject("Rig").AddComponent<AvatarInputConverter>();
            _driver.MainAvatarTransform = main;
            _driver.AvatarHead = Make("Head", main);
            _driver.AvatarBody = Make("Body", main);
            _driver.AvatarHand_Left = Make("Left Hand");
            _driver.AvatarHand_Right = Make("Right Hand");
            _driver.XRHead = Make("XR Head");
            _driver.XRHand_Left = Make("XR Left");
            _driver.XRHand_Right = Make("XR Right");
        }));
        _host.LoadScene("Rig");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void Main_part_and_hands_halve_their_gap_every_frame_whatever_the_frame_time(float frameSeconds)
    {
        // The offset is added to the tracked head: 0.9 + 0.1 puts the goal of the main part at
        // height 1, so it starts exactly 1 unit away, like both hands.
        _driver.headPositionOffset = new Vector3(0, 0.1f, 0);
        _driver.XRHead.Position = new Vector3(0, 0.9f, 0);
        _driver.XRHand_Left.Position = new Vector3(-1, 0, 0);
        _driver.XRHand_Right.Position = new Vector3(0, 0, 1);
        Quaternion turned = Rotations.FromEuler(0, 0, 60);
        _driver.XRHand_Right.Rotation = turned;
        Vector3 headPosition = _driver.AvatarHead.LocalPosition;

        float expected = 1f;
        for (int frame = 0; frame < 4; frame++)
        {
            _host.Step(frameSeconds);
            // The gap runs 0.5, 0.25, 0.125, 0.0625 at either frame time, and the right hand's 60
            // degrees run 30, 15, 7.5, 3.75. Scaling the factor by the frame time would break one
            // of the two cases.
            expected *= 0.5f;
            Assert.Equal(expected, Vector3.Distance(_driver.MainAvatarTransform.Position, new Vector3(0, 1, 0)), 5);
            Assert.Equal(expected, Vector3.Distance(_driver.AvatarHand_Left.Position, _driver.XRHand_Left.Position), 5);
            Assert.Equal(60f * expected, Rotations.Angle(_driver.AvatarHand_Right.Rotation, turned), 2);
        }
        // Head and body keep their places on the main part, and the main part its rotation.
        Assert.Equal(headPosition, _driver.AvatarHead.LocalPosition);
        Assert.Equal(Quaternion.Identity, _driver.MainAvatarTransform.Rotation);
    }

    [Fact]
    public void A_head_turn_turns_the_head_by_halves_and_the_body_by_a_twentieth_of_the_heading()
    {
        _driver.XRHead.Rotation = Rotations.FromEuler(0, 90, 0);

        _host.Step(1f / 60f);
        Assert.Equal(45f, Rotations.Angle(_driver.AvatarHead.Rotation, Quaternion.Identity), 2);
        // nlerp by 0.05 toward the head's 45-degree heading of this frame.
        float firstBodyTurn = Rotations.Angle(_driver.AvatarBody.Rotation, Quaternion.Identity);
        // The body follows the avatar's head, already turned to 45 degrees in this frame, and not
        // the XR head at 90. The driver must therefore turn the head before the body.
        Assert.Equal(Rotations.Angle(Rotations.Nlerp(Quaternion.Identity, Rotations.FromEuler(0, 45, 0), 0.05f), Quaternion.Identity), firstBodyTurn, 3);

        _host.Step(1f / 60f);
        // Half of the remaining 45 degrees is added: 45 + 22.5 = 67.5.
        Assert.Equal(67.5f, Rotations.Angle(_driver.AvatarHead.Rotation, Quaternion.Identity), 2);
        // The body closes only a twentieth of its gap per frame, so it needs many frames to come
        // within a tenth of a degree of 90.
        for (int frame = 0; frame < 200; frame++)
        {
            _host.Step(1f / 60f);
        }
        Assert.Equal(90f, Rotations.ToEuler(_driver.AvatarBody.Rotation).Y, 1);
    }

    [Fact]
    public void With_a_head_already_at_the_heading_the_body_turns_about_4_degrees_of_90_in_the_first_frame()
    {
        // Starting the avatar's head at its goal takes the head's own lag out of the measurement.
        _driver.AvatarHead.Rotation = Rotations.FromEuler(0, 90, 0);
        _driver.XRHead.Rotation = Rotations.FromEuler(0, 90, 0);

        _host.Step(1f / 60f);

        // Nlerp blends the quaternion components and normalises, so 0.05 of the way to 90 degrees
        // is about 4.11 degrees and not the 4.5 of an even division.
        Assert.Equal(4.1f, Rotations.Angle(_driver.AvatarBody.Rotation, Quaternion.Identity), 1);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(0f, 35f)]
    public void Pitch_or_roll_alone_does_not_turn_the_body(float pitch, float roll)
    {
        _driver.XRHead.Rotation = Rotations.FromEuler(pitch, 0, roll);
        for (int frame = 0; frame < 10; frame++)
        {
            _host.Step(1f / 60f);
        }
        // No tolerance is given, because the body must not move at all. The head does follow:
        // after ten halvings, 40 degrees leave about 0.04, under the limit of 0.1.
        Assert.Equal(0f, Rotations.Angle(_driver.AvatarBody.Rotation, Quaternion.Identity));
        Assert.True(Rotations.Angle(_driver.AvatarHead.Rotation, _driver.XRHead.Rotation) < 0.1f);
    }

    [Fact]
    public void A_hand_offset_is_multiplied_on_every_frame_so_a_still_hand_settles_at_twice_the_offset()
    {
        _driver.handRotationOffsetRight = new Vector3(10, 0, 0);
        for (int frame = 0; frame < 60; frame++)
        {
            _host.Step(1f / 60f);
        }
        // Each frame halves the gap and then adds the offset of 10 degrees: 10, 15, 17.5 and so on
        // toward 20, where half of 20 plus 10 is 20 again. Applying the offset before the halving
        // would settle at 10.
        Assert.Equal(20f, Rotations.Angle(_driver.AvatarHand_Right.Rotation, _driver.XRHand_Right.Rotation), 1);
    }
}
