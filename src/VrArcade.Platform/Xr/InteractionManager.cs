using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Runs the interaction of a rig once a frame, on the main thread, after the fixed steps (so trigger
/// contacts and ray casts see this frame's physics) and before the components' frame hooks: every
/// interactor it manages hovers, selects and activates, the rig's screen pointer points at world UI,
/// and held objects follow their hands. It sits on the rig's origin; interactors below it use it.
/// </summary>
public sealed class InteractionManager : Component
{
    private XrRig? _rig;

    internal ButtonHovers Hovers { get; } = new();

    /// <summary>Ends every hover, selection and UI press of its interactors and its rig's screen pointer (a paused window).</summary>
    public void EndAll()
    {
        IReadOnlyList<Interactor> interactors = Host.ComponentsOfKind<Interactor>();
        for (int i = 0; i < interactors.Count; i++)
        {
            Interactor interactor = interactors[i];
            if (!interactor.IsDestroyed && Manages(interactor))
            {
                interactor.EndSelection();
                interactor.EndHover();
                (interactor as RayInteractor)?.ResetUi();
            }
        }
        _rig?.ScreenPointer.Reset();
    }

    /// <summary>The manager an interactor without one of its own above it uses: the host's first active one.</summary>
    public static InteractionManager? FirstActive(Engine.Hosting.GameHost host)
    {
        IReadOnlyList<InteractionManager> managers = host.ComponentsOfKind<InteractionManager>();
        for (int i = 0; i < managers.Count; i++)
        {
            if (managers[i].IsActiveAndEnabled)
            {
                return managers[i];
            }
        }
        return null;
    }

    protected override void OnCreated() => _rig = GetComponentInParent<XrRig>();

    protected override void OnEnabled() => Host.BeforeFrameHooks += Run;

    protected override void OnDisabled()
    {
        Host.BeforeFrameHooks -= Run;
        EndAll();
    }

    private void Run()
    {
        IReadOnlyList<Interactor> interactors = Host.ComponentsOfKind<Interactor>();
        for (int i = 0; i < interactors.Count; i++)
        {
            Interactor interactor = interactors[i];
            if (interactor.IsActiveAndEnabled && Manages(interactor))
            {
                interactor.Process(this);
            }
        }
        if (_rig is { IsActiveAndEnabled: true } rig)
        {
            rig.ScreenPointer.Run(Host, Hovers);
        }
        for (int i = 0; i < interactors.Count; i++)
        {
            Interactor interactor = interactors[i];
            if (interactor.Selected is { } held && interactor.IsActiveAndEnabled && Manages(interactor))
            {
                held.WhileSelected(interactor);
            }
        }
    }

    private bool Manages(Interactor interactor) => (interactor.Manager ?? FirstActive(Host)) == this;
}
