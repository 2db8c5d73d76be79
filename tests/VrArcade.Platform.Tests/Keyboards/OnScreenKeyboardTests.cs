/*
 * Exercises the keyboard that a GameHost shares between its text fields. A test selects a field,
 * binds the keyboard to it and presents a start text; key clicks then edit the field until Enter
 * or a loss of focus closes the keyboard. Placement in front of the camera is checked separately.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Keyboards;

namespace VrArcade.Platform.Tests.Keyboards;

public class OnScreenKeyboardTests
{
    /// <summary>
    /// Finds the key by its object name and clicks its button directly, without any pointer. An
    /// unknown key name makes Find return null and the test fail here.
    /// </summary>
    private static void Press(OnScreenKeyboard keyboard, string key) =>
        keyboard.Transform.Find("Key " + key)!.SceneObject.GetComponent<UiButton>()!.Click();

    [Fact]
    public void It_edits_the_bound_field_from_its_start_text_and_enter_closes_it()
    {
        var host = new GameHost();
        TextInputField field = host.CreateObject("Name").AddComponent<TextInputField>();
        field.Select();
        OnScreenKeyboard keyboard = OnScreenKeyboard.Shared(host);
        Assert.Same(keyboard, OnScreenKeyboard.Shared(host));
        Assert.False(keyboard.IsOpen);

        keyboard.Bind(field);
        keyboard.Present("Jo");
        // The text goes from "Jo" to "JoE", "JoE ", "JoE x", "JoE " and "JoE y". The small x shows
        // that Shift lasts for one letter.
        foreach (string key in new[] { VrKeyboard.Shift, "e", VrKeyboard.Space, "x", VrKeyboard.Backspace, "y" })
        {
            Press(keyboard, key);
        }
        Assert.Equal("JoE y", field.Text);
        Assert.True(keyboard.IsOpen);

        Press(keyboard, VrKeyboard.Enter);
        Assert.False(keyboard.IsOpen);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Opened_for_a_focused_field_it_closes_when_the_field_is_left_by_other_means()
    {
        var host = new GameHost();
        TextInputField field = host.CreateObject("Name").AddComponent<TextInputField>();
        OnScreenKeyboard keyboard = OnScreenKeyboard.Shared(host);
        field.Select();
        keyboard.Bind(field);
        keyboard.Present("Jo");
        // A step with the field still focused must leave the keyboard open, so that the later
        // closing can only come from Deselect.
        host.Step(0.02f);
        Assert.True(keyboard.IsOpen);

        field.Deselect();
        host.Step(0.02f);

        Assert.False(keyboard.IsOpen);
    }

    [Fact]
    public void Moved_it_stands_at_the_point_raised_by_the_offset_and_turned_to_the_camera()
    {
        var host = new GameHost();
        SceneObject eye = host.CreateObject("Eye");
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        OnScreenKeyboard keyboard = OnScreenKeyboard.Shared(host);

        keyboard.MoveTo(new Vector3(2, 1f, 0), 0.25f);

        Assert.Equal(new Vector3(2, 1.25f, 0), keyboard.Transform.Position);
        Vector3 facing = keyboard.Transform.Forward;
        // From the camera to the keyboard is (2, -0.35, 0), whose normalized x is about 0.98. The
        // bound of 0.8 therefore holds whether or not the keyboard tilts.
        Assert.True(facing.X > 0.8f, $"faces away from the camera along +x, got {facing}");
    }
}
