using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Events;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Keyboards;

/// <summary>
/// An in-world keyboard struck with mallets. Its keys (<see cref="VrKeyboardKey"/>), display and
/// panel sit under a child object named <see cref="BodyName"/>, which is hidden with the keyboard;
/// it starts hidden; the key click plays from a child named <see cref="ClickName"/>. It finds its parts before its first frame, and a show or a hint asked for
/// before that takes effect then. The typed text survives hiding. Events come on the main thread.
/// </summary>
public sealed class VrKeyboard : Component
{
    public const string BodyName = "Body";

    /// <summary>The child that carries the click's audio source.</summary>
    public const string ClickName = "Click";
    public const string Backspace = "Backspace";
    public const string Shift = "Shift";
    public const string Enter = "Enter";
    public const string Cancel = "Cancel";
    public const string Space = "Space";

    private readonly List<VrKeyboardKey> _keys = new();
    private SceneObject? _body;
    private TextLabel? _display;
    private TextLabel? _notice;
    private AudioSource? _click;
    private bool _showWhenReady;
    private bool _shifted;
    private string _text = "";
    private string _placeholder = "";

    /// <summary>Raised with the whole text after every character, backspace and clear.</summary>
    public GameEvent<string> OnTextChanged { get; } = new();

    /// <summary>Raised with the whole text when Enter is struck; the keyboard stays shown.</summary>
    public GameEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised when Cancel is struck; the keyboard hides itself right after.</summary>
    public GameEvent OnCancel { get; } = new();

    public bool IsHidden { get; private set; } = true;

    public bool IsInitialised { get; private set; }

    public string Text => _text;

    /// <summary>Longest text the keys type.</summary>
    public int MaxLength { get; set; } = 24;

    /// <summary>Name of the audio clip a struck key plays, when the game has one.</summary>
    public string ClickClip { get; set; } = "ButtonClick";

    public bool IsValidationNoticeShown => _notice is { SceneObject.ActiveSelf: true };

    public IReadOnlyList<VrKeyboardKey> Keys => _keys;

    public void Show()
    {
        if (!IsInitialised)
        {
            _showWhenReady = true;
            return;
        }
        IsHidden = false;
        _body?.SetActive(true);
    }

    public void Hide()
    {
        _showWhenReady = false;
        IsHidden = true;
        _body?.SetActive(false);
    }

    /// <summary>The hint shown while nothing is typed.</summary>
    public void SetPlaceholderMessage(string text)
    {
        _placeholder = text ?? "";
        RefreshDisplay();
    }

    public void ShowValidationNotice(string message)
    {
        if (_notice is not null)
        {
            _notice.Text = message;
            _notice.SceneObject.SetActive(true);
        }
    }

    public void HideValidationNotice() => _notice?.SceneObject.SetActive(false);

    /// <summary>Empties the text (raises <see cref="OnTextChanged"/>).</summary>
    public void Clear() => SetText("");

    protected override void OnFirstFrame()
    {
        _body = Transform.Find(BodyName)?.SceneObject;
        SceneObject root = _body ?? SceneObject;
        root.GetComponentsInChildren(_keys, includeInactive: true);
        foreach (VrKeyboardKey key in _keys)
        {
            key.Keyboard = this;
        }
        _display = root.Transform.FindPath("Display/Text")?.SceneObject.GetComponent<TextLabel>();
        _notice = root.Transform.FindPath("Display/Notice")?.SceneObject.GetComponent<TextLabel>();
        _click = Transform.Find(ClickName)?.SceneObject.GetComponent<AudioSource>();
        if (_click is not null && _click.Clip is null && Host.Assets.TryGet(ClickClip, out AudioClip clip))
        {
            _click.Clip = clip;
        }
        IsInitialised = true;
        HideValidationNotice();
        RefreshDisplay();
        if (_showWhenReady)
        {
            _showWhenReady = false;
            Show();
        }
        else
        {
            _body?.SetActive(!IsHidden);
        }
    }

    internal void Strike(VrKeyboardKey key)
    {
        switch (key.Key)
        {
            case Backspace:
                if (_text.Length > 0)
                {
                    SetText(_text[..^1]);
                }
                break;
            case Shift:
                _shifted = !_shifted;
                RelabelLetters();
                break;
            case Enter:
                OnSubmit.Invoke(_text);
                break;
            case Cancel:
                OnCancel.Invoke();
                Hide();
                break;
            default:
                Type(key.Key == Space ? " " : key.Key);
                break;
        }
    }

    internal void PlayClick(Vector3 where)
    {
        if (_click?.Clip is not null)
        {
            _click.Transform.Position = where;
            _click.Play();
        }
    }

    private void Type(string typed)
    {
        if (_text.Length >= MaxLength)
        {
            return;
        }
        if (_shifted)
        {
            typed = typed.ToUpperInvariant();
            _shifted = false;
            RelabelLetters();
        }
        SetText(_text + typed);
    }

    private void SetText(string text)
    {
        _text = text;
        RefreshDisplay();
        OnTextChanged.Invoke(_text);
    }

    private void RefreshDisplay()
    {
        if (_display is null)
        {
            return;
        }
        bool empty = _text.Length == 0;
        _display.Text = empty ? _placeholder : _text;
        _display.Color = empty ? new Engine.Rendering.Color(0.55f, 0.6f, 0.7f) : Engine.Rendering.Color.White;
    }

    private void RelabelLetters()
    {
        foreach (VrKeyboardKey key in _keys)
        {
            if (key.Key.Length == 1 && char.IsLetter(key.Key[0]) && key.Label is not null)
            {
                key.Label.Text = _shifted ? key.Key.ToUpperInvariant() : key.Key;
            }
        }
    }
}
