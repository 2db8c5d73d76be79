/*
 * Builds one flat list of scores by asking the host for each kind of score manager in turn:
 * one-player, walls, then four-lane. The list carries no labels, so a reader has only that order
 * to go by, and it is empty when no manager is alive.
 */
using VrArcade.Engine.Hosting;

namespace VrArcade.Game.Play;

/// <summary>The current score of every live score manager, for a report at the end of a run.</summary>
public static class FinalScoreReport
{
    public static List<int> Collect(GameHost host)
    {
        var scores = new List<int>();
        foreach (ScoreManagerNormal manager in host.ComponentsOfKind<ScoreManagerNormal>())
        {
            // Destroyed managers are left out, so a closed level adds no stale score.
            if (manager.IsAlive)
            {
                scores.Add(manager.currentScore);
            }
        }
        foreach (ScoreManagerNormalMuros manager in host.ComponentsOfKind<ScoreManagerNormalMuros>())
        {
            if (manager.IsAlive)
            {
                scores.Add(manager.currentScore);
            }
        }
        foreach (ScoreManager manager in host.ComponentsOfKind<ScoreManager>())
        {
            if (manager.IsAlive)
            {
                // One four-lane manager adds four entries, in slot order.
                scores.Add(manager.currentScore);
                scores.Add(manager.currentScore2);
                scores.Add(manager.currentScore3);
                scores.Add(manager.currentScore4);
            }
        }
        return scores;
    }
}
