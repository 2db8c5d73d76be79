using System.Numerics;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Rig;

/// <summary>
/// The mouse and keyboard as one frame saw them. The window fills it from raylib; tests fill it by
/// hand. <see cref="NextFrame"/> starts a frame: the previous states are kept for went-down checks,
/// and a press reported between frames (<see cref="Press(Key)"/>) counts even when the key is up
/// again by the time the frame reads it: it is down for that frame.
/// </summary>
public sealed class DesktopInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;
    private readonly Switches _keys = new(KeyCount);
    private readonly Switches _buttons = new(ButtonCount);

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse motion since the previous frame, in pixels (y grows downwards).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel turn since the previous frame; positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed since the previous frame.</summary>
    public string TypedText { get; set; } = "";

    public void NextFrame()
    {
        _keys.NextFrame();
        _buttons.NextFrame();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        TypedText = "";
    }

    /// <summary>The key's state as the frame reads it.</summary>
    public void SetKey(Key key, bool down) => _keys.Set((int)key, down);

    public void SetButton(MouseButton button, bool down) => _buttons.Set((int)button, down);

    /// <summary>The key was pressed since the previous frame, whether or not it is still down.</summary>
    public void Press(Key key) => _keys.Press((int)key);

    public void Press(MouseButton button) => _buttons.Press((int)button);

    public bool IsDown(Key key) => _keys.IsDown((int)key);

    public bool WentDown(Key key) => _keys.WentDown((int)key);

    public bool IsDown(MouseButton button) => _buttons.IsDown((int)button);

    public bool WentDown(MouseButton button) => _buttons.WentDown((int)button);

    public bool WentUp(MouseButton button) => _buttons.WentUp((int)button);

    /// <summary>Hands the frame to the engine: every key, the pointer (left button is pointer button 0) and typed text.</summary>
    public void FeedEngine(InputState engine)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            engine.SetKey((Key)i, _keys.IsDown(i));
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            engine.SetPointer(i, _buttons.IsDown(i));
        }
        engine.PointerPosition = MousePosition;
        if (TypedText.Length > 0)
        {
            engine.AddTypedText(TypedText);
        }
    }

    /// <summary>Lets go of the keys only (a text field takes them): as <see cref="ReleaseAll"/>, for the keyboard.</summary>
    public void ReleaseKeys() => _keys.ReleaseHeld();

    /// <summary>
    /// Lets go of everything (focus lost, pause opened or closed): a key held now reads as up, and
    /// as a new press only once it has been released and pressed again.
    /// </summary>
    public void ReleaseAll()
    {
        _keys.ReleaseHeld();
        _buttons.ReleaseHeld();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        TypedText = "";
    }

    /// <summary>
    /// One set of keys or buttons: the state now and at the previous frame, presses between
    /// frames, and the ones held over a release. A press whose state does not show it down (a tap
    /// already over, or a press reported before the state has it) counts as down for the frame:
    /// a tap is then down for one frame, and a press seen early is one press, not two.
    /// </summary>
    private sealed class Switches(int count)
    {
        private readonly bool[] _down = new bool[count];
        private readonly bool[] _previous = new bool[count];
        private readonly bool[] _pressed = new bool[count];
        private readonly bool[] _heldOver = new bool[count];

        public void NextFrame()
        {
            for (int i = 0; i < count; i++)
            {
                _previous[i] = IsDown(i);
            }
            Array.Clear(_pressed);
        }

        public void Set(int i, bool down)
        {
            _down[i] = down;
            if (!down)
            {
                _heldOver[i] = false;
            }
        }

        public void Press(int i)
        {
            _pressed[i] = true;
            _heldOver[i] = false;
        }

        public bool IsDown(int i) => (_down[i] || _pressed[i]) && !_heldOver[i];

        public bool WentDown(int i) => _pressed[i] || (IsDown(i) && !_previous[i]);

        public bool WentUp(int i) => !IsDown(i) && _previous[i];

        public void ReleaseHeld()
        {
            for (int i = 0; i < count; i++)
            {
                _heldOver[i] = _down[i];
                _previous[i] = false;
            }
            Array.Clear(_pressed);
        }
    }
}
