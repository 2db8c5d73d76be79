/*
 * Checks how the score managers turn added points into label text and stored preferences. A
 * builder adds a manager and hands it its labels, one Host.Step lets the manager read the stored
 * best and write its first texts, and AddScore then drives the changes. Preferences belong to Host
 * and outlast a scene, so a best stored by one manager is there for the next one to read.
 */
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class ScoreKeepingTests : PlayTest
{
    [Fact]
    public void HitsAddUp_AndEveryNewBestIsStoredAtOnce()
    {
        // The best has to be stored before the first frame, because that is when the manager reads
        // it.
        Host.Preferences.SetInt("HighScore", 20);
        (ScoreManagerNormal manager, TextLabel high, TextLabel current, TextLabel final) = NormalManager();
        Host.Step(Frame);
        // The final label still holds its placeholder, which shows that it is written by AddScore
        // and not at the start.
        Assert.Equal(("20", "0", "scene text"), (high.Text, current.Text, final.Text));

        var seen = new List<(string Current, string Final, string High, int Stored)>();
        // The points are 18, 14 and 18, so the totals run 18, 32, 50. The first stays under the
        // stored best of 20, and the other two each set a new one.
        foreach (int points in new[] { ScorePoints.GUNCUBE_SCOREPOINT, ScorePoints.SWORDCUBE_SCOREPOINT, ScorePoints.GUNCUBE_SCOREPOINT })
        {
            manager.AddScore(points);
            // Label and preference are read after each addition, so a best that was stored only at
            // the end of a game would fail here.
            seen.Add((current.Text, final.Text, high.Text, Host.Preferences.GetInt("HighScore")));
        }

        Assert.Equal([("18", "18", "20", 20), ("32", "32", "32", 32), ("50", "50", "50", 50)], seen);
        Assert.Equal(50, Host.Preferences.GetInt("CurrentScore"));
        // The field keeps the value loaded at the start. The new best of 50 is found in the label
        // and the preferences, so don't read highScore for the live best.
        Assert.Equal(20, manager.highScore);
    }

    [Fact]
    public void NegativeScoreShowsItsSign_AndLeavesTheHighScoreAlone()
    {
        (ScoreManagerNormalMuros manager, TextLabel high, TextLabel current, TextLabel final) = MurosManager();
        Host.Step(Frame);
        Assert.Equal("0", high.Text);

        // This takes the total from 0 to -14, which doesn't beat a best of 0.
        manager.AddScore(ScorePoints.MURO1_SCOREPOINT);

        Assert.Equal(("-14", "-14", "0"), (current.Text, final.Text, high.Text));
        Assert.Equal(-14, Host.Preferences.GetInt("CurrentScore"));
        // Asking for the key itself also catches a manager that stores a needless 0.
        Assert.False(Host.Preferences.HasKey("HighScore"));
    }

    [Fact]
    public void TheManagersShareOneStoredHighScore()
    {
        AddScene("Box", h => NormalManager());
        AddScene("Muros", h => MurosManager());
        AddScene("Lanes", h => FourSlotManager());

        Host.LoadScene("Box");
        Host.Step(Frame);
        ScoreManagerNormal.instance!.AddScore(40);
        Host.LoadScene("Muros");
        Host.Step(Frame);
        Assert.Equal("40", ScoreManagerNormalMuros.instance!.hightScoreText.Text);
        ScoreManagerNormalMuros.instance.AddScore(60);

        Host.LoadScene("Box");
        Host.Step(Frame);
        // Coming back to a scene gives a manager whose current score starts from 0, while its best
        // is the 60 stored in the other scene.
        Assert.Equal(0, ScoreManagerNormal.instance.currentScore);
        Assert.Equal(60, ScoreManagerNormal.instance.highScore);
        Assert.Equal("60", ScoreManagerNormal.instance.hightScoreText.Text);

        Host.LoadScene("Lanes");
        Host.Step(Frame);
        Assert.Equal("60", ScoreManager.instance!.hightScoreText.Text);
        // The second slot reads its own key, HighScore2, which nothing has set, so the shared best
        // of 60 doesn't reach it.
        Assert.Equal("0", ScoreManager.instance.hightScoreText2.Text);
    }

    [Fact]
    public void FourSlotManagerRaisesEverySlot_EachAgainstItsOwnKeys()
    {
        // Just the third slot gets a stored best, so a slot that read or wrote another slot's key
        // would show up.
        Host.Preferences.SetInt("HighScore3", 100);
        ScoreManager manager = FourSlotManager();
        Host.Step(Frame);
        Assert.Equal(100, manager.highScore3);
        Assert.Equal("100", manager.hightScoreText3.Text);

        manager.AddScore(5);
        // Two additions of 5 bring each slot to 10. That beats an empty best of 0 in slots 1, 2
        // and 4 but not the 100 in slot 3.
        manager.AddScore(5);

        Assert.Equal([10, 10, 10, 10], [manager.currentScore, manager.currentScore2, manager.currentScore3, manager.currentScore4]);
        Assert.Equal(["10", "10", "10", "10"], [manager.currentScoreText.Text, manager.currentScoreText2.Text, manager.currentScoreText3.Text, manager.currentScoreText4.Text]);
        Assert.Equal(["10", "10", "10", "10"], [manager.finalScoreText.Text, manager.finalScoreText2.Text, manager.finalScoreText3.Text, manager.finalScoreText4.Text]);
        Assert.Equal(["10", "10", "100", "10"], [manager.hightScoreText.Text, manager.hightScoreText2.Text, manager.hightScoreText3.Text, manager.hightScoreText4.Text]);
        Assert.Equal([10, 10, 10, 10], [Stored("CurrentScore"), Stored("CurrentScore2"), Stored("CurrentScore3"), Stored("CurrentScore4")]);
        Assert.Equal([10, 10, 100, 10], [Stored("HighScore"), Stored("HighScore2"), Stored("HighScore3"), Stored("HighScore4")]);
        Assert.Equal([10, 10, 10, 10], FinalScoreReport.Collect(Host));
    }

    private int Stored(string key) => Host.Preferences.GetInt(key);

    private (ScoreManagerNormal, TextLabel, TextLabel, TextLabel) NormalManager()
    {
        ScoreManagerNormal manager = Add<ScoreManagerNormal>("Score Manager");
        // The placeholder text makes an untouched label recognisable. The labels must be in place
        // before the next Host.Step, as the manager writes to them then.
        manager.hightScoreText = Label("High", "scene text");
        manager.currentScoreText = Label("Current", "scene text");
        manager.finalScoreText = Label("Final", "scene text");
        return (manager, manager.hightScoreText, manager.currentScoreText, manager.finalScoreText);
    }

    private (ScoreManagerNormalMuros, TextLabel, TextLabel, TextLabel) MurosManager()
    {
        ScoreManagerNormalMuros manager = Add<ScoreManagerNormalMuros>("Score Manager");
        manager.hightScoreText = Label("High", "scene text");
        manager.currentScoreText = Label("Current", "scene text");
        manager.finalScoreText = Label("Final", "scene text");
        return (manager, manager.hightScoreText, manager.currentScoreText, manager.finalScoreText);
    }

    private ScoreManager FourSlotManager()
    {
        ScoreManager m = Add<ScoreManager>("Score Manager");
        (m.hightScoreText, m.currentScoreText, m.finalScoreText) = (Label("High"), Label("Current"), Label("Final"));
        (m.hightScoreText2, m.currentScoreText2, m.finalScoreText2) = (Label("High 2"), Label("Current 2"), Label("Final 2"));
        (m.hightScoreText3, m.currentScoreText3, m.finalScoreText3) = (Label("High 3"), Label("Current 3"), Label("Final 3"));
        (m.hightScoreText4, m.currentScoreText4, m.finalScoreText4) = (Label("High 4"), Label("Current 4"), Label("Final 4"));
        return m;
    }
}
