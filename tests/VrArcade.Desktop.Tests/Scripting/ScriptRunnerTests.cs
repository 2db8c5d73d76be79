/*
 * Runs short scripts against the fixture's rig and a small canvas, and checks the effects on the
 * scene, the timing and the final state. Run parses the text and plays frames until the script
 * quits or fails. Canvas supplies a name field and a button whose click writes a log line, which
 * lets one step wait for what an earlier one caused. Times are game time, so the results do not
 * depend on the speed of the machine.
 */
using System.Numerics;
using VrArcade.Desktop.Scripting;
using VrArcade.Desktop.Tests.Rig;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Scripting;

public class ScriptRunnerTests
{
    [Fact]
    public void A_script_types_presses_when_its_time_comes_waits_for_the_log_and_points_a_hand_and_the_head()
    {
        using var rig = new RigFixture();
        var (button, field, clicks) = Canvas(rig);
        // Two objects of one name, as two players' objects are: [2] picks the second.
        rig.Host.CreateObject("Target").Transform.Position = new Vector3(-2f, 0.5f, 1f);
        SceneObject target = rig.Host.CreateObject("Target");
        target.Transform.Position = new Vector3(1f, 1.3f, 3f);

        using var runner = Run(rig, """
            - type: Ana
              into: Canvas/Name Field
            - press: Canvas/Connect
              after: 0.5
            - log: clicked by Ana
            - hand: right
              move: [0.2, 1.3, 0.4]
              point at: Target[2]
              trigger: true
            - look at: Target[2]
            - quit
            """);

        // Reaching Quit also shows that the log step found its line, "clicked by Ana", which the
        // button writes when pressed.
        Assert.Equal(ScriptState.Quit, runner.State);
        Assert.Equal("Ana", field.Text);
        // Half a second after the step before, which ran in the runner's first frame.
        Assert.InRange(Assert.Single(clicks), 0.52, 0.58);
        XrController hand = rig.Rig.RightHand;
        Assert.Equal(new Vector3(0.2f, 1.3f, 0.4f), hand.Transform.Position);
        Vector3 towards = Vector3.Normalize(target.Transform.Position - hand.Transform.Position);
        Assert.True(Vector3.Dot(hand.Transform.Forward, towards) > 0.9999f);
        Assert.True(hand.TriggerPressed);
        Vector3 seen = Vector3.Normalize(target.Transform.Position - rig.HeadPosition);
        Assert.True(Vector3.Dot(rig.Rig.Head.Transform.Forward, seen) > 0.9999f);
        // The path led to the very button that Canvas made.
        Assert.Equal(button, rig.Host.FindObject("Connect")!.GetComponent<UiButton>());
    }

    [Fact]
    public void A_look_from_a_distance_walks_the_head_there_along_the_floor_and_it_stays()
    {
        using var rig = new RigFixture();
        SceneObject target = rig.Host.CreateObject("Talker");
        // The target is 5 m from the world's origin along the floor (3 and 4 on the two axes) and
        // higher than the head, so a distance that included height would differ.
        target.Transform.Position = new Vector3(3f, 1.8f, 4f);
        float height = rig.HeadPosition.Y;

        using var runner = Run(rig, """
            - look at: Talker
              from: 1.5
            - quit:
              after: 0.5
            """);

        // Read after the half second that "quit" waits, so a head that drifted back after the look
        // would be caught.
        Vector3 head = rig.HeadPosition;
        Assert.Equal(height, head.Y, 3);
        // Height is dropped because "from" is measured along the floor.
        Vector3 flat = new(target.Transform.Position.X - head.X, 0f, target.Transform.Position.Z - head.Z);
        Assert.Equal(1.5f, flat.Length(), 3);
        Vector3 seen = Vector3.Normalize(target.Transform.Position - head);
        Assert.True(Vector3.Dot(rig.Rig.Head.Transform.Forward, seen) > 0.9999f);
    }

    [Fact]
    public void A_step_waits_for_its_object_to_appear_and_fails_past_its_bound_naming_the_line()
    {
        using var rig = new RigFixture();
        var (button, _, clicks) = Canvas(rig);
        // The press step finds its button inactive and has to wait for it.
        button.SceneObject.SetActive(false);
        // Sits on a separate, active object, since its routine has to run while the button is
        // still off.
        rig.Host.CreateObject("Starter").AddComponent<Probe>().Show = button.SceneObject;

        using var runner = Run(rig, """
            - press: Canvas/Connect
            - log: never written
              within: 2
            """);

        Assert.Equal(ScriptState.Failed, runner.State);
        Assert.Equal("test.yaml:2: no log line containing 'never written' within 2 s", runner.Failure);
        // The button appears after about 1 s and is pressed at once. The log step then waits its 2
        // s from there, which puts the failure just past 3 s.
        Assert.InRange(Assert.Single(clicks), 1.0, 1.1);
        Assert.InRange(rig.Host.Time.Now, 3.0, 3.1);
    }

    /// <summary>
    /// Stops after 1000 frames (20 s of game time) even if the script is still running, so a stuck
    /// script fails an assertion instead of hanging. The caller disposes the runner, and does so
    /// before the rig, as it is declared later.
    /// </summary>
    private static ScriptRunner Run(RigFixture rig, string script)
    {
        var runner = new ScriptRunner(rig.Host, PlayScript.Parse(script, "test.yaml"), rig.Simulator);
        for (int frame = 0; frame < 1000 && runner.State is ScriptState.Running; frame++)
        {
            // The runner acts first, then its driver poses the rig, then the host steps, so a pose
            // set by a step is in place in that same frame. The driver is asked for anew in each
            // frame.
            runner.BeforeFrame();
            RigTracking.DriveAll(rig.Host, runner.RigDriver, RigFixture.Frame);
            rig.Host.Step(RigFixture.Frame);
        }
        return runner;
    }

    /// <summary>
    /// The names form the paths used in the scripts, such as Canvas/Name Field. The returned list
    /// fills later, with the game time of each click.
    /// </summary>
    private static (UiButton Button, TextInputField Field, List<double> Clicks) Canvas(RigFixture rig)
    {
        SceneObject canvas = rig.Host.CreateObject("Canvas");
        var field = rig.Host.CreateObject("Name Field", canvas.Transform).AddComponent<TextInputField>();
        var button = rig.Host.CreateObject("Connect", canvas.Transform).AddComponent<UiButton>();
        var clicks = new List<double>();
        button.OnClick.AddListener(() =>
        {
            clicks.Add(rig.Host.Time.Now);
            // Reads the field at the moment of the click, so the line proves that the name was
            // typed before the press.
            rig.Host.Log.Info("clicked by " + field.Text);
        });
        return (button, field, clicks);
    }

    /// <summary>Switches an object on after a while of game time.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Has to be set before the host's next step, as the routine takes its value in the first
        /// frame.
        /// </summary>
        public SceneObject Show = null!;

        protected override void OnFirstFrame() => StartRoutine(ShowAfter(Show, 1f));
    }

    /// <summary>
    /// Runs up to the wait, hands control back to the host, and switches the object on when
    /// resumed.
    /// </summary>
    private static IEnumerator<Engine.Routines.Wait> ShowAfter(SceneObject o, float seconds)
    {
        yield return Engine.Routines.Wait.Seconds(seconds);
        o.SetActive(true);
    }
}
