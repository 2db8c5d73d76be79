using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>One vibration setting of an interaction event; an intensity of 0 or below sends nothing.</summary>
public sealed class Haptic
{
    public float intensity;
    public float duration;

    /// <summary>The form an interactable's event calls: the impulse goes to the controller of the interactor involved.</summary>
    public void TriggerHaptic(InteractionEvent eventArgs)
    {
        if (eventArgs.Interactor.Controller is { } controller)
        {
            TriggerHaptic(controller);
        }
    }

    public void TriggerHaptic(XrController controller)
    {
        if (intensity > 0f)
        {
            controller.SendHapticImpulse(intensity, duration);
        }
    }
}
