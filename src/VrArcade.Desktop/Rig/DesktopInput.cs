using System.Numerics;
using VrArcade.Engine.Input;

namespace VrArcade.Desktop.Rig;

/// <summary>
/// The mouse and keyboard as one frame saw them. The window fills it from raylib; tests fill it by
/// hand. <see cref="NextFrame"/> starts a frame: the previous states are kept for went-down checks.
/// </summary>
public sealed class DesktopInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse motion since the previous frame, in pixels (y grows downwards).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel turn since the previous frame; positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed since the previous frame.</summary>
    public string TypedText { get; set; } = "";

    public void NextFrame()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        TypedText = "";
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public void SetButton(MouseButton button, bool down) => _buttons[(int)button] = down;

    public bool IsDown(Key key) => _keys[(int)key];

    public bool WentDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool IsDown(MouseButton button) => _buttons[(int)button];

    public bool WentDown(MouseButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    public bool WentUp(MouseButton button) => !_buttons[(int)button] && _previousButtons[(int)button];

    /// <summary>Hands the frame to the engine: every key, the pointer (left button is pointer button 0) and typed text.</summary>
    public void FeedEngine(InputState engine)
    {
        for (int i = 1; i < KeyCount; i++)
        {
            engine.SetKey((Key)i, _keys[i]);
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            engine.SetPointer(i, _buttons[i]);
        }
        engine.PointerPosition = MousePosition;
        if (TypedText.Length > 0)
        {
            engine.AddTypedText(TypedText);
        }
    }

    /// <summary>Lets go of everything (focus lost, pause): no key stays held across it.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        TypedText = "";
    }
}
