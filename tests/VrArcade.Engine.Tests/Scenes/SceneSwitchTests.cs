/*
 * Tests how a host moves from one scene to another when the scenes are built by code. A helper
 * catalogues scenes A and B, each creating one object whose Recorder writes lifecycle events to a
 * shared journal. The tests cover direct, in-frame and asynchronous switches, reloading, and
 * requests for scenes that do not exist. They read the outcome from the journal, the active scene
 * and the log.
 */
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Tests.Hosting;

namespace VrArcade.Engine.Tests.Scenes;

public class SceneSwitchTests
{
    /// <summary>
    /// A gets catalogue index 0 and B index 1, which later assertions rely on. The object is
    /// created when a scene opens, not when it is catalogued, so a reload runs the delegate again.
    /// </summary>
    private static GameHost HostWithScenes(List<string> journal)
    {
        var host = new GameHost();
        foreach (string name in new[] { "A", "B" })
        {
            host.Catalogue.Add(name, new CodeScene(h =>
            {
                // Journal and Label are set right after the component is added, and the tests
                // expect them on the entries for creation and enabling as well.
                var recorder = h.CreateObject(name + " object").AddComponent<Recorder>();
                recorder.Journal = journal;
                recorder.Label = name;
            }));
        }
        return host;
    }

    [Fact]
    public void Old_objects_are_destroyed_before_the_new_scene_is_created_and_survivors_stay()
    {
        var journal = new List<string>();
        GameHost host = HostWithScenes(journal);
        host.LoadScene("A");
        SceneObject keeper = host.CreateObject("keeper");
        var keeperRecorder = keeper.AddComponent<Recorder>();
        keeperRecorder.Journal = journal;
        keeperRecorder.Label = "K";
        keeper.SurviveSceneSwitches();
        host.Step(0.02f);
        // Drops the entries from opening A and creating the keeper, so that the journal holds
        // those of the switch alone.
        journal.Clear();

        host.LoadScene("B");

        // A's object is gone before B's is created. The absence of any K entry shows that the
        // keeper was not even disabled on the way.
        Assert.Equal(new[] { "A.disabled", "A.destroyed", "B.created", "B.enabled" }, journal);
        Assert.Equal("B", host.ActiveScene.Name);
        Assert.Equal(1, host.ActiveScene.CatalogueIndex);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, host.FindObject("keeper"));
    }

    [Fact]
    public void A_switch_asked_for_inside_a_frame_happens_at_its_end()
    {
        var journal = new List<string>();
        GameHost host = HostWithScenes(journal);
        host.LoadScene("A");
        host.Step(0.02f);
        // Added between frames, so its first OnFrame, and with it the request to switch, falls
        // inside the next step.
        var switcher = host.FindObject("A object")!.AddComponent<SwitchOnFrame>();
        switcher.Target = "B";

        host.Step(0.02f);

        Assert.Equal("B", host.ActiveScene.Name);
        // The switcher sat on an object of scene A, so it went down with the scene it asked to
        // leave.
        Assert.True(switcher.IsDestroyed);
    }

    [Fact]
    public void An_asynchronous_switch_reports_done_once_the_scene_is_open()
    {
        GameHost host = HostWithScenes(new List<string>());
        host.LoadScene("A");
        host.Step(0.02f);

        SceneLoad load = host.LoadSceneAsync("B");
        Assert.False(load.IsDone);

        // With maxFrames at 1, a load that needed a second frame would fail the test.
        Assert.True(host.RunUntil(() => load.IsDone, maxFrames: 1, frameSeconds: 0.02f));
        Assert.Equal("B", host.ActiveScene.Name);
    }

    /// <summary>
    /// A null name selects the lookup by index. Index 7 is outside the catalogue, which holds only
    /// 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void An_unknown_scene_is_an_error_and_the_current_scene_stays(string? name, int index)
    {
        GameHost host = HostWithScenes(new List<string>());
        host.LoadScene("A");

        if (name is not null)
        {
            host.LoadScene(name);
            // The asynchronous form reports the failure on the returned load at once, before any
            // frame has run.
            Assert.True(host.LoadSceneAsync(name).Failed);
        }
        else
        {
            host.LoadScene(index);
        }
        // Runs a frame so that a switch wrongly left pending would take place and be noticed
        // below.
        host.Step(0.02f);

        Assert.Equal("A", host.ActiveScene.Name);
        Assert.NotNull(host.FindObject("A object"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not in the scene catalogue"));
    }

    [Fact]
    public void Reloading_by_index_creates_the_scene_afresh()
    {
        var journal = new List<string>();
        GameHost host = HostWithScenes(journal);
        host.LoadScene("B");
        SceneObject first = host.FindObject("B object")!;

        // Asks for the scene that is already open. The host must not treat this as nothing to do.
        host.LoadScene(host.ActiveScene.CatalogueIndex);

        SceneObject second = host.FindObject("B object")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Asks for the switch from inside a running frame. Target must be set before that frame,
    /// because its default is an empty name.
    /// </summary>
    private sealed class SwitchOnFrame : Component
    {
        public string Target { get; set; } = "";

        protected internal override void OnFrame() => Host.LoadScene(Target);
    }
}
