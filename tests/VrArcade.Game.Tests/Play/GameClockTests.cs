/*
 * Checks the game clock of the normal game and of the four-lane game: its text, progress bar, game
 * over and the panels that swap then. The tests build the managers and their displays by hand,
 * with an audio clip whose length sets the length of the game. The first step starts the clock,
 * and each later second of game time is one tick. Tests therefore take one step first and then run
 * whole seconds from there.
 */
using System.Numerics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Engine.Ui;
using VrArcade.Game.Play;

namespace VrArcade.Game.Tests.Play;

public sealed class GameClockTests : PlayTest
{
    /// <summary>
    /// Minutes are rounded down and seconds are cut to whole ones, with no wrap at an hour, so 6000
    /// s reads 100:00. Below zero the two parts are worked out apart: -75 s is -1.25 minutes,
    /// rounded down to -2, with a remainder of -15, giving "-02:-15".
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(-0.5f, "-01:-01")]
    [InlineData(-75f, "-02:-15")]
    public void ConvertToMinAndSeconds(float seconds, string expected) =>
        Assert.Equal(expected, ClockText.MinAndSeconds(seconds));

    /// <summary>
    /// Each row holds the clip length, the tick that ends the game, and texts expected at some
    /// ticks. A length that is not whole runs to the next full tick: 2.5 s leaves 1.5, then 0.5,
    /// then falls below zero on tick 3, where the text stays at 00:00.
    /// </summary>
    public static TheoryData<double, int, (int At, string Text)[]> Clips => new()
    {
        { 125, 125, [(1, "02:04"), (60, "01:05"), (124, "00:01"), (125, "00:00")] },
        { 2.5, 3, [(1, "00:01"), (2, "00:00"), (3, "00:00")] },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClockTicksOnceASecondUntilTheMusicIsOver(double clipSeconds, int ticks, (int At, string Text)[] shown)
    {
        ClockSet set = BuildNormalGame(clipSeconds);
        Host.Step(Frame);
        double started = Host.Time.Now;
        // The clip length in seconds is the only line logged by the first frame; the invariant
        // culture keeps 2.5 from becoming "2,5" on some machines.
        Assert.Equal([clipSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], Infos());

        var texts = new Dictionary<int, string>();
        double gameOverAt = -1;
        for (int second = 0; gameOverAt < 0; second++)
        {
            double tick = started + second;
            // The run length is taken from the absolute tick time, so small errors do not add up
            // over 125 ticks. For second 0 it is zero and no time passes.
            Host.RunFor(tick - Host.Time.Now, Frame);
            texts[second] = set.Time.Text;
            if (second == 0)
            {
                // The scene's text stays until the first tick, the bar at 0.
                Assert.Equal("--:--", set.Time.Text);
                Assert.Equal(0f, set.Bar.FillAmount);
            }
            else if (second == 1)
            {
                // The music has been playing since the frame before the clock started, so at the
                // first tick it stands at 1 + 1/64 s. For the 125 s clip that is 1.015625 / 125 =
                // 0.008125.
                Assert.Equal((float)((1 + Frame) / clipSeconds), set.Bar.FillAmount, 4);
            }
            if (Infos().Contains("Game Over"))
            {
                gameOverAt = Host.Time.Now - started;
            }
            // Ends the loop with a failure if no game over is logged, as the loop itself has no
            // other limit.
            Assert.True(second <= ticks, "no game over by the last tick");
        }

        Assert.Equal(ticks, gameOverAt, 6);
        foreach ((int at, string text) in shown)
        {
            Assert.Equal(text, texts[at]);
        }
        Assert.Equal("Game Over", Infos()[^1]);
    }

    [Fact]
    public void GameOverSwapsThePanelsAndPlacesTheFinalOneAboveAndBeyondTheRig()
    {
        ClockSet set = BuildNormalGame(3);
        SceneObject rig = Host.FindObject("XR Origin")!;
        rig.Transform.Position = new Vector3(1f, 0.5f, -2f);
        // The placement ignores which way the rig faces.
        rig.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        // A tilted start makes the identity rotation checked at the end meaningful; an untouched
        // panel would otherwise pass.
        set.Final.Transform.EulerAngles = new Vector3(10f, 20f, 30f);

        Host.Step(Frame);
        Assert.True(set.Current.ActiveSelf);
        Assert.False(set.Final.ActiveSelf);
        Host.RunFor(3, Frame);

        Assert.Equal("00:00", set.Time.Text);
        Assert.False(set.Spawner.ActiveSelf);
        Assert.False(set.Timer.ActiveSelf);
        Assert.False(set.Current.ActiveSelf);
        Assert.True(set.Final.ActiveSelf);
        // The rig's position plus (0, 2, 4): 1 + 0, 0.5 + 2 and -2 + 4. With the rig turned by 180
        // degrees, a placement along its facing would land at z = -6 instead.
        Assert.Equal(new Vector3(1f, 2.5f, 2f), set.Final.Transform.Position);
        Assert.Equal(Quaternion.Identity, set.Final.Transform.Rotation);
    }

    [Fact]
    public void FourLaneClockShowsOneClockOnEverySet_AndMovesOnlyTheFirstPanel()
    {
        // A 2 s clip gives "00:01" at the first tick and game over at the second.
        AddAudioManager(2);
        Host.CreateObject("XR Origin");
        GameSceneManager manager = Add<GameSceneManager>("Game Manager");
        var sets = new ClockSet[4];
        for (int i = 0; i < 4; i++)
        {
            sets[i] = BuildSet(i + 1);
        }
        (manager.timeText, manager.progressBarImage, manager.timerUI_Gameobject, manager.currentScoreUI_Gameobject, manager.finalScoreUI_Gameobject) =
            (sets[0].Time, sets[0].Bar, sets[0].Timer, sets[0].Current, sets[0].Final);
        (manager.timeText2, manager.progressBarImage2, manager.timerUI_Gameobject2, manager.currentScoreUI_Gameobject2, manager.finalScoreUI_Gameobject2) =
            (sets[1].Time, sets[1].Bar, sets[1].Timer, sets[1].Current, sets[1].Final);
        (manager.timeText3, manager.progressBarImage3, manager.timerUI_Gameobject3, manager.currentScoreUI_Gameobject3, manager.finalScoreUI_Gameobject3) =
            (sets[2].Time, sets[2].Bar, sets[2].Timer, sets[2].Current, sets[2].Final);
        (manager.timeText4, manager.progressBarImage4, manager.timerUI_Gameobject4, manager.currentScoreUI_Gameobject4, manager.finalScoreUI_Gameobject4) =
            (sets[3].Time, sets[3].Bar, sets[3].Timer, sets[3].Current, sets[3].Final);
        // The manager takes a single spawner for all four lanes, so the spawners of the other sets
        // stay unused and only this one is checked.
        manager.cubeSpawnManager = sets[0].Spawner;
        // Four different places, so that a panel moved by mistake, or placed on another one's
        // spot, is noticed.
        Vector3[] scenePlaces = [new(0, 0, 10), new(5, 0, 10), new(10, 0, 10), new(15, 0, 10)];
        for (int i = 0; i < 4; i++)
        {
            sets[i].Final.Transform.Position = scenePlaces[i];
        }

        Host.Step(Frame);
        Assert.All(sets, s => Assert.False(s.Final.ActiveSelf));
        Host.RunFor(1, Frame);
        Assert.All(sets, s => Assert.Equal("00:01", s.Time.Text));
        Assert.All(sets, s => Assert.Equal(sets[0].Bar.FillAmount, s.Bar.FillAmount));
        // Equal bars alone would also pass if all four had stayed at 0.
        Assert.True(sets[0].Bar.FillAmount > 0f);
        Host.RunFor(1, Frame);

        Assert.All(sets, s => Assert.Equal("00:00", s.Time.Text));
        Assert.All(sets, s => Assert.True(s.Final.ActiveSelf && !s.Current.ActiveSelf && !s.Timer.ActiveSelf));
        Assert.False(sets[0].Spawner.ActiveSelf);
        Assert.Equal(new Vector3(0, 2, 4), sets[0].Final.Transform.Position);
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal(scenePlaces[i], sets[i].Final.Transform.Position);
        }
    }

    [Fact]
    public void TargetsVanishAtGameOver_AndNoneAppearsAfterwards()
    {
        ClockSet set = BuildNormalGame(4);
        CubeSpawnManagerNormal spawner = set.Spawner.AddComponent<CubeSpawnManagerNormal>();
        spawner.timeRate = 1f;
        spawner.Cubeprefabs = [new CodeTemplate("Cube", h => h.CreateObject("Cube")), new CodeTemplate("Cube 2", h => h.CreateObject("Cube 2"))];
        spawner.Spawnpoints = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            spawner.Spawnpoints[i] = Host.CreateObject("Spawn " + i);
        }

        Host.Step(Frame);
        // Together with the first step this stops two frames before the game-over tick, when four
        // targets have appeared at one per second.
        Host.RunFor(4 - 2 * Frame, Frame);
        int before = set.Spawner.Transform.Children.Count;
        Assert.Equal(4, before);
        Assert.True(set.Spawner.Transform.Children[0].SceneObject.ActiveInHierarchy);
        // Passes game over and runs nearly five seconds beyond it, long enough for several more
        // targets if spawning went on.
        Host.RunFor(5, Frame);

        Assert.Contains("Game Over", Infos());
        Assert.Equal(before, set.Spawner.Transform.Children.Count);
        // The targets are children of the spawner, so switching it off hides them without
        // destroying them; the count above stays the same.
        Assert.All(set.Spawner.Transform.Children, c => Assert.False(c.SceneObject.ActiveInHierarchy));
    }

    /// <summary>
    /// Wires one display set to the manager and returns before any frame has run. Callers can still
    /// move the rig, turn a panel or add a spawner component before their first step starts the
    /// clock.
    /// </summary>
    private ClockSet BuildNormalGame(double clipSeconds)
    {
        AddAudioManager(clipSeconds);
        Host.CreateObject("XR Origin");
        GameSceneManagerNormal manager = Add<GameSceneManagerNormal>("Game Manager");
        ClockSet set = BuildSet(1);
        manager.timeText = set.Time;
        manager.progressBarImage = set.Bar;
        manager.timerUI_Gameobject = set.Timer;
        manager.currentScoreUI_Gameobject = set.Current;
        manager.finalScoreUI_Gameobject = set.Final;
        manager.cubeSpawnManagerNormal = set.Spawner;
        return set;
    }

    /// <summary>
    /// The time label and the bar are children of the timer object, so hiding the timer hides both,
    /// yet their values can still be read afterwards. The "--:--" text shows whether a tick has
    /// already written to the label.
    /// </summary>
    private ClockSet BuildSet(int number)
    {
        SceneObject timer = Host.CreateObject("Timer " + number);
        return new ClockSet(
            Label("Time", "--:--", timer.Transform),
            Add<UiImage>("Progress", timer.Transform),
            timer,
            Host.CreateObject("Current Score " + number),
            Host.CreateObject("Final Score " + number),
            Host.CreateObject("Spawner " + number));
    }

    private sealed record ClockSet(TextLabel Time, UiImage Bar, SceneObject Timer, SceneObject Current, SceneObject Final, SceneObject Spawner);
}
