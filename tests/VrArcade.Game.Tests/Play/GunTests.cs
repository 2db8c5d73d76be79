/*
 * Checks when the gun fires, which way its bullets go and what ends them. Tests create the gun or
 * bullet from its template, drive pointer button 0 through the host's input and step frame by
 * frame. Shots are counted by the animator's triggers and by the bullets found in the scene. Most
 * of them first let the cool-down that starts at the gun's creation run out.
 */
using System.Numerics;
using VrArcade.Engine.Animation;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class GunTests : TargetRangeTest
{
    /// <summary>
    /// At 1/64 s a frame, the 0.1 s cool-down falls between 4 frames (0.0625 s) and 8 frames (0.125
    /// s). In the last row the third press comes 0.125 s after the shot but only 0.0625 s after the
    /// ignored press, so it fires only if the ignored one left the timer alone.
    /// </summary>
    public static TheoryData<string, float[], int> PressTimes => new()
    {
        // Seconds after the gun's creation at which pointer button 0 goes down; frames are 1/64 s.
        { "too soon after creation", new[] { 0.0625f }, 0 },
        { "just after the cool-down", new[] { 0.125f }, 1 },
        { "second press inside 0.1 s is ignored", new[] { 0.25f, 0.3125f }, 1 },
        { "second press after 0.1 s fires", new[] { 0.25f, 0.375f }, 2 },
        { "an ignored press does not restart the cool-down", new[] { 0.25f, 0.3125f, 0.375f }, 2 },
    };

    [Theory]
    [MemberData(nameof(PressTimes))]
    public void The_fire_rate_gate_obeys_only_presses_strictly_after_the_cool_down(string name, float[] presses, int shots)
    {
        _ = name;
        Shooting gun = Gun(Quaternion.Identity);
        double start = Host.Time.Now;
        int next = 0;
        while (Host.Time.Now - start < 0.6)
        {
            // Once the listed presses are used up, the due time lies out of reach and the button
            // stays up.
            double due = start + (next < presses.Length ? presses[next] : double.MaxValue);
            // The button goes down before the step that ends at the due time: for 0.125 s it is
            // set at 7/64 s. The small margin absorbs rounding in the sums.
            bool press = Host.Time.Now + Frame >= due - 1e-6;
            Host.Input.SetPointer(0, press);
            next += press ? 1 : 0;
            Host.Step(Frame);
            // Released after each step, so that the next press counts as a new one and not as a
            // button still held.
            Host.Input.SetPointer(0, false);
        }

        Assert.Equal(shots, gun.gunAnimator.TriggerCount);
        Assert.Equal(shots, Host.FindAll<Bullet>().Count);
    }

    [Fact]
    public void Holding_the_button_fires_once()
    {
        Shooting gun = Gun(Quaternion.Identity);
        Host.RunFor(0.3, Frame);
        Host.Input.SetPointer(0, true);
        // Holding for a second spans about ten cool-downs, so a gun that fired while held would
        // trigger repeatedly.
        Host.RunFor(1, Frame);

        Assert.Equal(1, gun.gunAnimator.TriggerCount);
        Assert.Equal("Fire", gun.gunAnimator.LastTrigger);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(-30, 45, 10)]
    public void A_bullet_leaves_along_the_nozzle_at_its_speed(float x, float y, float z)
    {
        Quaternion aim = Rotations.FromEuler(x, y, z);
        Shooting gun = Gun(aim);
        Host.RunFor(0.3, Frame);

        // The recoil turns the gun after the shot: the bullet keeps the direction of the moment it left.
        Vector3 nozzleForward = gun.nozzleTransform.Forward;
        Host.Input.SetPointer(0, true);
        Host.Step(Frame);
        Host.Step(Frame);

        List<Bullet> bullets = Host.FindAll<Bullet>(includeInactive: true);
        Assert.True(bullets.Count == 1, $"{bullets.Count} bullets, gun fired {gun.gunAnimator.TriggerCount}");
        Bullet bullet = bullets[0];
        Vector3 velocity = bullet.GetComponent<RigidBody>()!.Velocity;
        Vector3 expected = nozzleForward * 10.5f;
        Assert.True(Vector3.Distance(expected, velocity) < 1e-3f, $"{velocity} against {expected}");
        Assert.True(Vector3.Distance(nozzleForward, bullet.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_bullet_is_destroyed_at_its_first_trigger_contact_of_any_kind()
    {
        // The wall has a trigger collider and no game component, so the contact alone must destroy
        // the bullet. At 10.5 m/s it covers 3.15 m in 0.3 s, enough to reach the wall 2 m away.
        SceneObject wall = Host.CreateObject("some trigger");
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().IsTrigger = true;
        SceneObject bullet = Host.Instantiate("Bullet", new Vector3(0, 1, 0), Quaternion.Identity);

        Host.RunFor(0.3, Frame);

        Assert.True(bullet.IsDestroyed);
    }

    private Shooting Gun(Quaternion aim)
    {
        SceneObject gun = Host.Instantiate("Gun", new Vector3(0, 1.5f, 0), aim);
        return gun.GetComponent<Shooting>()!;
    }
}
