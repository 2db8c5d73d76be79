/*
 * Keeps the running and best scores of a level, on screen and in the preference store. Each of the
 * three managers registers itself as the single live instance of its type on creation, loads the
 * stored best at its first frame, then takes hits through AddScore, which brings total, store and
 * labels up to date together. Targets reach a manager through its static instance, so it must be
 * registered before one bursts. The "CurrentScore" and "HighScore" keys are common to all three;
 * the four-lane map uses them for its first slot.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Play;

/// <summary>Four score slots of a four-lane map; every hit adds to all of them.</summary>
public sealed class ScoreManager : Component
{
    public int currentScore;
    /// <summary>
    /// The record as read at the first frame. AddScore hands the store and the label, not this
    /// field, to RaiseHighScore, so it does not follow a record set during the run.
    /// </summary>
    public int highScore;
    /// <summary>
    /// Starts at 0 and gets the same points as the first slot, so AddScore keeps the totals equal;
    /// the stored records have separate keys and may differ.
    /// </summary>
    public int currentScore2;
    public int highScore2;
    public int currentScore3;
    public int highScore3;
    public int currentScore4;
    public int highScore4;
    public TextLabel hightScoreText = null!;
    public TextLabel currentScoreText = null!;
    public TextLabel finalScoreText = null!;
    public TextLabel hightScoreText2 = null!;
    public TextLabel currentScoreText2 = null!;
    public TextLabel finalScoreText2 = null!;
    public TextLabel hightScoreText3 = null!;
    public TextLabel currentScoreText3 = null!;
    public TextLabel finalScoreText3 = null!;
    public TextLabel hightScoreText4 = null!;
    public TextLabel currentScoreText4 = null!;
    public TextLabel finalScoreText4 = null!;

    public static ScoreManager? instance
    {
        get => SingleInstance<ScoreManager>.Current;
        set => SingleInstance<ScoreManager>.Current = value;
    }

    protected override void OnCreated()
    {
        // A second live manager removes itself and leaves the registered one in charge; a dead one
        // is replaced, which lets a newly opened scene take over.
        if (instance is not null && instance.IsAlive && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        PreferenceStore store = Host.Preferences;
        highScore = store.GetInt("HighScore");
        hightScoreText.Text = ScoreText.Of(highScore);
        highScore2 = store.GetInt("HighScore2");
        hightScoreText2.Text = ScoreText.Of(highScore2);
        highScore3 = store.GetInt("HighScore3");
        hightScoreText3.Text = ScoreText.Of(highScore3);
        highScore4 = store.GetInt("HighScore4");
        hightScoreText4.Text = ScoreText.Of(highScore4);
        // Only the labels are reset: "CurrentScore" in the store keeps its earlier value until the
        // first hit.
        currentScoreText.Text = "0";
        currentScoreText2.Text = "0";
        currentScoreText3.Text = "0";
        currentScoreText4.Text = "0";
    }

    public void AddScore(int scorePoint)
    {
        PreferenceStore store = Host.Preferences;
        currentScore += scorePoint;
        store.SetInt("CurrentScore", currentScore);
        currentScore2 += scorePoint;
        store.SetInt("CurrentScore2", currentScore2);
        currentScore3 += scorePoint;
        store.SetInt("CurrentScore3", currentScore3);
        currentScore4 += scorePoint;
        store.SetInt("CurrentScore4", currentScore4);

        currentScoreText.Text = ScoreText.Of(currentScore);
        currentScoreText2.Text = ScoreText.Of(currentScore2);
        currentScoreText3.Text = ScoreText.Of(currentScore3);
        currentScoreText4.Text = ScoreText.Of(currentScore4);
        // Written at each hit and not at game over, so GameSceneManager only has to show the
        // panels.
        finalScoreText.Text = ScoreText.Of(currentScore);
        finalScoreText2.Text = ScoreText.Of(currentScore2);
        finalScoreText3.Text = ScoreText.Of(currentScore3);
        finalScoreText4.Text = ScoreText.Of(currentScore4);

        // Must follow the additions above, because each call is given the new total along with its
        // slot's own key and label.
        ScoreText.RaiseHighScore(store, "HighScore", currentScore, hightScoreText);
        ScoreText.RaiseHighScore(store, "HighScore2", currentScore2, hightScoreText2);
        ScoreText.RaiseHighScore(store, "HighScore3", currentScore3, hightScoreText3);
        ScoreText.RaiseHighScore(store, "HighScore4", currentScore4, hightScoreText4);
    }
}

/// <summary>The score of a one-player level: gun and blade hits.</summary>
public sealed class ScoreManagerNormal : Component
{
    public int currentScore;
    public int highScore;
    public TextLabel hightScoreText = null!;
    public TextLabel currentScoreText = null!;
    public TextLabel finalScoreText = null!;

    public static ScoreManagerNormal? instance
    {
        get => SingleInstance<ScoreManagerNormal>.Current;
        set => SingleInstance<ScoreManagerNormal>.Current = value;
    }

    protected override void OnCreated()
    {
        // The check is per type, so a ScoreManagerNormal and a ScoreManagerNormalMuros do not
        // displace each other.
        if (instance is not null && instance.IsAlive && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        // The first slot of ScoreManager uses the same key, so a record stored there shows here
        // too.
        highScore = Host.Preferences.GetInt("HighScore");
        hightScoreText.Text = ScoreText.Of(highScore);
        currentScoreText.Text = "0";
    }

    public void AddScore(int scorePoint)
    {
        // The total changes first because the store, both labels and the record check take it: 10
        // points on 30 store and show 40.
        currentScore += scorePoint;
        Host.Preferences.SetInt("CurrentScore", currentScore);
        currentScoreText.Text = ScoreText.Of(currentScore);
        finalScoreText.Text = ScoreText.Of(currentScore);
        ScoreText.RaiseHighScore(Host.Preferences, "HighScore", currentScore, hightScoreText);
    }
}

/// <summary>The score of a one-player walls level; the same keys as <see cref="ScoreManagerNormal"/>, a separate instance.</summary>
public sealed class ScoreManagerNormalMuros : Component
{
    public int currentScore;
    public int highScore;
    public TextLabel hightScoreText = null!;
    public TextLabel currentScoreText = null!;
    public TextLabel finalScoreText = null!;

    public static ScoreManagerNormalMuros? instance
    {
        get => SingleInstance<ScoreManagerNormalMuros>.Current;
        set => SingleInstance<ScoreManagerNormalMuros>.Current = value;
    }

    protected override void OnCreated()
    {
        if (instance is not null && instance.IsAlive && instance != this)
        {
            // Removes the whole scene object, including whatever other components sit on it.
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        // Walls levels and plain one-player levels share this record, so a best score from one is
        // the mark to beat in the other.
        highScore = Host.Preferences.GetInt("HighScore");
        hightScoreText.Text = ScoreText.Of(highScore);
        currentScoreText.Text = "0";
    }

    public void AddScore(int scorePoint)
    {
        // Negative points lower the total and nothing stops it at zero: 10 with -25 gives -15,
        // which is stored and shown as it is.
        currentScore += scorePoint;
        Host.Preferences.SetInt("CurrentScore", currentScore);
        currentScoreText.Text = ScoreText.Of(currentScore);
        finalScoreText.Text = ScoreText.Of(currentScore);
        ScoreText.RaiseHighScore(Host.Preferences, "HighScore", currentScore, hightScoreText);
    }
}
