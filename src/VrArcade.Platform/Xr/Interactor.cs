using System.Numerics;
using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A hand's way of reaching interactables: it hovers what it finds, selects the hovered one when its
/// controller's grip goes down (holding it until the grip is let go) and activates the selection
/// when the trigger goes down. The interaction manager runs it once a frame, after the rig has been
/// tracked; switching it off ends its hover and selection.
/// </summary>
public abstract class Interactor : Component
{
    private readonly HandMotion _motion = new();
    private bool _primed;
    private bool _gripWasDown;
    private bool _triggerWasDown;

    /// <summary>The controller whose buttons drive this; the one on this object or above it when not set.</summary>
    public XrController? Controller { get; set; }

    /// <summary>The manager that runs this; the one on this object or above it, else the host's first, when not set.</summary>
    public InteractionManager? Manager { get; set; }

    /// <summary>What this hovers now, or null.</summary>
    public Interactable? Hovered { get; private set; }

    /// <summary>What this selects (holds) now, or null.</summary>
    public Interactable? Selected { get; private set; }

    /// <summary>World velocity of this interactor over its last few frames, in metres per second.</summary>
    public Vector3 Velocity => _motion.Velocity;

    /// <summary>World angular velocity over the last few frames, in radians per second.</summary>
    public Vector3 AngularVelocity => _motion.AngularVelocity;

    /// <summary>Whether a grab keeps the object where it was relative to the hand (true) or brings it into the hand.</summary>
    public abstract bool HoldsAtGrabOffset { get; }

    /// <summary>Sends a haptic impulse to this interactor's controller; false without a valid one.</summary>
    public bool SendHapticImpulse(float amplitude, float durationSeconds) =>
        Controller is { IsAlive: true } controller && controller.SendHapticImpulse(amplitude, durationSeconds);

    /// <summary>Selects <paramref name="interactable"/> now, taking it from its selector; ends any other selection of this. Either one switched off selects nothing.</summary>
    public void Select(Interactable interactable)
    {
        if (Selected == interactable || !IsActiveAndEnabled || !interactable.IsActiveAndEnabled)
        {
            return;
        }
        EndSelection();
        interactable.Selector?.EndSelection();
        Selected = interactable;
        interactable.BeginSelect(this);
    }

    /// <summary>Lets go of the selection, if any (select exited is raised).</summary>
    public void EndSelection()
    {
        Interactable? selected = Selected;
        if (selected is null)
        {
            return;
        }
        Selected = null;
        selected.EndSelect(this);
    }

    /// <summary>The interactable this would hover this frame, or null.</summary>
    protected abstract Interactable? FindTarget();

    protected override void OnCreated()
    {
        Controller ??= GetComponentInParent<XrController>();
        Manager ??= GetComponentInParent<InteractionManager>();
    }

    protected override void OnEnabled() => _primed = false;

    protected override void OnDisabled()
    {
        EndSelection();
        EndHover();
    }

    /// <summary>The manager running this frame's pass over this interactor.</summary>
    internal InteractionManager? RunningManager { get; private set; }

    /// <summary>One frame of interaction: track; let go, then hover, then select and activate, so exits come before enters.</summary>
    internal void Process(InteractionManager manager)
    {
        RunningManager = manager;
        _motion.Sample(Transform.Position, Transform.Rotation, Time.Now);
        Interactable? target = Usable(FindTarget());
        bool grip = Controller is { IsAlive: true } c && c.GripPressed;
        bool trigger = Controller is { IsAlive: true } t && t.TriggerPressed;
        bool gripWentDown = _primed && grip && !_gripWasDown;
        bool triggerWentDown = _primed && trigger && !_triggerWasDown;
        _gripWasDown = grip;
        _triggerWasDown = trigger;
        _primed = true;

        if (Selected is { } held && (!grip || !held.IsActiveAndEnabled))
        {
            EndSelection();
        }
        SetHover(target);
        if (gripWentDown && Selected is null && Hovered is { } hovered)
        {
            Select(hovered);
        }
        if (triggerWentDown && Selected is { } selected)
        {
            selected.Activate(this);
        }
    }

    /// <summary>Whether the trigger is held; for what this points at beside interactables (world UI).</summary>
    protected bool TriggerDown => Controller is { IsAlive: true } c && c.TriggerPressed;

    internal void EndHover() => SetHover(null);

    private static Interactable? Usable(Interactable? candidate) =>
        candidate is { IsActiveAndEnabled: true } ? candidate : null;

    private void SetHover(Interactable? target)
    {
        if (Hovered == target)
        {
            return;
        }
        Interactable? old = Hovered;
        Hovered = target;
        old?.RemoveHover(this);
        // An exit handler may have switched this interactor off, which ends its hover for good.
        if (target is not null && Hovered == target)
        {
            target.AddHover(this);
        }
    }
}
