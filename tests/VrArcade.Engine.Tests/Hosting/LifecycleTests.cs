/*
 * Pins when components are created, enabled, started, run, disabled and destroyed, for objects
 * built by a scene, by a template or directly on the host. Several tests attach a Recorder, step
 * the host and compare its journal with the expected order. Single and ReadsSingleAtFirstFrame
 * check that a single instance is registered before other components look for it and that a second
 * copy removes itself. The last test covers world and local poses when an object gets a new
 * parent.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.Tests.Hosting;

public class LifecycleTests
{
    private sealed class Single : Component
    {
        /// <summary>
        /// Static, so it outlives any one host. A test that uses Single must set it to null first,
        /// or a live instance left by another test would make the new one destroy itself.
        /// </summary>
        public static Single? instance;

        protected internal override void OnCreated()
        {
            // Only another instance that is still alive makes this one give way; a dead one is
            // replaced. The early return keeps the field pointing at the first instance.
            if (instance is not null && instance.IsAlive && instance != this)
            {
                Destroy(SceneObject);
                return;
            }
            instance = this;
        }
    }

    private sealed class ReadsSingleAtFirstFrame : Component
    {
        public Single? Seen { get; private set; }

        /// <summary>
        /// Reads the field as late as the first frame, when the created hooks of the whole scene
        /// have run, so a Single placed after this component is found too.
        /// </summary>
        protected internal override void OnFirstFrame() => Seen = Single.instance;
    }

    [Fact]
    public void Scene_components_are_all_created_before_any_first_frame()
    {
        var host = new GameHost();
        var journal = new List<string>();
        host.Catalogue.Add("A", new CodeScene(h =>
        {
            h.CreateObject("one").AddComponent<Recorder>().Journal = journal;
            var second = h.CreateObject("two").AddComponent<Recorder>();
            second.Journal = journal;
            second.Label = "b";
            // Labels are set after AddComponent: proves the created hooks wait for the whole scene.
            h.ComponentsOfKind<Recorder>()[0].Label = "a";
        }));

        host.LoadScene("A");
        host.Step(0.02f);
        host.Step(0.02f);

        // The first step runs both first-frame hooks before either frame hook; the second step
        // adds frame lines only.
        Assert.Equal(
            new[] { "a.created", "a.enabled", "b.created", "b.enabled", "a.first", "b.first", "a.frame", "b.frame", "a.frame", "b.frame" },
            journal);
    }

    [Fact]
    public void Single_instance_registers_before_first_frames_and_a_second_copy_removes_itself()
    {
        Single.instance = null;
        var host = new GameHost();
        ReadsSingleAtFirstFrame? reader = null;
        host.Catalogue.Add("A", new CodeScene(h =>
        {
            // The reader comes first in the scene, the single instance after it.
            reader = h.CreateObject("reader").AddComponent<ReadsSingleAtFirstFrame>();
            h.CreateObject("single").AddComponent<Single>();
            h.CreateObject("single copy").AddComponent<Single>();
        }));

        host.LoadScene("A");
        // The copy asks for its own destruction while the scene is being created, and that takes
        // effect at the end of a frame, so one step is needed before it can no longer be found.
        host.Step(0.02f);

        Assert.NotNull(reader!.Seen);
        Assert.Same(Single.instance, reader.Seen);
        Assert.Equal("single", Single.instance!.Name);
        Assert.Null(host.FindObject("single copy"));
    }

    [Fact]
    public void A_duplicate_in_a_scene_opened_mid_frame_is_gone_at_the_end_of_that_frame()
    {
        Single.instance = null;
        var host = new GameHost();
        var journal = new List<string>();
        host.Catalogue.Add("A", new CodeScene(h => h.CreateObject("first").AddComponent<Single>()));
        host.Catalogue.Add("B", new CodeScene(h =>
        {
            SceneObject copy = h.CreateObject("copy");
            copy.AddComponent<Single>();
            // Added after Single on the same object, so its created hook runs when destruction has
            // already been asked for. The hooks must still come in full pairs: created and
            // enabled, then disabled and destroyed.
            copy.AddComponent<Recorder>().Journal = journal;
        }));
        host.LoadScene("A");
        SceneObject first = host.FindObject("first")!;
        // Without this, opening "B" would remove the first object, and the copy would find no live
        // instance and stay.
        first.SurviveSceneSwitches();
        host.Step(0.02f);

        first.AddComponent<SwitchOnce>().Target = "B";
        host.Step(0.02f);
        host.Step(0.02f);

        Assert.Null(host.FindObject("copy"));
        // No first-frame or frame line may appear, although a further step has run: the copy goes
        // before it ever gets a frame.
        Assert.Equal(new[] { ".created", ".enabled", ".disabled", ".destroyed" }, journal);
    }

    private sealed class SwitchOnce : Component
    {
        public string Target { get; set; } = "";

        protected internal override void OnFrame()
        {
            Host.LoadScene(Target);
            // The component sits on the object that survives the switch, so if it stayed enabled
            // it would load the scene again in every frame.
            Enabled = false;
        }
    }

    [Fact]
    public void Runtime_instance_is_created_and_enabled_inside_the_call_and_starts_before_its_first_frame()
    {
        var host = new GameHost();
        var journal = new List<string>();
        var template = new CodeTemplate("T", h =>
        {
            SceneObject root = h.CreateObject("T");
            root.AddComponent<Recorder>().Journal = journal;
            return root;
        });

        SceneObject copy = host.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // No step has run yet, so both hooks must have been called before Instantiate returned.
        Assert.Equal(new[] { ".created", ".enabled" }, journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        host.Step(0.02f);
        Assert.Equal(new[] { ".created", ".enabled", ".first", ".frame" }, journal);
    }

    [Fact]
    public void Switching_off_disables_and_switching_on_enables_without_a_second_first_frame()
    {
        var host = new GameHost();
        SceneObject parent = host.CreateObject("parent");
        SceneObject child = host.CreateObject("child", parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        host.Step(0.02f);
        // The first step uses up the first-frame hook; clearing the journal leaves only what the
        // switching causes.
        recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // A step while the parent is off must add nothing, so no frame line stands between
        // ".disabled" and ".enabled".
        host.Step(0.02f);
        parent.SetActive(true);
        host.Step(0.02f);

        Assert.Equal(new[] { ".disabled", ".enabled", ".frame" }, recorder.Journal);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_or_after_the_delay()
    {
        var host = new GameHost();
        SceneObject now = host.CreateObject("now");
        SceneObject later = host.CreateObject("later");
        SceneObject child = host.CreateObject("child", later.Transform);
        var childRecorder = child.AddComponent<Recorder>();

        Component.Destroy(now);
        Component.Destroy(later, 1f);
        // Even without a delay, Destroy only marks the object; it lives until the end of the next
        // step.
        Assert.False(now.IsDestroyed);
        host.Step(0.5f);
        Assert.True(now.IsDestroyed);
        Assert.False(later.IsDestroyed);
        // Two steps of 0.5 add up to exactly the delay of 1 second, which must be enough.
        host.Step(0.5f);

        Assert.True(later.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The child was never destroyed by name. Its last line shows that it gets its own hook
        // when its parent goes.
        Assert.Equal(".destroyed", childRecorder.Journal[^1]);
        Assert.Null(host.FindObject("later"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        var host = new GameHost();
        SceneObject parent = host.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        SceneObject keep = host.CreateObject("keep");
        keep.Transform.Position = new Vector3(0, 0, 5);
        SceneObject local = host.CreateObject("local");
        local.Transform.Position = new Vector3(0, 0, 5);

        keep.Transform.SetParent(parent.Transform, keepWorldPose: true);
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);

        // Keeping the world pose means that the local pose is worked out anew under the turned
        // parent, so the object does not move.
        AssertClose(new Vector3(0, 0, 5), keep.Transform.Position);
        // Local (0,0,5) under a parent turned 90 degrees about y points along +x.
        AssertClose(new Vector3(15, 0, 0), local.Transform.Position);
        AssertClose(new Vector3(1, 0, 0), local.Transform.Forward);
        Assert.Single(host.ActiveScene.RootObjects, o => o.Name == "parent");
        // An object that gains a parent must leave the scene's list of roots, or it would be
        // listed there as well as under its parent.
        Assert.DoesNotContain(host.ActiveScene.RootObjects, o => o.Name is "keep" or "local");
    }

    /// <summary>
    /// Compares by distance because a turn through 90 degrees leaves small rounding errors that an
    /// exact comparison could trip over.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
