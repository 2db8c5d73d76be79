/*
 * Names which of a rig's two hands a pose or button belongs to.
 */
namespace VrArcade.Platform.Xr;

public enum HandSide
{
    Left,
    Right,
}
