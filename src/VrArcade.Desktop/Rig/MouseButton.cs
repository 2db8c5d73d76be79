/*
 * Names the mouse buttons the rig's input can be asked about.
 */
namespace VrArcade.Desktop.Rig;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
