/*
 * Feeds fixed poses and buttons to a rig whose origin has been moved and turned, and checks that
 * they land in the world relative to that origin.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Rig;

public class ScriptedRigDriverTests
{
    [Fact]
    public void Scripted_poses_are_taken_in_the_rig_origins_space_with_the_buttons_set()
    {
        using var rig = new RigFixture();
        rig.Rig.Transform.Position = new Vector3(10f, 0f, 0f);
        // With the origin turned as well as moved, a driver that wrote world poses, or added the
        // position without the rotation, would miss the expected points.
        rig.Rig.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var driver = new ScriptedRigDriver { HeadPosition = new Vector3(0f, 1.7f, 1f) };
        driver.SetHand(HandSide.Left, new Vector3(-0.3f, 1f, 0.5f), Rotations.FromEuler(0f, -90f, 0f));
        driver.SetButtons(HandSide.Right, trigger: true, grip: true);

        RigTracking.DriveAll(rig.Host, driver, RigFixture.Frame);

        // The origin faces +x, so its forward metre is +x and its left is +z.
        Assert.True(Vector3.Distance(new Vector3(11f, 1.7f, 0f), rig.HeadPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(10.5f, 1f, 0.3f), rig.HandPosition(HandSide.Left)) < 1e-4f);
        // The hand's own yaw of -90 degrees cancels the origin's 90, which leaves it facing world
        // +z.
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Rig.LeftHand.Transform.Forward) < 1e-4f);
        Assert.True(rig.Rig.RightHand.TriggerPressed && rig.Rig.RightHand.GripPressed && !rig.Rig.RightHand.PrimaryPressed);
        Assert.False(rig.Rig.LeftHand.TriggerPressed);
        Assert.True(rig.Rig.LeftHand.InputDevice.IsValid && rig.Rig.RightHand.InputDevice.IsValid);
        (Vector3 head, _) = rig.Rig.HeadPose();
        // HeadPose answers in the origin's space, so the scripted position comes back unchanged
        // although the head is at x = 11 in the world.
        Assert.True(Vector3.Distance(driver.HeadPosition, head) < 1e-4f);
    }
}
