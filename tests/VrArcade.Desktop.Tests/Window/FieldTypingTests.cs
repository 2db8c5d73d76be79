using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Window;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Input;
using VrArcade.Engine.Ui;

namespace VrArcade.Desktop.Tests.Window;

public sealed class FieldTypingTests
{
    private readonly GameHost _host = new();
    private readonly DesktopInput _input = new();
    private readonly TextInputField _field;

    public FieldTypingTests()
    {
        _field = _host.CreateObject("Name Field").AddComponent<TextInputField>();
        _host.Step(0.02f);
    }

    /// <summary>One frame of the window: keys pressed and text typed, then the field and the engine get the input.</summary>
    private void Frame(string typed, params Key[] pressed)
    {
        _input.NextFrame();
        foreach (Key key in pressed)
        {
            _input.SetKey(key, true);
        }
        _input.TypedText = typed;
        FieldTyping.Apply(_host, _input);
        _input.FeedEngine(_host.Input);
    }

    [Fact]
    public void A_focused_field_takes_the_typing_backspace_and_enter_and_the_game_sees_none_of_the_keys()
    {
        _field.Select();
        Frame("Ana Ma", Key.LeftShift, Key.A, Key.N, Key.Space, Key.M);
        Assert.Equal("Ana Ma", _field.Text);
        Assert.False(_input.IsDown(Key.A) || _host.Input.KeyWentDown(Key.Space) || _host.Input.IsKeyDown(Key.LeftShift));

        Frame("", Key.Backspace);
        Frame("\b\r", Key.Enter);

        Assert.Equal("Ana M", _field.Text);
        Assert.False(_field.IsFocused);
        // The Enter that left the field is held over: the game sees it only once pressed again.
        Frame("", Key.Enter);
        Assert.False(_host.Input.IsKeyDown(Key.Enter));
    }

    [Fact]
    public void Without_a_focused_field_the_keys_are_the_game_s()
    {
        Frame("w ", Key.W, Key.Space);

        Assert.Equal("", _field.Text);
        Assert.True(_input.IsDown(Key.W));
        Assert.True(_host.Input.KeyWentDown(Key.Space));
    }
}
