using VrArcade.Engine.Input;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Performs a named input action of the host each time a controller button goes down (a menu
/// toggle, a mode switch). Components subscribe to <see cref="Action"/>'s performed event; on the
/// desktop the button is pressed by a key of the remappable bindings.
/// </summary>
public sealed class InputActionBinding : Component
{
    private bool _primed;
    private bool _wasDown;

    /// <summary>The action's name in the host's input.</summary>
    public string ActionName { get; set; } = "";

    /// <summary>The controller whose button performs it; the one on this object or above it when not set.</summary>
    public XrController? Controller { get; set; }

    public ControllerButton Button { get; set; } = ControllerButton.Primary;

    public InputAction Action => Host.Input.Action(ActionName);

    protected override void OnCreated() => Controller ??= GetComponentInParent<XrController>();

    protected override void OnEnabled() => _primed = false;

    protected override void OnFrame()
    {
        bool down = Controller is { IsAlive: true } controller && controller.IsPressed(Button);
        bool wentDown = _primed && down && !_wasDown;
        _wasDown = down;
        _primed = true;
        if (wentDown)
        {
            Action.Perform();
        }
    }
}
