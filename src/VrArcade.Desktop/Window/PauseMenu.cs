using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Input;
using MouseButton = VrArcade.Desktop.Rig.MouseButton;

namespace VrArcade.Desktop.Window;

/// <summary>The pause menu (resume, settings, quit), drawn over the frozen world and worked with the mouse.</summary>
internal sealed class PauseMenu
{
    private const int ButtonWidth = 320;
    private const int ButtonHeight = 48;
    private const int Gap = 14;
    private bool _settingsPage;
    private bool _wasOpen;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        _settingsPage = false;
    }

    /// <summary>Opens straight on the settings page (a world button asked for it).</summary>
    public void OpenSettings()
    {
        IsOpen = true;
        _settingsPage = true;
    }

    public void Close() => IsOpen = false;

    /// <summary>
    /// Once a frame, before anything reads the keys: the pause key opens the menu (or goes back
    /// from it), and so does losing the focus. Whatever is held when the menu opens or closes (by
    /// a key or by "Resume" in the last frame) is let go, so the key that opened the menu does not
    /// close it again while it is still held, and the click on "Resume" does not reach the game.
    /// </summary>
    public PauseChoice FollowKeys(DesktopInput input, Key pauseKey, bool focusLost)
    {
        if (IsOpen != _wasOpen)
        {
            input.ReleaseAll();
            _wasOpen = IsOpen;
        }
        PauseChoice choice = PauseChoice.None;
        if (input.WentDown(pauseKey))
        {
            if (IsOpen)
            {
                choice = Back();
            }
            else
            {
                Open();
            }
        }
        else if (focusLost && !IsOpen)
        {
            Open();
        }
        if (IsOpen != _wasOpen)
        {
            input.ReleaseAll();
            _wasOpen = IsOpen;
        }
        return choice;
    }

    /// <summary>Esc inside the menu: from the settings page back to the main page, from there back to the game.</summary>
    public PauseChoice Back()
    {
        if (_settingsPage)
        {
            _settingsPage = false;
            return PauseChoice.SettingsChanged;
        }
        Close();
        return PauseChoice.Resume;
    }

    /// <summary>Draws the menu and answers a click on it.</summary>
    public PauseChoice Draw(DesktopInput input, DesktopSettings settings, int width, int height, bool fullscreen)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));
        int top = height / 2 - (_settingsPage ? 190 : 110);
        // An opaque card behind the column, so no world text shows through the title or the buttons.
        int rows = _settingsPage ? 6 : 3;
        var card = new Rectangle(width / 2 - ButtonWidth / 2 - 30, top - 24, ButtonWidth + 60, 60 + rows * (ButtonHeight + Gap) + 34);
        Raylib.DrawRectangleRounded(card, 0.08f, 6, new Color(20, 24, 40, 250));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 6, 2f, new Color(63, 200, 255, 140));
        var ui = new MenuLayout(input, width / 2, top);
        return _settingsPage ? DrawSettings(ui, settings, fullscreen) : DrawMain(ui);
    }

    private PauseChoice DrawMain(MenuLayout ui)
    {
        ui.Title("Paused");
        if (ui.Button("Resume"))
        {
            Close();
            return PauseChoice.Resume;
        }
        if (ui.Button("Settings"))
        {
            _settingsPage = true;
        }
        return ui.Button("Quit") ? PauseChoice.Quit : PauseChoice.None;
    }

    private PauseChoice DrawSettings(MenuLayout ui, DesktopSettings settings, bool fullscreen)
    {
        ui.Title("Settings");
        bool changed = false;
        settings.MasterVolume = ui.Stepper("Master volume", settings.MasterVolume, 0.1f, 0f, 1f, percent: true, ref changed);
        settings.MusicVolume = ui.Stepper("Music volume", settings.MusicVolume, 0.1f, 0f, 1f, percent: true, ref changed);
        settings.EffectsVolume = ui.Stepper("Effects volume", settings.EffectsVolume, 0.1f, 0f, 1f, percent: true, ref changed);
        settings.MouseSensitivity = ui.Stepper("Mouse sensitivity", settings.MouseSensitivity, 0.05f, 0.05f, 2f, percent: false, ref changed);
        if (ui.Button(settings.Haptics ? "Haptics: on" : "Haptics: off"))
        {
            settings.Haptics = !settings.Haptics;
            changed = true;
        }
        if (ui.Button(fullscreen ? "Fullscreen: on" : "Fullscreen: off"))
        {
            return PauseChoice.ToggleFullscreen;
        }
        if (ui.Button("Back"))
        {
            _settingsPage = false;
            return PauseChoice.SettingsChanged;
        }
        return changed ? PauseChoice.SettingsChanged : PauseChoice.None;
    }

    /// <summary>Lays out one column of controls from the top down.</summary>
    private ref struct MenuLayout
    {
        private readonly DesktopInput _input;
        private readonly int _centre;
        private int _y;

        public MenuLayout(DesktopInput input, int centre, int top)
        {
            _input = input;
            _centre = centre;
            _y = top;
        }

        public void Title(string text)
        {
            int w = ScreenText.Measure(text, 40);
            ScreenText.Draw(text, _centre - w / 2, _y, 40, Color.RayWhite);
            _y += 60;
        }

        public bool Button(string text)
        {
            var rect = new Rectangle(_centre - ButtonWidth / 2, _y, ButtonWidth, ButtonHeight);
            _y += ButtonHeight + Gap;
            return Clickable(rect, text, 24);
        }

        public float Stepper(string label, float value, float step, float min, float max, bool percent, ref bool changed)
        {
            const int small = ButtonHeight;
            var minus = new Rectangle(_centre - ButtonWidth / 2, _y, small, small);
            var plus = new Rectangle(_centre + ButtonWidth / 2 - small, _y, small, small);
            string shown = percent
                ? string.Create(CultureInfo.InvariantCulture, $"{label}: {MathF.Round(value * 100f)}%")
                : string.Create(CultureInfo.InvariantCulture, $"{label}: {value:0.00}");
            int w = ScreenText.Measure(shown, 18);
            Raylib.DrawRectangle(_centre - ButtonWidth / 2 + small + 4, (int)_y, ButtonWidth - 2 * small - 8, small, new Color(40, 44, 60, 230));
            ScreenText.Draw(shown, _centre - w / 2, _y + (small - 18) / 2, 18, Color.RayWhite);
            float result = value;
            if (Clickable(minus, "-", 28))
            {
                result = MathF.Max(min, MathF.Round((value - step) / step) * step);
            }
            if (Clickable(plus, "+", 28))
            {
                result = MathF.Min(max, MathF.Round((value + step) / step) * step);
            }
            _y += small + Gap;
            changed |= result != value;
            return result;
        }

        private readonly bool Clickable(Rectangle rect, string text, int size)
        {
            bool hover = Raylib.CheckCollisionPointRec(_input.MousePosition, rect);
            // The world buttons' look: blue with white text, amber with dark text under the pointer.
            Color fill = hover ? new Color(255, 211, 77, 255) : new Color(42, 98, 208, 255);
            Raylib.DrawRectangleRec(rect, fill);
            int w = ScreenText.Measure(text, size);
            ScreenText.Draw(text, (int)(rect.X + (rect.Width - w) / 2), (int)(rect.Y + (rect.Height - size) / 2), size, hover ? new Color(20, 20, 20, 255) : Color.RayWhite);
            return hover && _input.WentDown(MouseButton.Left);
        }
    }
}
