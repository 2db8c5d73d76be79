/*
 * Connects five separately tunable settings to the events of the interactable on the same object,
 * once, on the first frame. When an event fires, its Haptic takes the controller from the event's
 * interactor and sends the impulse.
 */
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>Vibrations for the five events of the interactable beside it, each sent to the controller involved.</summary>
public sealed class HapticInteractable : Component
{
    public Haptic hapticOnActivated = new();
    public Haptic hapticHoverEntered = new();
    public Haptic hapticHoverExited = new();
    public Haptic hapticSelectEntered = new();
    public Haptic hapticSelectExited = new();

    protected override void OnFirstFrame()
    {
        Interactable interactable = GetComponent<Interactable>()!;
        // Each listener is tied to the Haptic held at this moment: later changes to its intensity
        // count, replacing the object does not.
        interactable.Activated.AddListener(hapticOnActivated.TriggerHaptic);
        interactable.HoverEntered.AddListener(hapticHoverEntered.TriggerHaptic);
        interactable.HoverExited.AddListener(hapticHoverExited.TriggerHaptic);
        interactable.SelectEntered.AddListener(hapticSelectEntered.TriggerHaptic);
        interactable.SelectExited.AddListener(hapticSelectExited.TriggerHaptic);
    }
}
