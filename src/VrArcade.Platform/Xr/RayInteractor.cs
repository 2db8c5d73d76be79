using System.Numerics;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Interacts at a distance along the controller's forward axis: the nearest of a world canvas and a
/// collider along the ray is its target. On a canvas it is a world UI pointer (the trigger presses
/// buttons, selects text fields, drags); a canvas or collider that carries an interactable is
/// hovered. Its ray line ends where the ray hits; switching the interactor off hides the line.
/// </summary>
public sealed class RayInteractor : Interactor
{
    // A canvas drawn on the face of its own collider is still hit first.
    private const float CanvasOnColliderMargin = 0.01f;

    private WorldUiPointer? _ui;
    private bool _uiTriggerWasDown;

    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>Layers whose colliders the ray passes through, as a bit mask (the player's own hands and what they hold).</summary>
    public int IgnoredLayers { get; set; }

    /// <summary>The ray line; a line on this object when none is set.</summary>
    public LineRenderer? Line { get; set; }

    /// <summary>Distance to what the ray hit this frame (a canvas or a collider), or null.</summary>
    public float? HitDistance { get; private set; }

    /// <summary>The collider the ray hit this frame when no canvas was nearer, or null.</summary>
    public Collider? HitCollider { get; private set; }

    /// <summary>The canvas the ray meets this frame, or null.</summary>
    public Canvas? HitCanvas => _ui?.HitCanvas;

    /// <summary>The UI element under the ray that takes pointer input, or null.</summary>
    public UiElement? HoveredUiElement => _ui?.HoveredElement;

    public Vector3 Origin => Transform.Position;

    public Vector3 Direction => Transform.Forward;

    /// <summary>Where the ray ends: the hit point, or its full reach.</summary>
    public Vector3 End => Origin + Direction * (HitDistance ?? MaxDistance);

    /// <summary>A ray brings what it grabs into the hand.</summary>
    public override bool HoldsAtGrabOffset => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        Line ??= GetComponent<LineRenderer>();
        if (!Enabled)
        {
            ShowLine(false);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowLine(true);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ResetUi();
        HitDistance = null;
        HitCollider = null;
        ShowLine(false);
    }

    protected override void OnLateFrame()
    {
        if (Line is { IsAlive: true } line)
        {
            line.SetLine(Origin, End);
        }
    }

    protected override Interactable? FindTarget()
    {
        Vector3 origin = Origin;
        Vector3 direction = Direction;
        HitCollider = null;
        float reach = MaxDistance;
        if (Host.Physics.Raycast(origin, direction, MaxDistance, ~IgnoredLayers, out RaycastHit hit, includeTriggers: false))
        {
            HitCollider = hit.Collider;
            reach = MathF.Min(MaxDistance, hit.Distance + CanvasOnColliderMargin);
        }
        WorldUiPointer ui = _ui ??= new WorldUiPointer(Host, RunningManager!.Hovers);
        ui.MaxDistance = reach;
        bool trigger = TriggerDown;
        bool pressed = trigger && !_uiTriggerWasDown;
        bool released = !trigger && _uiTriggerWasDown;
        _uiTriggerWasDown = trigger;
        ui.Update(origin, direction, pressed, released, ScreenPoint(ui, origin, direction));
        if (ui.HitCanvas is { } canvas)
        {
            HitCollider = null;
            HitDistance = ui.HitDistance;
            return canvas.GetComponent<Interactable>();
        }
        HitDistance = HitCollider is null ? null : hit.Distance;
        return HitCollider?.GetComponentInParent<Interactable>();
    }

    internal void ResetUi()
    {
        _ui?.Reset();
        _uiTriggerWasDown = false;
    }

    /// <summary>Drag reports speak screen pixels: where the ray's point on the UI shows in the main camera.</summary>
    private Vector2 ScreenPoint(WorldUiPointer ui, Vector3 origin, Vector3 direction)
    {
        if (Host.MainCamera() is not { } camera)
        {
            return Vector2.Zero;
        }
        Vector3 point = ui.HitCanvas is not null ? ui.HitPoint : origin + direction * ui.MaxDistance;
        return PointerRay.ToScreen(camera, point, Host.Screen.Width, Host.Screen.Height);
    }

    private void ShowLine(bool shown)
    {
        if (Line is { IsAlive: true } line)
        {
            line.Enabled = shown;
        }
    }
}
