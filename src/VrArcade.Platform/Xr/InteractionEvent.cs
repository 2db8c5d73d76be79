namespace VrArcade.Platform.Xr;

/// <summary>
/// What an interactable's event reports: which interactor touched it and through which controller,
/// so that a handler can answer on that controller (a haptic impulse).
/// </summary>
public sealed class InteractionEvent
{
    public InteractionEvent(Interactor interactor, Interactable interactable)
    {
        Interactor = interactor;
        Interactable = interactable;
    }

    public Interactor Interactor { get; }

    public Interactable Interactable { get; }

    /// <summary>The controller of <see cref="Interactor"/>, or null when it has none.</summary>
    public XrController? Controller => Interactor.Controller;
}
