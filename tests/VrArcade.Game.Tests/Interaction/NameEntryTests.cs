/*
 * Tests typing a name on the mallet keyboard, and on the floating one, in a scene assembled by
 * hand. The constructor places a head and two controllers with rays, then wires them to a
 * VRKeyboardManager together with a keyboard, two mallets and two name fields. Most tests call
 * EnableVRKeyboard, step a frame and then use Strike, which types by moving the right controller
 * so that its mallet touches a key. Strike relies on that order, because the mallet follows the
 * hand only once the keyboard is enabled. The last test leaves the manager alone and opens the
 * shared on-screen keyboard by selecting a field.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Game.Interaction;
using VrArcade.Platform.Keyboards;
using VrArcade.Platform.Xr;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Game.Tests.Interaction;

public class NameEntryTests
{
    private readonly GameHost _host = new();
    private readonly VRKeyboardManager _manager;
    private readonly SceneObject _left;
    private readonly SceneObject _right;

    public NameEntryTests()
    {
        KeyboardTemplates.Register(_host);
        SceneObject head = _host.CreateObject("Head");
        head.Transform.Position = new Vector3(0, 1.6f, 0);
        // A quarter turn makes the head's facing differ from the world's Z axis. The keyboard is
        // expected at the head's position plus (0, 1, 2), and an offset that followed the head's
        // rotation would land along X instead.
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2f);
        _left = Controller("Left Controller", new Vector3(-0.3f, 1.2f, 0.3f));
        _right = Controller("Right Controller", new Vector3(0.3f, 1.2f, 0.3f));
        using (_host.BeginCreation())
        {
            _manager = _host.CreateObject("Keyboard Manager").AddComponent<VRKeyboardManager>();
            _manager.keyboard = _host.Instantiate(KeyboardTemplates.KeyboardTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<VrKeyboard>()!;
            _manager.localVRPlayerCamera = head;
            _manager.playerNameInputField = _host.CreateObject("Name").AddComponent<TextInputField>();
            _manager.playerNameInputFieldNormal = _host.CreateObject("Name Normal").AddComponent<TextInputField>();
            _manager.leftMarret = _host.Instantiate(KeyboardTemplates.MalletTemplate, new Vector3(-1, 0, 0), Quaternion.Identity);
            _manager.rightMarret = _host.Instantiate(KeyboardTemplates.MalletTemplate, new Vector3(1, 0, 0), Quaternion.Identity);
            // Both mallets start inactive, so finding one active later shows that enabling the
            // keyboard did it.
            _manager.leftMarret.SetActive(false);
            _manager.rightMarret.SetActive(false);
            _manager.leftBaseController = _left;
            _manager.rightBaseController = _right;
        }
        _host.Step(0.02f);
    }

    private SceneObject Controller(string name, Vector3 position)
    {
        SceneObject controller = _host.CreateObject(name);
        controller.Transform.Position = position;
        controller.AddComponent<XrController>();
        controller.AddComponent<RayInteractor>();
        return controller;
    }

    /// <summary>Swings the right hand so its mallet's head goes into a key and back out.</summary>
    private void Strike(string key)
    {
        Vector3 face = _manager.keyboard.Transform.FindPath("Body/Key " + key)!.Position;
        // Offset from the hand to the mallet's head. The hand is only moved, never turned, so it
        // stays constant for the swing, and subtracting it from a target gives the hand position
        // that puts the head there.
        Vector3 reach = _manager.rightMarret.Transform.Find("Head")!.Position - _right.Transform.Position;
        // Each leg is a depth along world Z and a number of frames: to a point 0.12 in front of
        // the key, into it, and back out. Starting in front keeps the head from sweeping across
        // other keys on its way from the last one.
        foreach ((float depth, int frames) in new[] { (-0.12f, 3), (0f, 4), (-0.12f, 4) })
        {
            Vector3 start = _right.Transform.Position;
            Vector3 end = face + new Vector3(0, 0, depth) - reach;
            for (int i = 1; i <= frames; i++)
            {
                // The hand moves a fraction per frame instead of jumping, so the host sees the
                // head travel: the second leg covers 0.12 in four steps of 0.03.
                _right.Transform.Position = Vector3.Lerp(start, end, i / (float)frames);
                _host.Step(0.02f);
            }
        }
    }

    [Fact]
    public void Struck_letters_fill_both_fields_with_the_caret_at_the_end_and_a_backspace_takes_one_back()
    {
        _manager.EnableVRKeyboard();
        _host.Step(0.02f);
        // Placed along the world's axes from the head, whichever way it faces.
        Assert.Equal(new Vector3(0, 2.6f, 2), _manager.keyboard.Transform.Position);
        Assert.False(_left.GetComponent<RayInteractor>()!.Enabled);
        Assert.True(_manager.rightMarret.ActiveSelf);
        Assert.Same(_right.Transform, _manager.rightMarret.Transform.Parent);

        foreach (string key in new[] { "a", "n", "a" })
        {
            Strike(key);
        }
        foreach (TextInputField field in new[] { _manager.playerNameInputField, _manager.playerNameInputFieldNormal })
        {
            Assert.Equal("ana", field.Text);
            Assert.Equal(3, field.CaretPosition);
        }
        Strike(VrKeyboard.Backspace);
        Assert.Equal("an", _manager.playerNameInputFieldNormal.Text);
    }

    [Fact]
    public void Submitting_hides_the_keyboard_puts_the_mallets_away_and_brings_the_rays_back_with_the_name_kept()
    {
        // Focus is given first, so the later check that the field is not focused shows that
        // submitting removed it.
        _manager.playerNameInputField.Select();
        _manager.EnableVRKeyboard();
        _host.Step(0.02f);
        Strike("b");
        Strike(VrKeyboard.Enter);

        Assert.True(_manager.keyboard.IsHidden);
        Assert.False(_manager.leftMarret.ActiveSelf || _manager.rightMarret.ActiveSelf);
        Assert.Null(_manager.rightMarret.Transform.Parent);
        Assert.True(_left.GetComponent<RayInteractor>()!.Enabled && _right.GetComponent<RayInteractor>()!.Enabled);
        Assert.False(_manager.playerNameInputField.IsFocused);
        Assert.Equal("b", _manager.playerNameInputField.Text);

        // Opening the keyboard again must continue from the kept text: "o" is added to "b". This
        // time the other field is read, which shows that both still match.
        _manager.EnableVRKeyboard();
        _host.Step(0.02f);
        Strike("o");
        Assert.Equal("bo", _manager.playerNameInputFieldNormal.Text);
    }

    [Fact]
    public void Enabled_twice_and_cancelled_it_logs_the_cancel_once()
    {
        // Two calls in a row must not make one cancel count twice. Assert.Single fails if the
        // message is logged a second time, as well as if it is missing.
        _manager.EnableVRKeyboard();
        _manager.EnableVRKeyboard();
        _host.Step(0.02f);
        Strike("c");
        Strike(VrKeyboard.Cancel);

        Assert.Single(_host.Log.InfoTexts(), t => t == "Cancelled keyboard input!");
        Assert.True(_manager.keyboard.IsHidden);
        Assert.Equal("c", _manager.playerNameInputField.Text);
    }

    [Fact]
    public void Selecting_a_field_opens_the_floating_keyboard_ahead_and_below_with_its_text_and_an_opaque_caret()
    {
        // The eye keeps its default rotation at (0, 1.7, -1). The expected keyboard position (0,
        // 1.2, -0.5) is therefore 0.5 ahead along Z and 0.5 below it.
        SceneObject eye = _host.CreateObject("Eye");
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 1.7f, -1);
        TextInputField field = _manager.playerNameInputField;
        field.Text = "Kiwi";
        // Starts fully transparent, so the expected alpha of 1 must come from opening the
        // keyboard, while the other channels stay as they were.
        field.CaretColor = new Color(0.2f, 0.3f, 0.4f, 0f);
        ShowKeyboard show = field.SceneObject.AddComponent<ShowKeyboard>();
        show.positionSource = eye.Transform;
        _host.Step(0.02f);

        field.Select();

        OnScreenKeyboard keyboard = OnScreenKeyboard.Shared(_host);
        Assert.True(keyboard.IsOpen);
        Assert.Same(field, keyboard.Field);
        Assert.Equal("Kiwi", field.Text);
        Assert.Equal(new Vector3(0, 1.2f, -0.5f), keyboard.Transform.Position);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), field.CaretColor);
    }
}
