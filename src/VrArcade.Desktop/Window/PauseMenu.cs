using Raylib_cs;
using VrArcade.Desktop.Rig;
using VrArcade.Desktop.Settings;
using VrArcade.Engine.Input;
using VrArcade.Platform.Voice;

namespace VrArcade.Desktop.Window;

/// <summary>The pause menu (resume, settings, quit; the settings' voice page), drawn over the frozen world and worked with the mouse.</summary>
internal sealed partial class PauseMenu
{
    private const int CardMargin = 30;
    private readonly MenuTexts _texts = new();
    private MenuPage _page;
    private bool _wasOpen;

    private enum MenuPage
    {
        Main,
        Settings,
        Voice,
    }

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        _page = MenuPage.Main;
    }

    /// <summary>Opens straight on the settings page (a world button asked for it).</summary>
    public void OpenSettings()
    {
        IsOpen = true;
        _page = MenuPage.Settings;
    }

    /// <summary>Opens on the voice page (a world button asked for it); Esc goes back through the settings.</summary>
    public void OpenVoiceSettings()
    {
        IsOpen = true;
        _page = MenuPage.Voice;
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

    /// <summary>Esc inside the menu: from the voice page back to the settings, from there to the main page, from there back to the game.</summary>
    public PauseChoice Back()
    {
        switch (_page)
        {
            case MenuPage.Voice:
                _page = MenuPage.Settings;
                return PauseChoice.SettingsChanged;
            case MenuPage.Settings:
                _page = MenuPage.Main;
                return PauseChoice.SettingsChanged;
            default:
                Close();
                return PauseChoice.Resume;
        }
    }

    /// <summary>Draws the menu and answers a click on it. Without a voice chat the voice page is not offered.</summary>
    public PauseChoice Draw(IMenuPainter painter, DesktopInput input, DesktopSettings settings, VoiceNetwork? voice, int width, int height, bool fullscreen)
    {
        painter.Fill(new Rectangle(0, 0, width, height), new Color(0, 0, 0, 170));
        if (_page == MenuPage.Voice && voice is not null)
        {
            return DrawVoice(painter, input, settings, voice, width, height);
        }
        int rows = _page == MenuPage.Settings ? (voice is null ? 7 : 8) : 3;
        int top = Card(painter, width / 2, height, MenuLayout.ButtonWidth, MenuLayout.TitleHeight + rows * MenuLayout.Row - MenuLayout.Gap);
        var ui = new MenuLayout(painter, input, _texts, width / 2, top);
        return _page == MenuPage.Settings ? DrawSettings(ui, settings, voice is not null, fullscreen) : DrawMain(ui);
    }

    /// <summary>An opaque card behind the columns, so no world text shows through; returns the top of its content.</summary>
    private static int Card(IMenuPainter painter, int centre, int height, int contentWidth, int contentHeight)
    {
        int top = (height - contentHeight) / 2;
        painter.Card(new Rectangle(centre - contentWidth / 2 - CardMargin, top - 24, contentWidth + 2 * CardMargin, contentHeight + 34));
        return top;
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
            _page = MenuPage.Settings;
        }
        return ui.Button("Quit") ? PauseChoice.Quit : PauseChoice.None;
    }

    private PauseChoice DrawSettings(MenuLayout ui, DesktopSettings settings, bool voice, bool fullscreen)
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
        if (voice && ui.Button("Voice chat"))
        {
            _page = MenuPage.Voice;
        }
        if (ui.Button(fullscreen ? "Fullscreen: on" : "Fullscreen: off"))
        {
            return PauseChoice.ToggleFullscreen;
        }
        if (ui.Button("Back"))
        {
            _page = MenuPage.Main;
            return PauseChoice.SettingsChanged;
        }
        return changed ? PauseChoice.SettingsChanged : PauseChoice.None;
    }
}
