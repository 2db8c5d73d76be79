using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Keyboards;

/// <summary>
/// A floating keyboard of world buttons, pressed with the hands' rays (or the mouse), that edits the
/// text input field it is bound to. One per host, made on first use in the open scene and gone with
/// it; see <see cref="Shared"/>. Enter or the close key deselects the field and closes it.
/// </summary>
public sealed class OnScreenKeyboard : Component
{
    private const float UnitsPerMetre = 1000f;
    private const float KeyUnits = 52f;
    private const float GapUnits = 8f;

    private static readonly string[][] Rows = KeyboardLayout.Rows(CloseKey);

    public const string CloseKey = "Close";

    private readonly List<(UiButton Button, TextLabel Caption, string Key)> _keys = new();
    private bool _shifted;
    private bool _followsFocus;

    /// <summary>The field the keys edit, or null.</summary>
    public TextInputField? Field { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The host's keyboard, made (closed) in the open scene when there is none.</summary>
    public static OnScreenKeyboard Shared(GameHost host)
    {
        OnScreenKeyboard? existing = host.SingleInstances.Get<OnScreenKeyboard>();
        if (existing is { IsAlive: true })
        {
            return existing;
        }
        OnScreenKeyboard keyboard = Build(host);
        host.SingleInstances.Set(keyboard);
        return keyboard;
    }

    public void Bind(TextInputField field) => Field = field;

    /// <summary>Opens with <paramref name="startText"/> in the bound field and the caret at its end.</summary>
    public void Present(string startText)
    {
        // Opened for a focused field, it goes when the field is left by other means (Enter on a desktop keyboard, a cleared selection).
        _followsFocus = Field is { IsFocused: true };
        if (Field is not null)
        {
            Field.Text = startText;
            Field.CaretPosition = Field.Text.Length;
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Puts the keyboard at <paramref name="position"/>, raised by <paramref name="verticalOffset"/>, turned to the main camera.</summary>
    public void MoveTo(Vector3 position, float verticalOffset)
    {
        Transform.Position = position + Axes.Up * verticalOffset;
        Camera? camera = FindMainCamera();
        if (camera is null)
        {
            return;
        }
        Vector3 away = Transform.Position - camera.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-8f)
        {
            // Tilted back a little, like a desk, so rays from the hands meet it square on.
            Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(away), Axes.Up) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        }
    }

    protected override void OnFrame()
    {
        if (_followsFocus && Field is { IsFocused: false })
        {
            _followsFocus = false;
            SceneObject.SetActive(false);
        }
    }

    public void Close()
    {
        Field?.Deselect();
        SceneObject.SetActive(false);
    }

    private Camera? FindMainCamera()
    {
        IReadOnlyList<Camera> cameras = Host.ComponentsOfKind<Camera>();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsMain && cameras[i].IsActiveAndEnabled)
            {
                return cameras[i];
            }
        }
        return null;
    }

    private void Press(string key)
    {
        switch (key)
        {
            case CloseKey or VrKeyboard.Enter:
                Close();
                return;
            case VrKeyboard.Shift:
                _shifted = !_shifted;
                Relabel();
                return;
        }
        if (Field is null)
        {
            return;
        }
        if (key == VrKeyboard.Backspace)
        {
            Field.Backspace();
            return;
        }
        string typed = key == VrKeyboard.Space ? " " : key;
        if (_shifted)
        {
            typed = typed.ToUpperInvariant();
            _shifted = false;
            Relabel();
        }
        Field.Type(typed);
    }

    private void Relabel()
    {
        foreach ((_, TextLabel caption, string key) in _keys)
        {
            if (key.Length == 1 && char.IsLetter(key[0]))
            {
                caption.Text = _shifted ? key.ToUpperInvariant() : key;
            }
        }
    }

    private static OnScreenKeyboard Build(GameHost host)
    {
        SceneObject root = host.CreateObject("On-screen Keyboard");
        root.Transform.LocalScale = new Vector3(1f / UnitsPerMetre);
        Canvas canvas = root.AddComponent<Canvas>();
        float pitch = KeyUnits + GapUnits;
        canvas.Width = KeyboardLayout.WidestRow * pitch + 40f;
        canvas.Height = Rows.Length * pitch + 40f;
        canvas.Background = new Color(0.08f, 0.09f, 0.13f, 0.92f);
        OnScreenKeyboard keyboard = root.AddComponent<OnScreenKeyboard>();
        for (int row = 0; row < Rows.Length; row++)
        {
            float rowWidth = KeyboardLayout.RowWidth(Rows[row]);
            float x = -rowWidth * pitch / 2f;
            float y = (Rows.Length / 2f - row - 0.5f) * pitch;
            foreach (string key in Rows[row])
            {
                float width = KeyboardLayout.WidthOf(key) * pitch;
                SceneObject keyObject = host.CreateObject("Key " + key, root.Transform);
                keyObject.Transform.LocalPosition = new Vector3(x + width / 2f, y, 0);
                UiButton button = keyObject.AddComponent<UiButton>();
                button.Width = width - GapUnits;
                button.Height = KeyUnits;
                button.Color = key.Length == 1 ? new Color(0.9f, 0.92f, 0.96f) : new Color(0.3f, 0.5f, 0.9f);
                TextLabel caption = host.CreateObject("Caption", keyObject.Transform).AddComponent<TextLabel>();
                caption.Text = KeyboardLayout.CaptionOf(key);
                caption.Width = button.Width;
                caption.Height = KeyUnits;
                caption.FontSize = key.Length == 1 ? 30f : 20f;
                caption.Color = key.Length == 1 ? new Color(0.08f, 0.09f, 0.12f) : Color.White;
                string pressed = key;
                button.OnClick.AddListener(() => keyboard.Press(pressed));
                keyboard._keys.Add((button, caption, key));
                x += width;
            }
        }
        root.SetActive(false);
        return keyboard;
    }
}
