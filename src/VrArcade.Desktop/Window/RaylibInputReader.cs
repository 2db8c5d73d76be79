using System.Text;
using Raylib_cs;
using VrArcade.Desktop.Rig;
using VrArcade.Engine.Input;
using MouseButton = VrArcade.Desktop.Rig.MouseButton;

namespace VrArcade.Desktop.Window;

/// <summary>
/// Fills a <see cref="DesktopInput"/> from raylib's keyboard and mouse state, once a frame. Keys
/// pressed since the last frame come from raylib's queue as well, so a tap that is already over
/// when the frame reads the state still counts; mouse presses come from the X server's raw
/// events, which raylib does not keep.
/// </summary>
internal sealed class RaylibInputReader : IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly StringBuilder _typed = new();
    private readonly X11ButtonPresses? _buttonPresses = X11ButtonPresses.Open();

    public void Read(DesktopInput input)
    {
        input.NextFrame();
        foreach (Key key in Keys)
        {
            if (key != Key.None)
            {
                input.SetKey(key, Raylib.IsKeyDown(RaylibKeys.For(key)));
            }
        }
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = RaylibKeys.From(code);
            if (key != Key.None)
            {
                input.Press(key);
            }
        }
        input.SetButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        int presses = _buttonPresses?.ReadPresses() ?? 0;
        // Clicks elsewhere (the one that takes the focus away, too) are not the game's.
        if (presses != 0 && Raylib.IsWindowFocused() && IsOverWindow(Raylib.GetMousePosition()))
        {
            PressIf(input, presses, 1, MouseButton.Left);
            PressIf(input, presses, 2, MouseButton.Middle);
            PressIf(input, presses, 3, MouseButton.Right);
        }
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.Wheel = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            input.TypedText = _typed.ToString();
            _typed.Clear();
        }
    }

    public void Dispose() => _buttonPresses?.Dispose();

    private static bool IsOverWindow(System.Numerics.Vector2 mouse) =>
        mouse.X >= 0f && mouse.Y >= 0f && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();

    private static void PressIf(DesktopInput input, int presses, int xButton, MouseButton button)
    {
        if ((presses & (1 << xButton)) != 0)
        {
            input.Press(button);
        }
    }
}
