/*
 * Runs a level's clock from the length of its music and swaps the score panels when time is up.
 * Each of the three components reads the clip length from AudioManager at its first frame, starts
 * a countdown routine and puts bars and panels in their opening state. The routine updates text
 * and bar once a second, then calls GameOver, which switches off spawner and timer and shows the
 * final score. The text comes from the countdown and the bar from the playback position, so the
 * two are measured separately. AudioManager.instance must be set before the first frame.
 */
using System.Globalization;
using System.Numerics;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Play;

/// <summary>The game clock of a four-lane map: four clock sets showing one clock.</summary>
public sealed class GameSceneManager : Component
{
    public TextLabel timeText = null!;
    public UiImage progressBarImage = null!;
    public SceneObject timerUI_Gameobject = null!;
    public TextLabel timeText2 = null!;
    public UiImage progressBarImage2 = null!;
    public SceneObject timerUI_Gameobject2 = null!;
    public TextLabel timeText3 = null!;
    public UiImage progressBarImage3 = null!;
    public SceneObject timerUI_Gameobject3 = null!;
    public TextLabel timeText4 = null!;
    public UiImage progressBarImage4 = null!;
    public SceneObject timerUI_Gameobject4 = null!;
    public SceneObject cubeSpawnManager = null!;
    /// <summary>
    /// Music length in seconds, the divisor for the progress bars; set once at the first frame.
    /// </summary>
    private float audioClipLength;
    public SceneObject currentScoreUI_Gameobject = null!;
    public SceneObject finalScoreUI_Gameobject = null!;
    public SceneObject currentScoreUI_Gameobject2 = null!;
    public SceneObject finalScoreUI_Gameobject2 = null!;
    public SceneObject currentScoreUI_Gameobject3 = null!;
    public SceneObject finalScoreUI_Gameobject3 = null!;
    public SceneObject currentScoreUI_Gameobject4 = null!;
    public SceneObject finalScoreUI_Gameobject4 = null!;

    protected override void OnFirstFrame()
    {
        // With no clip the length is 0, so the countdown makes no pass and goes straight on to
        // GameOver.
        audioClipLength = (float)(AudioManager.instance!.musicTheme.Clip?.LengthSeconds ?? 0);
        Log.Info(audioClipLength.ToString(CultureInfo.InvariantCulture));
        StartRoutine(StartCountdown(audioClipLength));
        progressBarImage.FillAmount = 0f;
        progressBarImage2.FillAmount = 0f;
        progressBarImage3.FillAmount = 0f;
        progressBarImage4.FillAmount = 0f;
        finalScoreUI_Gameobject.SetActive(false);
        currentScoreUI_Gameobject.SetActive(true);
        finalScoreUI_Gameobject2.SetActive(false);
        currentScoreUI_Gameobject2.SetActive(true);
        finalScoreUI_Gameobject3.SetActive(false);
        currentScoreUI_Gameobject3.SetActive(true);
        finalScoreUI_Gameobject4.SetActive(false);
        currentScoreUI_Gameobject4.SetActive(true);
    }

    /// <summary>
    /// Counts in whole steps from a length that may be fractional: 90.5 takes 91 passes and ends at
    /// -0.5, so the waits add up to 91 s.
    /// </summary>
    public IEnumerator<Wait> StartCountdown(float countdownValue)
    {
        while (countdownValue > 0f)
        {
            yield return Wait.Seconds(1f);
            countdownValue--;
            // ClockText rounds down, so 89.5 s left reads "01:29".
            string text = ConvertToMinAndSeconds(countdownValue);
            timeText.Text = text;
            timeText2.Text = text;
            timeText3.Text = text;
            timeText4.Text = text;
            progressBarImage.FillAmount = PlayedShare();
            progressBarImage2.FillAmount = PlayedShare();
            progressBarImage3.FillAmount = PlayedShare();
            progressBarImage4.FillAmount = PlayedShare();
        }
        GameOver();
    }

    /// <summary>
    /// Reached when the countdown is at 0 or below; it touches neither the music nor the stored
    /// scores.
    /// </summary>
    public void GameOver()
    {
        Log.Info("Game Over");
        // Matters after a fractional length: a last count of -0.5 has just been written as
        // "-01:-01", and this replaces it within the same routine step.
        timeText.Text = "00:00";
        timeText2.Text = "00:00";
        timeText3.Text = "00:00";
        timeText4.Text = "00:00";
        // The whole object goes inactive, because the spawning loops have no end condition that
        // could be signalled.
        cubeSpawnManager.SetActive(false);
        timerUI_Gameobject.SetActive(false);
        timerUI_Gameobject2.SetActive(false);
        timerUI_Gameobject3.SetActive(false);
        timerUI_Gameobject4.SetActive(false);
        // No score is passed here: the score managers write their final labels at each hit, so
        // only visibility changes.
        currentScoreUI_Gameobject.SetActive(false);
        finalScoreUI_Gameobject.SetActive(true);
        currentScoreUI_Gameobject2.SetActive(false);
        finalScoreUI_Gameobject2.SetActive(true);
        currentScoreUI_Gameobject3.SetActive(false);
        finalScoreUI_Gameobject3.SetActive(true);
        currentScoreUI_Gameobject4.SetActive(false);
        finalScoreUI_Gameobject4.SetActive(true);
        // Only the first final panel is moved to the rig; the other three stay where the scene
        // puts them.
        FinalPanelPlacement.PlaceAboveRig(finalScoreUI_Gameobject);
    }

    /// <summary>
    /// 45 s into a 90 s clip gives 0.5. The division needs a length above 0, which holds in the
    /// countdown started at the first frame, since its loop does not run for 0.
    /// </summary>
    private float PlayedShare() => (float)(AudioManager.instance!.musicTheme.PlaybackPosition / audioClipLength);

    private static string ConvertToMinAndSeconds(float totalTimeInSeconds) => ClockText.MinAndSeconds(totalTimeInSeconds);
}

/// <summary>The game clock of a one-player level.</summary>
public sealed class GameSceneManagerNormal : Component
{
    public TextLabel timeText = null!;
    public UiImage progressBarImage = null!;
    public SceneObject timerUI_Gameobject = null!;
    public SceneObject cubeSpawnManagerNormal = null!;
    private float audioClipLength;
    public SceneObject currentScoreUI_Gameobject = null!;
    public SceneObject finalScoreUI_Gameobject = null!;

    protected override void OnFirstFrame()
    {
        // The fallback of 0 for a missing clip leads to game over without a single countdown pass.
        audioClipLength = (float)(AudioManager.instance!.musicTheme.Clip?.LengthSeconds ?? 0);
        Log.Info(audioClipLength.ToString(CultureInfo.InvariantCulture));
        StartRoutine(StartCountdown(audioClipLength));
        progressBarImage.FillAmount = 0f;
        finalScoreUI_Gameobject.SetActive(false);
        currentScoreUI_Gameobject.SetActive(true);
    }

    /// <summary>
    /// A clip of 3.2 s passes through 2.2, 1.2, 0.2 and -0.8: four waits, then GameOver.
    /// </summary>
    public IEnumerator<Wait> StartCountdown(float countdownValue)
    {
        while (countdownValue > 0f)
        {
            yield return Wait.Seconds(1f);
            countdownValue--;
            timeText.Text = ConvertToMinAndSeconds(countdownValue);
            // Follows the music itself, so if the track pauses the bar stands still while the text
            // counts on.
            progressBarImage.FillAmount = (float)(AudioManager.instance!.musicTheme.PlaybackPosition / audioClipLength);
        }
        GameOver();
    }

    public void GameOver()
    {
        Log.Info("Game Over");
        // Replaces the negative text that a fractional clip length leaves on the last pass.
        timeText.Text = "00:00";
        cubeSpawnManagerNormal.SetActive(false);
        timerUI_Gameobject.SetActive(false);
        currentScoreUI_Gameobject.SetActive(false);
        finalScoreUI_Gameobject.SetActive(true);
        // Without an "XR Origin" object only the panel's rotation is reset and its position stays.
        FinalPanelPlacement.PlaceAboveRig(finalScoreUI_Gameobject);
    }

    private static string ConvertToMinAndSeconds(float totalTimeInSeconds) => ClockText.MinAndSeconds(totalTimeInSeconds);
}

/// <summary>The game clock of a one-player walls level; the same clock as <see cref="GameSceneManagerNormal"/>.</summary>
public sealed class GameSceneManagerNormalMuros : Component
{
    public TextLabel timeText = null!;
    public UiImage progressBarImage = null!;
    public SceneObject timerUI_Gameobject = null!;
    public SceneObject cubeSpawnManagerNormal = null!;
    private float audioClipLength;
    public SceneObject currentScoreUI_Gameobject = null!;
    public SceneObject finalScoreUI_Gameobject = null!;

    protected override void OnFirstFrame()
    {
        audioClipLength = (float)(AudioManager.instance!.musicTheme.Clip?.LengthSeconds ?? 0);
        Log.Info(audioClipLength.ToString(CultureInfo.InvariantCulture));
        StartRoutine(StartCountdown(audioClipLength));
        progressBarImage.FillAmount = 0f;
        finalScoreUI_Gameobject.SetActive(false);
        currentScoreUI_Gameobject.SetActive(true);
    }

    /// <summary>
    /// Repeats the countdown of GameSceneManagerNormal in code of its own, so a timing change must
    /// be made in both for the two kinds of level to agree.
    /// </summary>
    public IEnumerator<Wait> StartCountdown(float countdownValue)
    {
        while (countdownValue > 0f)
        {
            yield return Wait.Seconds(1f);
            countdownValue--;
            timeText.Text = ConvertToMinAndSeconds(countdownValue);
            // Position over full length, so 30 s into a 120 s clip fills a quarter of the bar.
            progressBarImage.FillAmount = (float)(AudioManager.instance!.musicTheme.PlaybackPosition / audioClipLength);
        }
        GameOver();
    }

    public void GameOver()
    {
        Log.Info("Game Over");
        // Comes after the last count, which is below zero unless the clip length is a whole number
        // of seconds.
        timeText.Text = "00:00";
        cubeSpawnManagerNormal.SetActive(false);
        timerUI_Gameobject.SetActive(false);
        currentScoreUI_Gameobject.SetActive(false);
        finalScoreUI_Gameobject.SetActive(true);
        FinalPanelPlacement.PlaceAboveRig(finalScoreUI_Gameobject);
    }

    private static string ConvertToMinAndSeconds(float totalTimeInSeconds) => ClockText.MinAndSeconds(totalTimeInSeconds);
}
