/*
 * Covers how dynamic and kinematic bodies move: falling, being pushed, being moved by the game and
 * repeating a run exactly. Each test builds its own host, steps it for a known time and compares
 * poses, velocities or logged reports with values worked out from the geometry and the 0.02 s
 * step. A body's pose is read from its object's transform, which is also where the tests write
 * when they move something by hand.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using static VrArcade.Engine.Tests.Physics.PhysicsScene;

namespace VrArcade.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_falling_box_lands_once_and_rests_on_the_floor()
    {
        var host = new GameHost();
        ReportLog floorLog = Floor(host).AddComponent<ReportLog>();
        SceneObject box = Box(host, "Crate", new Vector3(0, 3, 0), Vector3.One, body: true);
        ReportLog boxLog = box.AddComponent<ReportLog>();

        // The fall of 2.5 m takes about 0.7 s; the rest is time to settle.
        Run(host, 4f);

        // A box of half size 0.5 should rest at 0.5; the range lets it sink up to 3 cm into the
        // floor.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X) + MathF.Abs(box.Transform.Position.Z), 0f, 0.01f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        Assert.Equal(1, boxLog.Count("CollisionBegin"));
        Assert.Equal(1, floorLog.Count("CollisionBegin"));
        // Together with the single Begin, this rules out a bounce that broke the contact.
        Assert.Equal(0, boxLog.Count("CollisionEnd"));
        // Dropped 2.5 m: the impact speed is about sqrt(2 g h) = 7 m/s, the floor pushing the box up.
        Assert.InRange(boxLog.BeginVelocity.Y, 6f, 7.5f);
        // The same impact seen from the floor, so the relative velocity and the contact normals
        // change sign.
        Assert.InRange(floorLog.BeginVelocity.Y, -7.5f, -6f);
        Assert.NotEmpty(boxLog.BeginContacts);
        Assert.All(boxLog.BeginContacts, c => Assert.True(c.Normal.Y > 0.99f && MathF.Abs(c.Point.Y) < 0.05f));
        Assert.All(floorLog.BeginContacts, c => Assert.True(c.Normal.Y < -0.99f));
    }

    /// <summary>
    /// Columns: mode, push, mass, expected velocity after one step of 0.02 s. Acceleration ignores
    /// mass: 100 * 0.02 = 2 at 0.5 kg and at 40 kg. Impulse divides by mass: 3 / 2 = 1.5. Force
    /// uses both: 10 * 0.02 / 2 = 0.1. VelocityChange is added as it stands.
    /// </summary>
    public static TheoryData<ForceMode, Vector3, float, Vector3> Pushes => new()
    {
        { ForceMode.Acceleration, new Vector3(0, 0, 100), 0.5f, new Vector3(0, 0, 2) },
        { ForceMode.Acceleration, new Vector3(0, 0, 100), 40f, new Vector3(0, 0, 2) },
        { ForceMode.Impulse, new Vector3(3, 0, 0), 2f, new Vector3(1.5f, 0, 0) },
        { ForceMode.Force, new Vector3(10, 0, 0), 2f, new Vector3(0.1f, 0, 0) },
        { ForceMode.VelocityChange, new Vector3(0, 1, 0), 5f, new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_changes_the_velocity_during_the_next_fixed_step(ForceMode mode, Vector3 push, float mass, Vector3 expected)
    {
        var host = new GameHost();
        SceneObject ball = Ball(host, "Ball", new Vector3(0, 10, 0), 0.25f);
        RigidBody body = ball.GetComponent<RigidBody>()!;
        // Without this, gravity would add about 0.2 m/s downwards in each step and spoil the
        // comparison.
        body.UseGravity = false;
        body.Mass = mass;
        host.Step(Step);

        body.AddForce(push, mode);
        // The push is held until the next fixed step, so the velocity has not changed yet.
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step(Step);
        AssertClose(expected, body.Velocity, 1e-4f);

        // A second step must add nothing: a push kept for longer would double the velocity here.
        host.Step(Step);
        AssertClose(expected, body.Velocity, 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        var host = new GameHost();
        Floor(host);
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        // The pusher's right face is at -1.1 and the crate's left face at -0.5, so the first
        // second passes without contact.
        SceneObject pusher = Box(host, "Pusher", new Vector3(-1.6f, 0.5f, 0), Vector3.One, body: true);
        pusher.GetComponent<RigidBody>()!.IsKinematic = true;
        Run(host, 1f);
        Assert.InRange(crate.Transform.Position.X, -0.01f, 0.01f);

        // 75 moves of 0.02 m carry the pusher 1.5 m, from -1.6 to -0.1, at 1 m/s. Its right face
        // ends at 0.4, which should put the crate's centre near 0.9; the check below leaves 5 cm
        // for overlap.
        for (int i = 0; i < 75; i++)
        {
            pusher.Transform.Position += new Vector3(0.02f, 0, 0);
            host.Step(Step);
        }

        Assert.Equal(-0.1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 0.85f, $"crate at {crate.Transform.Position.X}");
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Moves_by_the_game_win_over_the_simulation()
    {
        var host = new GameHost();
        Floor(host);
        SceneObject crate = Box(host, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        SceneObject post = Box(host, "Post", new Vector3(5, 0.5f, 0), Vector3.One);
        SceneObject holder = host.CreateObject("Holder");
        holder.Transform.Position = new Vector3(0, 4, -3);
        Run(host, 1.5f);

        crate.Transform.Position = new Vector3(3, 0.5f, 3);
        // The world pose is not kept, and the local position is then zeroed, so the post ends at
        // the holder's (0, 4, -3). It has no RigidBody, so this covers a plain collider moved
        // through its parent.
        post.Transform.SetParent(holder.Transform, keepWorldPose: false);
        post.Transform.LocalPosition = Vector3.Zero;
        host.Step(Step);

        Assert.Equal(3f, crate.Transform.Position.X, 3);
        Assert.True(host.Physics.Raycast(new Vector3(0, 4, -10), Vector3.UnitZ, 20f, PhysicsWorld.AllLayers, out RaycastHit hit));
        Assert.Equal("Post", hit.Collider.Name);
        // The post's near face is at -3 - 0.5. Had the collider stayed at its old place, this ray
        // at x = 0 and y = 4 would have missed it.
        Assert.Equal(-3.5f, hit.Point.Z, 3);
    }

    [Fact]
    public void Switching_to_kinematic_holds_a_body_and_back_lets_it_fall()
    {
        var host = new GameHost();
        SceneObject ball = Ball(host, "Ball", new Vector3(0, 10, 0), 0.25f);
        RigidBody body = ball.GetComponent<RigidBody>()!;
        Run(host, 0.2f);
        // The ball is already falling at about 2 m/s, so holding it means stopping that motion as
        // well as gravity.
        body.IsKinematic = true;
        float held = ball.Transform.Position.Y;

        Run(host, 0.5f);
        Assert.Equal(held, ball.Transform.Position.Y, 4);

        body.IsKinematic = false;
        Run(host, 0.5f);
        // Half a second of free fall from rest covers about 1.2 m, so 0.5 m is a loose lower
        // limit.
        Assert.True(ball.Transform.Position.Y < held - 0.5f);
    }

    [Fact]
    public void The_same_inputs_give_the_same_poses()
    {
        Assert.Equal(Pile(), Pile());

        static string Pile()
        {
            var host = new GameHost(new GameHostOptions { Seed = 7 });
            Floor(host);
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 30; i++)
            {
                // Boxes 0.5 high are placed 0.6 apart in height, so none overlap at the start. The
                // random offsets come from the seeded host, which gives both runs the same pile.
                var position = new Vector3(host.Random.Range(-1f, 1f), 1 + i * 0.6f, host.Random.Range(-1f, 1f));
                boxes.Add(Box(host, "B" + i, position, new Vector3(0.5f), body: true));
            }
            Run(host, 3f);
            return string.Join(";", boxes.ConvertAll(b => $"{b.Transform.Position}{b.Transform.Rotation}"));
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
