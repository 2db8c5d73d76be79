using VrArcade.Engine.Events;

namespace VrArcade.Engine.Ui;

/// <summary>An editable line of text with a caret. Selecting it (a click) raises <see cref="OnSelected"/> with its text.</summary>
public sealed class TextInputField : UiElement
{
    private string _text = "";
    private int _caretPosition;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caretPosition = Math.Min(_caretPosition, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Where typing goes, from 0 (before the first character) to the text's length.</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set => _caretPosition = Math.Clamp(value, 0, _text.Length);
    }

    public Rendering.Color CaretColor { get; set; } = Rendering.Color.Black;

    public Rendering.Color TextColor { get; set; } = Rendering.Color.Black;

    public string Placeholder { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    /// <summary>Longest text accepted from typing; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public GameEvent<string> OnSelected { get; } = new();

    public GameEvent<string> OnValueChanged { get; } = new();

    public void Select()
    {
        IsFocused = true;
        OnSelected.Invoke(_text);
    }

    public void Deselect() => IsFocused = false;

    /// <summary>Inserts typed text at the caret, within the character limit.</summary>
    public void Type(string typed)
    {
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return;
            }
            if (typed.Length > room)
            {
                typed = typed[..room];
            }
        }
        int caret = _caretPosition;
        Text = _text.Insert(caret, typed);
        _caretPosition = caret + typed.Length;
    }

    public void Backspace()
    {
        if (_caretPosition == 0)
        {
            return;
        }
        int caret = _caretPosition;
        Text = _text.Remove(caret - 1, 1);
        _caretPosition = caret - 1;
    }
}
