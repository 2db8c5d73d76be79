/*
 * What a frame of the pause menu asks of its caller.
 */
namespace VrArcade.Desktop.Window;

internal enum PauseChoice
{
    None,
    Resume,
    Quit,
    ToggleFullscreen,
    SettingsChanged,
}
