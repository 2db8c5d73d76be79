using System.Globalization;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Play;

/// <summary>What the score managers share: the decimal text and the stored high score.</summary>
internal static class ScoreText
{
    public static string Of(int score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores and shows <paramref name="score"/> when it tops the stored value (an absent key is 0).</summary>
    public static void RaiseHighScore(PreferenceStore store, string key, int score, TextLabel label)
    {
        if (store.GetInt(key) < score)
        {
            store.SetInt(key, score);
            label.Text = Of(score);
        }
    }
}
