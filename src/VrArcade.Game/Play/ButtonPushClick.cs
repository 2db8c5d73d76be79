/*
 * Turns a physical push on a button cap into a delayed scene change. Each frame the cap eases
 * towards its rest height unless a collision marks it as touched, and a cap found below MinLocalY
 * latches isClicked. That latch ends the movement code, turns the cap green and into a trigger,
 * and starts a countdown that ends by calling SceneLoader. AudioManager.instance and
 * SceneLoader.instance must be set by then.
 */
using System.Globalization;
using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Game.Play;

/// <summary>The start button's cap: creeps back up while untouched, and starts the countdown once pushed below <see cref="MinLocalY"/>.</summary>
public sealed class ButtonPushClick : Component
{
    public float MinLocalY = 0.25f;
    public float MaxLocalY = 0.55f;
    public bool isBeingTouched;
    public bool isClicked;
    public Material greenMat = null!;
    public SceneObject timeCountDownCanvas = null!;
    public TextLabel timeText = null!;
    public float smooth = 0.1f;

    protected override void OnFirstFrame()
    {
        Vector3 position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(position.X, MaxLocalY, position.Z);
        timeCountDownCanvas.SetActive(false);
    }

    protected override void OnFrame()
    {
        Vector3 start = Transform.LocalPosition;
        if (isClicked)
        {
            return;
        }
        if (!isBeingTouched && start.Y != MaxLocalY)
        {
            // A share of the remaining gap, so the return slows near the top: with a 0.02 s frame
            // and smooth 0.1, t is 0.002 and a gap of 0.2 shrinks by 0.0004. The clamp keeps a
            // long frame from overshooting.
            float t = Math.Clamp(Time.FrameSeconds * smooth, 0f, 1f);
            Vector3 rest = new(start.X, MaxLocalY, start.Z);
            Transform.LocalPosition = start + (rest - start) * t;
        }
        // Read again instead of using start, because the easing above may have moved the cap.
        if (Transform.LocalPosition.Y < MinLocalY)
        {
            isClicked = true;
            Transform.LocalPosition = new Vector3(start.X, MinLocalY, start.Z);
            OnButtonDown();
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!collision.Collider.SceneObject.CompareTag("BackButton"))
        {
            isBeingTouched = true;
        }
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (!collision.Collider.SceneObject.CompareTag("BackButton"))
        {
            isBeingTouched = false;
        }
    }

    /// <summary>
    /// After the press a contact only repeats the click sound; it cannot restart the countdown.
    /// </summary>
    protected override void OnTriggerBegin(Collider other)
    {
        if (isClicked)
        {
            AudioManager.instance!.buttonClickSound.PlayAt(Transform.Position);
        }
    }

    private void OnButtonDown()
    {
        GetComponent<MeshRenderer>()!.Material = greenMat;
        // From now on hands pass through the cap instead of pushing it.
        GetComponent<Collider>()!.IsTrigger = true;
        AudioManager.instance!.buttonClickSound.PlayAt(Transform.Position);
        StartRoutine(StartGame(3f));
    }

    /// <summary>
    /// Shows 3, 2, 1, 0 a second apart and asks for the scene as soon as 0 is written; SceneLoader
    /// then holds 5 s more.
    /// </summary>
    private IEnumerator<Wait> StartGame(float countDownValue)
    {
        timeText.Text = countDownValue.ToString(CultureInfo.InvariantCulture);
        timeCountDownCanvas.SetActive(true);
        while (countDownValue > 0f)
        {
            yield return Wait.Seconds(1f);
            countDownValue--;
            timeText.Text = countDownValue.ToString(CultureInfo.InvariantCulture);
        }
        SceneLoader.instance!.LoadScene("GameScene");
    }
}
