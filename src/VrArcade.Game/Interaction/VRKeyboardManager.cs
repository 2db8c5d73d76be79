/*
 * Opens and closes a keyboard session, toggled by the space key or by calling the public methods.
 * Opening subscribes to the keyboard's events, places it, parents the mallets to the controllers
 * and turns the controllers' rays off; closing reverses this. While open, text flows from the
 * keyboard through HandleUpdate into both name fields, and submit and cancel both end in
 * DisableVRKeyboard.
 */
using System.Numerics;
using VrArcade.Engine.Input;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Keyboards;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>
/// Name entry on the mallet keyboard: shows it near the head, puts the mallets in the hands, copies
/// every change into both name fields, and hides it all again on submit or cancel.
/// </summary>
public sealed class VRKeyboardManager : Component
{
    public VrKeyboard keyboard = null!;
    public SceneObject localVRPlayerCamera = null!;
    /// <summary>
    /// Added to the camera's world position without applying its rotation, so turning the head does
    /// not change the direction of the offset.
    /// </summary>
    public Vector3 relativePosition = new(0, 1, 2);
    public TextInputField playerNameInputField = null!;
    public TextInputField playerNameInputFieldNormal = null!;
    public SceneObject leftMarret = null!;
    public SceneObject rightMarret = null!;
    public SceneObject leftBaseController = null!;
    public SceneObject rightBaseController = null!;

    /// <summary>
    /// True while the three keyboard listeners are attached; it must change together with them.
    /// </summary>
    private bool _subscribed;

    protected override void OnFrame()
    {
        if (Host.Input.KeyWentDown(Key.Space))
        {
            if (keyboard.IsHidden)
            {
                EnableVRKeyboard();
            }
            else
            {
                DisableVRKeyboard();
            }
        }
    }

    public void EnableVRKeyboard()
    {
        keyboard.Show();
        keyboard.SetPlaceholderMessage("What should we call you?");
        // Once: a second call while shown would otherwise copy every letter twice.
        if (!_subscribed)
        {
            keyboard.OnTextChanged.AddListener(HandleUpdate);
            keyboard.OnSubmit.AddListener(HandleSubmit);
            keyboard.OnCancel.AddListener(HandleCancel);
            _subscribed = true;
        }
        // Set once per opening; the keyboard does not follow the head afterwards.
        keyboard.Transform.Position = localVRPlayerCamera.Transform.Position + relativePosition;
        AttachMarrets();
        SetRays(false);
    }

    public void DisableVRKeyboard()
    {
        keyboard.OnTextChanged.RemoveListener(HandleUpdate);
        keyboard.OnSubmit.RemoveListener(HandleSubmit);
        keyboard.OnCancel.RemoveListener(HandleCancel);
        // Without this reset the next opening would skip subscribing, and typed text would no
        // longer reach the fields.
        _subscribed = false;
        keyboard.Hide();
        DetachMarrets();
        SetRays(true);
    }

    public void HandleUpdate(string text)
    {
        keyboard.HideValidationNotice();
        playerNameInputField.Text = text;
        // The caret goes behind the last character, using the length the field itself now holds.
        playerNameInputField.CaretPosition = playerNameInputField.Text.Length;
        playerNameInputFieldNormal.Text = text;
        playerNameInputFieldNormal.CaretPosition = playerNameInputFieldNormal.Text.Length;
    }

    public void HandleSubmit(string text)
    {
        // The submitted text needs no copying here, since HandleUpdate has filled both fields on
        // each change.
        DisableVRKeyboard();
        ClearSelection();
    }

    public void HandleCancel()
    {
        Log.Info("Cancelled keyboard input!");
        // Closes just as submit does, so text already copied stays in both fields.
        DisableVRKeyboard();
        ClearSelection();
    }

    public void OnSelectEnter() => Log.Info("Entered");

    public void OnSelectExit() => Log.Info("Exited");

    private void AttachMarrets()
    {
        Attach(leftMarret, leftBaseController);
        Attach(rightMarret, rightBaseController);
    }

    private static void Attach(SceneObject mallet, SceneObject controller)
    {
        mallet.Transform.SetParent(controller.Transform, keepWorldPose: true);
        // Must follow the parenting: local values are relative to the controller, so zero puts the
        // mallet at its origin, and the next line tilts it a quarter turn about X.
        mallet.Transform.LocalPosition = Vector3.Zero;
        mallet.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        mallet.SetActive(true);
    }

    private void DetachMarrets()
    {
        foreach (SceneObject mallet in new[] { leftMarret, rightMarret })
        {
            // Released from the controller before being hidden, so the mallet stays where it was
            // instead of moving with the hand.
            mallet.Transform.SetParent(null, keepWorldPose: true);
            mallet.SetActive(false);
        }
    }

    private void SetRays(bool on)
    {
        foreach (SceneObject controller in new[] { leftBaseController, rightBaseController })
        {
            if (controller.GetComponent<RayInteractor>() is { } ray)
            {
                ray.Enabled = on;
            }
        }
    }

    private void ClearSelection()
    {
        // Covers every text field the host lists, not only the two name fields.
        IReadOnlyList<TextInputField> fields = Host.ComponentsOfKind<TextInputField>();
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].Deselect();
        }
    }
}
