using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A tracked hand controller: its object follows the hand, its buttons and haptics go through
/// <see cref="InputDevice"/>. A rig driver moves it and sets its button states between frames.
/// </summary>
public sealed class XrController : Component
{
    public HandSide Hand { get; set; } = HandSide.Right;

    public XrInputDevice InputDevice { get; } = new();

    public bool TriggerPressed { get; set; }

    public bool GripPressed { get; set; }

    public bool PrimaryPressed { get; set; }

    public bool SecondaryPressed { get; set; }

    public bool MenuPressed { get; set; }

    public bool IsPressed(ControllerButton button) => button switch
    {
        ControllerButton.Trigger => TriggerPressed,
        ControllerButton.Grip => GripPressed,
        ControllerButton.Primary => PrimaryPressed,
        ControllerButton.Secondary => SecondaryPressed,
        _ => MenuPressed,
    };

    /// <summary>Sends a haptic impulse (amplitude 0 to 1, seconds); false when the device is not valid.</summary>
    public bool SendHapticImpulse(float amplitude, float durationSeconds) =>
        InputDevice.SendHapticImpulse(amplitude, durationSeconds, Host.Time.Now);
}
