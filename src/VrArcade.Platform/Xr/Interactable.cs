using VrArcade.Engine.Events;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Something in the world the hands act on. Interactors find it through the colliders on its object
/// and below it (or, for a ray, through the canvas on its object). Hovered by any number of
/// interactors, selected by at most one: a new selector takes it from the old one. Every event
/// carries the interactor and its controller; scenes bind the events to component operations.
/// </summary>
public abstract class Interactable : Component
{
    private readonly List<Interactor> _hoveredBy = new(2);

    public GameEvent<InteractionEvent> HoverEntered { get; } = new();

    public GameEvent<InteractionEvent> HoverExited { get; } = new();

    public GameEvent<InteractionEvent> SelectEntered { get; } = new();

    public GameEvent<InteractionEvent> SelectExited { get; } = new();

    /// <summary>The selector's trigger went down while it selected this.</summary>
    public GameEvent<InteractionEvent> Activated { get; } = new();

    /// <summary>The interactors hovering this now.</summary>
    public IReadOnlyList<Interactor> HoveredBy => _hoveredBy;

    /// <summary>The interactor that selects (holds) this, or null.</summary>
    public Interactor? Selector { get; private set; }

    /// <summary>Every interaction with this ends (exit events are raised) when it is switched off or destroyed.</summary>
    protected override void OnDisabled()
    {
        Selector?.EndSelection();
        for (int i = _hoveredBy.Count - 1; i >= 0; i--)
        {
            if (i < _hoveredBy.Count)
            {
                _hoveredBy[i].EndHover();
            }
        }
    }

    /// <summary>Called after each frame's interaction pass while selected, with the selector's new pose at hand.</summary>
    protected internal virtual void WhileSelected(Interactor selector)
    {
    }

    protected virtual void OnSelectStarted(Interactor selector)
    {
    }

    protected virtual void OnSelectEnded(Interactor selector)
    {
    }

    internal void AddHover(Interactor interactor)
    {
        _hoveredBy.Add(interactor);
        Raise(HoverEntered, interactor);
    }

    internal void RemoveHover(Interactor interactor)
    {
        if (_hoveredBy.Remove(interactor))
        {
            Raise(HoverExited, interactor);
        }
    }

    internal void BeginSelect(Interactor interactor)
    {
        Selector = interactor;
        OnSelectStarted(interactor);
        Raise(SelectEntered, interactor);
    }

    internal void EndSelect(Interactor interactor)
    {
        if (Selector != interactor)
        {
            return;
        }
        Selector = null;
        OnSelectEnded(interactor);
        Raise(SelectExited, interactor);
    }

    internal void Activate(Interactor interactor) => Raise(Activated, interactor);

    private void Raise(GameEvent<InteractionEvent> ev, Interactor interactor) =>
        InteractionFaults.Guard(this, ev, new InteractionEvent(interactor, this));
}
