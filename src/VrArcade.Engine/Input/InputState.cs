using System.Numerics;

namespace VrArcade.Engine.Input;

/// <summary>
/// What the player's devices did, as a frame reads it. A driver sets key and button states
/// between frames; "went down" holds for the frame that follows and is cleared at its end.
/// </summary>
public sealed class InputState
{
    public const int PointerButtonCount = 5;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyWentDown = new bool[KeyCount];
    private readonly bool[] _pointerDown = new bool[PointerButtonCount];
    private readonly bool[] _pointerWentDown = new bool[PointerButtonCount];
    private readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Text typed since the last frame (for focused text fields).</summary>
    public string TypedText { get; private set; } = "";

    public bool IsKeyDown(Key key) => _keyDown[(int)key];

    public bool KeyWentDown(Key key) => _keyWentDown[(int)key];

    public bool IsPointerDown(int button) => (uint)button < PointerButtonCount && _pointerDown[button];

    public bool PointerWentDown(int button) => (uint)button < PointerButtonCount && _pointerWentDown[button];

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (_keyDown[i] == down)
        {
            return;
        }
        _keyDown[i] = down;
        _keyWentDown[i] |= down;
    }

    public void SetPointer(int button, bool down)
    {
        if ((uint)button >= PointerButtonCount || _pointerDown[button] == down)
        {
            return;
        }
        _pointerDown[button] = down;
        _pointerWentDown[button] |= down;
    }

    public void AddTypedText(string text) => TypedText += text;

    /// <summary>The action of that name, made on first use.</summary>
    public InputAction Action(string name)
    {
        if (!_actions.TryGetValue(name, out InputAction? action))
        {
            action = new InputAction(name);
            _actions.Add(name, action);
        }
        return action;
    }

    internal void EndFrame()
    {
        Array.Clear(_keyWentDown);
        Array.Clear(_pointerWentDown);
        if (TypedText.Length > 0)
        {
            TypedText = "";
        }
    }
}
