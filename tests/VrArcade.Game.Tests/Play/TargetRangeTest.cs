/*
 * Prepares the surroundings that target tests need before their own code runs. The constructor
 * loads the templates, adds the managers with their labels and runs one frame, so a test starts
 * with scores that can be read. Still then supplies targets that stay where they are put.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Game.Play;
using VrArcade.Game.Tests.Content;

namespace VrArcade.Game.Tests.Play;

/// <summary>The real templates on an empty range, with an audio manager and both single-score managers.</summary>
public abstract class TargetRangeTest : PlayTest
{
    protected TargetRangeTest()
    {
        RealContent.Load(Host);
        AddAudioManager();
        ScoreManagerNormal normal = Add<ScoreManagerNormal>("Score");
        normal.hightScoreText = Label("High", parent: normal.Transform);
        normal.currentScoreText = Label("Current", parent: normal.Transform);
        normal.finalScoreText = Label("Final", parent: normal.Transform);
        ScoreManagerNormalMuros muros = Add<ScoreManagerNormalMuros>("Score Muros");
        muros.hightScoreText = Label("High", parent: muros.Transform);
        muros.currentScoreText = Label("Current", parent: muros.Transform);
        muros.finalScoreText = Label("Final", parent: muros.Transform);
        // The managers get their first frame here, before any target can add points.
        Host.Step(Frame);
    }

    /// <summary>
    /// Reads the static instance, so it depends on the constructor having added the manager.
    /// </summary>
    protected static int NormalScore => ScoreManagerNormal.instance!.currentScore;

    protected static int MurosScore => ScoreManagerNormalMuros.instance!.currentScore;

    /// <summary>A copy of a template standing still at <paramref name="position"/> (its push and lifetime switched off).</summary>
    protected SceneObject Still(string template, Vector3 position)
    {
        SceneObject copy = Host.Instantiate(template, position, Quaternion.Identity);
        foreach (Component c in copy.Components)
        {
            if (c is CubePhysics or DestroyAfterSeconds)
            {
                // This has to happen before the next Host.Step; once the target has run a frame,
                // it may already have been pushed.
                c.Enabled = false;
            }
        }
        return copy;
    }
}
