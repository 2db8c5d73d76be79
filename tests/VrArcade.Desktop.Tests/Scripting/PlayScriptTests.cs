/*
 * Checks how script text becomes a list of steps, and how wrong text is refused. Both tests go
 * through PlayScript.Parse, whose second argument is the name that error messages put in front of
 * the line number. Nothing is run here: the steps are compared as plain data.
 */
using System.Numerics;
using VrArcade.Desktop.Scripting;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Tests.Scripting;

public class PlayScriptTests
{
    [Fact]
    public void Every_kind_of_step_reads_with_its_timing_and_line()
    {
        PlayScript script = PlayScript.Parse(
            """
            # log in and enter the Box map
            - type: Ana
              into: Login Canvas/Name Field
            - press: Login Canvas/Connect
              after: 0.5
            - log: "Joined the Lobby."
              within: 20
            - hand: right
              move: [0.2, 1.3, 0.5]
              point at: Home Canvas/Enter Box
              trigger: true
            - hand: left
              turn: [10, -20, 0]
            - look: [0, -60, 0]
            - look at: Home Canvas
            - quit
            """, "join.yaml");

        Assert.Equal(
            [
                new ScriptStep(2, ScriptAction.Type) { Text = "Ana", Path = "Login Canvas/Name Field" },
                new ScriptStep(4, ScriptAction.Press) { Path = "Login Canvas/Connect", After = 0.5 },
                new ScriptStep(6, ScriptAction.Log) { Text = "Joined the Lobby.", Within = 20 },
                new ScriptStep(8, ScriptAction.Hand) { Hand = HandSide.Right, Move = new Vector3(0.2f, 1.3f, 0.5f), PointAt = "Home Canvas/Enter Box", Trigger = true },
                new ScriptStep(12, ScriptAction.Hand) { Hand = HandSide.Left, Turn = new Vector3(10, -20, 0) },
                new ScriptStep(14, ScriptAction.Look) { Turn = new Vector3(0, -60, 0) },
                new ScriptStep(15, ScriptAction.Look) { PointAt = "Home Canvas" },
                new ScriptStep(16, ScriptAction.Quit),
            ],
            script.Steps);
    }

    [Theory]
    [InlineData("press: Canvas/Button", "join.yaml: a script is a list of steps")]
    [InlineData("- press: [a, b]", "join.yaml:1: 'press' expects a single value")]
    [InlineData("- press: Canvas//Button", "join.yaml:1: 'press' expects an object path")]
    [InlineData("- press: A\n  log: B", "join.yaml:1: a step does one thing")]
    [InlineData("- wait: 3", "join.yaml:1: a step needs one of press, type, hand, look, log or quit")]
    [InlineData("- press: A\n  into: B", "join.yaml:1: 'into' does not belong to this step")]
    [InlineData("- type: Ana", "join.yaml:1: 'type' needs 'into: PATH'")]
    [InlineData("- press: A\n- log: B\n  after: -1", "join.yaml:3: 'after' expects seconds from 0 to 3600")]
    [InlineData("- hand: middle\n  move: [0, 1, 0]", "join.yaml:1: 'hand' is left or right")]
    [InlineData("- hand: left\n  move: [0, 1]", "join.yaml:2: 'move' expects three numbers")]
    [InlineData("- hand: left\n  move: [0, 1, .nan]", "join.yaml:2: 'move' expects three numbers from -1000 to 1000")]
    [InlineData("- hand: left", "join.yaml:1: a hand step needs move, turn, point at, reach, trigger, grip or strike")]
    [InlineData("- hand: left\n  move: [0, 1, 0]\n  reach: Crate", "join.yaml:1: a hand either moves to a place or reaches an object, not both")]
    [InlineData("- hand: left\n  strike: Keys/Key a\n  move: [0, 1, 0]", "join.yaml:1: a hand that strikes a key does nothing else")]
    [InlineData("- log: A\n  log: B", "join.yaml:2: not valid YAML: Duplicate key")]
    [InlineData("- look at: Ana\n  from: 0.1", "join.yaml:2: 'from' expects metres from 0.3 to 100")]
    [InlineData("- look: [0, 90, 0]\n  from: 2", "join.yaml:1: 'from' does not belong to this step")]
    public void A_wrong_script_is_refused_naming_its_line(string text, string message)
    {
        // Throws accepts this exact exception type, so errors in the YAML itself, such as the
        // duplicate key, have to arrive as FormatException too.
        FormatException e = Assert.Throws<FormatException>(() => PlayScript.Parse(text, "join.yaml"));

        // Compares the beginning, which leaves the parser free to add detail after it.
        Assert.StartsWith(message, e.Message);
    }
}
