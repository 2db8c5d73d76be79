/*
 * Spoils the pose, velocity or force of one object and checks that the physics refuses it without
 * stopping the world. Each case builds a floor, a falling bystander and a target, steps briefly,
 * injects the bad value and steps again. Afterwards the bystander must have kept falling, both
 * positions must be finite, and the log must hold an error naming the object that was spoilt.
 */
using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Physics;

/// <summary>A pose or motion that is not a number (from a peer, a bad sum) must not reach the solver.</summary>
public sealed class NonFinitePoseTests
{
    private static readonly Vector3 NaNVector = new(float.NaN, 0, 0);

    /// <summary>
    /// The first string picks the kind of object, the second the value to spoil. Velocity and force
    /// are paired with "dynamic" alone; the static target has no RigidBody to take them.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "dynamic", "position" },
        { "dynamic", "rotation" },
        { "dynamic", "zero rotation" },
        { "dynamic", "velocity" },
        { "dynamic", "force" },
        { "kinematic", "position" },
        { "kinematic", "rotation" },
        { "kinematic", "zero rotation" },
        { "static", "position" },
        { "static", "zero rotation" },
        { "child", "position" },
        { "child", "zero rotation" },
        { "new", "position" },
        { "new", "zero rotation" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_non_finite_pose_or_motion_is_refused_with_an_error_and_the_world_steps_on(string kind, string what)
    {
        // Each case runs with component faults contained and not contained, on a fresh host, so
        // the refusal may not depend on that option.
        foreach (bool contained in new[] { false, true })
        {
            using var host = new GameHost(new GameHostOptions { ContainComponentFaults = contained });
            PhysicsScene.Floor(host);
            SceneObject bystander = PhysicsScene.Ball(host, "bystander", new Vector3(3, 2, 0), 0.2f);
            // A "new" target is still bare here: its collider and body are added after the pose is
            // spoilt, so they start from a bad pose. The other kinds have already been simulated
            // with a good one.
            SceneObject target = kind == "new" ? host.CreateObject("target") : Make(host, kind);
            PhysicsScene.Run(host, 0.1f);

            // For "child" the bad value goes to the part below the body, and the error must then
            // name 'part' rather than 'target'.
            Transform moved = kind == "child" ? target.Transform.Children[0] : target.Transform;
            switch (what)
            {
                case "position":
                    moved.Position = NaNVector;
                    break;
                case "rotation":
                    moved.Rotation = new Quaternion(float.NaN, 0, 0, 1);
                    break;
                case "zero rotation":
                    // A default quaternion is all zeros: every component is finite, yet it has no
                    // length and describes no rotation, so a plain check for NaN would let it
                    // through.
                    moved.LocalRotation = default;
                    break;
                case "velocity":
                    target.GetComponent<RigidBody>()!.Velocity = NaNVector;
                    break;
                default:
                    target.GetComponent<RigidBody>()!.AddForce(NaNVector);
                    break;
            }
            if (kind == "new")
            {
                target.AddComponent<BoxCollider>();
                target.AddComponent<RigidBody>();
            }
            // Read before the run: the ball started at y = 2 and is still in the air after 0.1 s,
            // so a lower value later proves that the world kept stepping.
            float before = bystander.Transform.Position.Y;

            PhysicsScene.Run(host, 0.5f);

            Assert.True(bystander.Transform.Position.Y < before, "the rest of the world stopped");
            foreach (SceneObject o in new[] { target, bystander })
            {
                Vector3 p = o.Transform.Position;
                // One test covers three components, since a NaN or infinity in any of them makes
                // the sum non-finite.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{o.Name} at {p} ({kind}, {what}, contained: {contained})");
            }
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"'{moved.SceneObject.Name}'", StringComparison.Ordinal));
        }
    }

    private static SceneObject Make(GameHost host, string kind)
    {
        // "static" gets a collider without a RigidBody; "child" is a dynamic box that receives a
        // second collider on a child object below.
        SceneObject o = PhysicsScene.Box(host, "target", new Vector3(0, 1, 0), Vector3.One, body: kind is "dynamic" or "kinematic" or "child");
        if (kind == "kinematic")
        {
            o.GetComponent<RigidBody>()!.IsKinematic = true;
        }
        if (kind == "child")
        {
            SceneObject part = host.CreateObject("part", o.Transform);
            part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            part.AddComponent<SphereCollider>().Radius = 0.2f;
        }
        return o;
    }
}
