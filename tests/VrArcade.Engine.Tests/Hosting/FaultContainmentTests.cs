/*
 * Checks what a host does when a component hook, a routine or a callback polled before the frame
 * hooks throws. With ContainComponentFaults set, the fault must be logged and the frame must go
 * on; without it, the exception leaves Step. Arrange builds an object whose Faulty component
 * throws in the place named by its Where text, and a FrameCounter on another object shows whether
 * frames went on.
 */
using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;

namespace VrArcade.Engine.Tests.Hosting;

public class FaultContainmentTests
{
    [Theory]
    [InlineData("frame", "Frame")]
    [InlineData("first frame", "its first frame")]
    [InlineData("routine", "a timed routine")]
    [InlineData("trigger", "a trigger report")]
    [InlineData("collision", "a collision report")]
    [InlineData("fixed step", "FixedStep")]
    [InlineData("created", "its creation")]
    [InlineData("enabled", "being enabled")]
    [InlineData("disabled", "being disabled")]
    [InlineData("destroyed", "its destruction")]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on_when_faults_are_contained(string where, string hook)
    {
        var host = new GameHost(new GameHostOptions { ContainComponentFaults = true });
        var counter = host.CreateObject("counter").AddComponent<FrameCounter>();
        Faulty faulty = Arrange(host, where);

        for (int i = 0; i < 5; i++)
        {
            host.Step(0.02f);
        }

        // Five steps must give five counted frames, including the one in which the fault struck.
        Assert.Equal(5, counter.Frames);
        // Single also demands that the fault is logged just once, so Faulty has to throw once per
        // run; its frame and fixed step cases are therefore tied to a count of 2.
        LogLine error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"Faulty on '{faulty.Name}' failed in {hook}: InvalidOperationException: broken", error.Text);
    }

    [Fact]
    public void A_service_polled_before_the_frame_hooks_that_throws_is_logged_and_the_frame_goes_on()
    {
        var host = new GameHost(new GameHostOptions { ContainComponentFaults = true });
        var counter = host.CreateObject("counter").AddComponent<FrameCounter>();
        int polls = 0;
        // The throwing handler is subscribed first on purpose. Invoking the event as one delegate
        // would stop there and skip the second handler, so two polls show that the handlers are
        // guarded one by one.
        host.BeforeFrameHooks += () => throw new InvalidOperationException("broken");
        host.BeforeFrameHooks += () => polls++;

        host.Step(0.02f);
        host.Step(0.02f);

        Assert.Equal((2, 2), (counter.Frames, polls));
        // This handler throws in both steps, so two errors are due, one per step.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("InvalidOperationException: broken", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_containment_the_fault_ends_the_frame()
    {
        var host = new GameHost();
        Arrange(host, "frame");
        host.Step(0.02f);
        // The first step passes because Faulty waits for frame count 2. After the throw, IsInFrame
        // must be false, so the host has to reset that state on the way out of a failed frame as
        // well.
        Assert.Throws<InvalidOperationException>(() => host.Step(0.02f));
        Assert.False(host.IsInFrame);
    }

    private static Faulty Arrange(GameHost host, string where)
    {
        SceneObject o = host.CreateObject("faulty");
        Faulty faulty;
        // The creation scope holds back the created and enabled hooks until Where is set. If they
        // ran inside AddComponent, Where would not yet name the case and nothing would be thrown.
        using (host.BeginCreation())
        {
            faulty = o.AddComponent<Faulty>();
            faulty.Where = where;
        }
        if (where is "trigger" or "collision")
        {
            o.AddComponent<SphereCollider>().IsTrigger = where == "trigger";
            SceneObject ball = host.CreateObject("ball");
            // The ball's centre lies about 0.51 from the origin, near enough for the two spheres
            // to meet, and gravity is off so that it does not fall away before the report.
            ball.Transform.Position = new Vector3(0.1f, 0.5f, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>().UseGravity = false;
        }
        return faulty;
    }

    /// <summary>
    /// Throws according to Where, except in the trigger and collision hooks, which throw on any
    /// report; colliders are added only for those two cases, so the others never reach them.
    /// </summary>
    private sealed class Faulty : Component
    {
        public string Where { get; set; } = "";

        protected internal override void OnFirstFrame()
        {
            if (Where == "first frame")
            {
                throw new InvalidOperationException("broken");
            }
            if (Where == "routine")
            {
                StartRoutine(Broken());
            }
        }

        protected internal override void OnCreated() => ThrowIf("created");

        protected internal override void OnEnabled() => ThrowIf("enabled");

        protected internal override void OnDisabled() => ThrowIf("disabled");

        protected internal override void OnDestroyed() => ThrowIf("destroyed");

        protected internal override void OnFrame()
        {
            if (Where == "frame" && Time.FrameCount == 2)
            {
                throw new InvalidOperationException("broken");
            }
            if (Where == "disabled" && Time.FrameCount == 2)
            {
                // The throw comes from OnDisabled, which this call sets off in the middle of a
                // frame.
                SceneObject.SetActive(false);
            }
            if (Where == "destroyed" && Time.FrameCount == 2)
            {
                Destroy(SceneObject);
            }
        }

        protected internal override void OnFixedStep()
        {
            if (Where == "fixed step" && Time.FixedStepCount == 2)
            {
                throw new InvalidOperationException("broken");
            }
        }

        protected internal override void OnTriggerBegin(Collider other) => throw new InvalidOperationException("broken");

        protected internal override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("broken");

        private void ThrowIf(string where)
        {
            if (Where == where)
            {
                throw new InvalidOperationException("broken");
            }
        }

        private static IEnumerator<Wait> Broken()
        {
            // The first part runs without fault up to this yield, so the throw comes when the host
            // resumes the routine and not inside the OnFirstFrame call that started it.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken");
        }
    }

    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }
}
