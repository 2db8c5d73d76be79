/*
 * Steps the host at a fixed interval and measures each phase on the host's own clock, so the
 * result does not depend on how fast the machine runs. The moment of the press is the origin for
 * the countdown and the scene change; the moment the game scene opens is the origin for the length
 * of play. The phases build on each other and must stay in this order. The waiting loops carry a
 * limit, so a stalled scene fails the test instead of hanging it.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;
using VrArcade.Game.Tests.Play;

namespace VrArcade.Game.Tests.Content;

/// <summary>One whole game on the real content: press the start button with a scripted hand, count down, play to the end.</summary>
public sealed class OneGameScenarioTests : PlayTest
{
    private const float Step = 0.02f;

    [Fact]
    public void PushTheButton_CountDown_PlayUntilGameOver()
    {
        RealContent.Load(Host);
        Host.LoadScene("StartScene");
        Host.RunFor(1, Step);
        SceneObject hand = Host.FindObject("XR Origin")!.Transform.FindPath("Right Controller")!.SceneObject;
        ButtonPushClick cap = Host.FindAll<ButtonPushClick>()[0];

        // Reach over the cap, then press down through it.
        Vector3 capTop = cap.Transform.Position;
        MoveHand(hand, capTop + new Vector3(0f, 0.135f, 0f), 0.5f);
        double pressedAt = -1;
        var countdown = new List<(double At, string Text)>();
        Vector3 from = hand.Transform.Position;
        // The hand sinks 0.27 units over at most 100 frames and stops at the first frame in which
        // the cap reports the click.
        for (int i = 1; i <= 100 && pressedAt < 0; i++)
        {
            hand.Transform.Position = Vector3.Lerp(from, capTop - new Vector3(0f, 0.135f, 0f), i / 100f);
            Host.Step(Step);
            if (cap.isClicked)
            {
                pressedAt = Host.Time.Now;
                countdown.Add((0, cap.timeText.Text));
            }
        }
        Assert.True(pressedAt > 0, "the hand never pressed the cap");
        Assert.Equal("Green", cap.GetComponent<VrArcade.Engine.Rendering.MeshRenderer>()!.Material!.Name);

        while (Host.ActiveScene.Name == "StartScene")
        {
            // Read before the step, so that a change made during that step can be noticed.
            string text = cap.timeText.Text;
            Host.Step(Step);
            if (Host.ActiveScene.Name == "StartScene" && cap.timeText.Text != text)
            {
                // Rounding removes the drift of summed 0.02 steps, so a change after one second
                // compares equal to 1.
                countdown.Add((Math.Round(Host.Time.Now - pressedAt, 2), cap.timeText.Text));
            }
            Assert.True(Host.Time.Now - pressedAt < 10, "the game scene never opened");
        }
        double openedAt = Host.Time.Now;
        Assert.Equal([(0, "3"), (1, "2"), (2, "1"), (3, "0")], countdown);
        Assert.InRange(openedAt - pressedAt, 8.0, 8.0 + 2 * Step);
        Assert.Equal("GameScene", Host.ActiveScene.Name);

        SceneObject spawner = Host.FindObject("Cube Spawn Manager")!;
        TextLabel time = Host.FindObject("Game Canvas")!.Transform.FindPath("Timer/Time")!.SceneObject.GetComponent<TextLabel>()!;
        int mostTargets = 0;
        var shown = new HashSet<string>();
        while (!Infos().Contains("Game Over"))
        {
            Host.Step(Step);
            mostTargets = Math.Max(mostTargets, spawner.Transform.Children.Count);
            // Texts are collected in a set because "01:00" is on show only for a while and is gone
            // by the end.
            shown.Add(time.Text);
            Assert.True(Host.Time.Now - openedAt < 100, "no game over");
        }

        double length = AudioManager.instance!.musicTheme.Clip!.LengthSeconds;
        // The clip length is rounded up to whole seconds: a clip of 60.3 seconds would have to end
        // between 61 and 61.04.
        Assert.InRange(Host.Time.Now - openedAt, Math.Ceiling(length), Math.Ceiling(length) + 2 * Step);
        Assert.Contains("01:00", shown);
        Assert.Equal("00:00", time.Text);
        Assert.InRange(mostTargets, 3, 6);
        Assert.False(spawner.ActiveSelf);
        SceneObject final = Host.FindObject("Final Score")!;
        Assert.Equal(new Vector3(0f, 2f, 4f), final.Transform.Position);
        Assert.Equal([0], FinalScoreReport.Collect(Host));
    }

    /// <summary>
    /// Half a second at 0.02 gives 25 frames, and the last one has fraction 1, which puts the hand
    /// on the target. A duration shorter than one step moves nothing.
    /// </summary>
    private void MoveHand(SceneObject hand, Vector3 target, float seconds)
    {
        Vector3 from = hand.Transform.Position;
        int frames = (int)(seconds / Step);
        for (int i = 1; i <= frames; i++)
        {
            hand.Transform.Position = Vector3.Lerp(from, target, i / (float)frames);
            Host.Step(Step);
        }
    }
}
