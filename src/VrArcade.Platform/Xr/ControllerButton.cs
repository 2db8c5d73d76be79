namespace VrArcade.Platform.Xr;

/// <summary>The buttons of a hand controller.</summary>
public enum ControllerButton
{
    Trigger,
    Grip,
    Primary,
    Secondary,
    Menu,
}
