/*
 * Checks two small behaviours of a target: the single push that sets it moving, and the timer that
 * removes it. Each test builds a bare object with the component in question and lets the host's
 * clock run.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class TargetMotionTests : PlayTest
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(50f)]
    public void OnePushAlongZ_TheSameForLightAndHeavyBodies(float mass)
    {
        SceneObject cube = Host.CreateObject("Cube");
        cube.AddComponent<BoxCollider>();
        RigidBody body = cube.AddComponent<RigidBody>();
        (body.Mass, body.UseGravity) = (mass, false);
        cube.AddComponent<CubePhysics>();

        Host.Step(GameTime.DefaultFixedStepSeconds);
        // A further second of fixed steps shows that the push isn't repeated; otherwise the
        // velocity would keep growing.
        Host.RunFor(1, GameTime.DefaultFixedStepSeconds);

        // The push acts as an acceleration of 100 over one fixed step, which is why mass has no
        // part in the result.
        Vector3 expected = new(0f, 0f, 100f * GameTime.DefaultFixedStepSeconds);
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}");
    }

    [Theory]
    [InlineData(null, 2.0)]
    [InlineData(0.5f, 0.5)]
    public void DestroyAfterSecondsRemovesTheObjectAndEverythingUnderIt(float? seconds, double lifetime)
    {
        SceneObject target = Host.CreateObject("Target");
        SceneObject piece = Host.CreateObject("Piece", target.Transform);
        DestroyAfterSeconds timer = target.AddComponent<DestroyAfterSeconds>();
        // With null the component's own default stays in force, which the first row expects to be
        // 2 seconds.
        if (seconds is { } s)
        {
            timer.seconds = s;
        }

        Host.Step(Frame);
        double firstFrame = Host.Time.Now;
        double gone = StepUntil(() => target.IsDestroyed, lifetime + 1);

        // The lifetime counts from the first frame and may run over by up to one frame.
        Assert.InRange(gone - firstFrame, lifetime, lifetime + Frame);
        Assert.True(piece.IsDestroyed);
    }
}
