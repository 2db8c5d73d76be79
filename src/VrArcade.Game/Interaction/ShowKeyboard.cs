/*
 * Links the selection of the text field on the same object to the host's shared on-screen
 * keyboard. Each opening binds the keyboard to this field again, presents it with the current
 * text, then places it and makes the caret opaque.
 */
using System.Numerics;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Keyboards;

namespace VrArcade.Game.Interaction;

/// <summary>Opens the floating keyboard for its text field whenever the field is selected, in front of and below a reference point.</summary>
public sealed class ShowKeyboard : Component
{
    public TextInputField inputField = null!;
    public float distance = 0.5f;
    public float verticalOffset = -0.5f;
    public Transform positionSource = null!;

    protected override void OnFirstFrame()
    {
        inputField = GetComponent<TextInputField>()!;
        inputField.OnSelected.AddListener(_ => OpenKeyboard());
    }

    public void OpenKeyboard()
    {
        OnScreenKeyboard keyboard = OnScreenKeyboard.Shared(Host);
        keyboard.Bind(inputField);
        keyboard.Present(inputField.Text);
        Vector3 forward = positionSource.Forward;
        forward.Y = 0f;
        // Only the horizontal heading counts: forward (0, 0.6, -0.8) flattens to length 0.8 and
        // normalizes to (0, 0, -1). Looking straight up or down leaves nothing to normalize, so
        // zero avoids NaN and drops the distance.
        Vector3 facing = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        Vector3 target = positionSource.Position + facing * distance + Axes.Up * verticalOffset;
        keyboard.MoveTo(target, 0f);
        SetCaretColorAlpha(1f);
    }

    public void SetCaretColorAlpha(float value)
    {
        Engine.Rendering.Color caret = inputField.CaretColor;
        inputField.CaretColor = new Engine.Rendering.Color(caret.R, caret.G, caret.B, value);
    }
}
