/*
 * Checks the rotation and vector helpers against results that can be worked out by hand, with
 * angles in degrees. Rotations are compared by the angle between them, since one rotation has two
 * quaternions, q and -q, and floats carry rounding.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Engine.Tests.Mathematics;

public class RotationTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_in_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        // A turn of 90 about y takes +z to +x, and 90 about x takes it to -y; a turn about z
        // leaves it alone.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-5f, forward.ToString());
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Quaternion q = Rotations.FromEuler(x, y, z);
        // The angles themselves may come back as another triple, such as -10 for 350, so the
        // rotations are compared instead.
        Quaternion back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Z_turns_first_then_x_then_y()
    {
        // In a quaternion product the right-hand factor acts first: 50 about z, then 40 about x,
        // then 30 about y.
        Quaternion expected = Rotations.FromEuler(0, 30, 0) * Rotations.FromEuler(40, 0, 0) * Rotations.FromEuler(0, 0, 50);
        Assert.True(Rotations.Angle(expected, Rotations.FromEuler(40, 30, 50)) < 0.01f);
    }

    [Fact]
    public void Nlerp_and_rotate_towards_follow_their_definitions()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Rotations.FromEuler(0, 90, 0);

        Assert.Equal(45f, Rotations.Angle(a, Rotations.Nlerp(a, b, 0.5f)), 2);
        // The shorter arc: b and -b are the same rotation.
        Assert.Equal(45f, Rotations.Angle(a, Rotations.Nlerp(a, Quaternion.Negate(b), 0.5f)), 2);
        Assert.Equal(30f, Rotations.Angle(a, Rotations.RotateTowards(a, b, 30f)), 2);
        // The limit of 120 exceeds the 90 between them, so the turn must stop at b, and the angle
        // must be exactly 0.
        Assert.Equal(0f, Rotations.Angle(b, Rotations.RotateTowards(a, b, 120f)));
        Assert.Equal(0f, Rotations.Angle(a, a));
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, 3, 3, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 3, 1, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, -1, -1, 0, 0)]
    [InlineData(2, 2, 2, 2, 2, 2, 0, 2, 2, 2)]
    public void Move_towards_steps_at_most_the_given_distance(float px, float py, float pz, float tx, float ty, float tz, float step, float ex, float ey, float ez)
    {
        // A step of 3 towards a target 1 away stops there, a step of -1 moves away from it, and
        // equal points must give the point itself, not a division by zero.
        Vector3 result = Vectors.MoveTowards(new Vector3(px, py, pz), new Vector3(tx, ty, tz), step);
        Assert.Equal(new Vector3(ex, ey, ez), result);
    }
}
