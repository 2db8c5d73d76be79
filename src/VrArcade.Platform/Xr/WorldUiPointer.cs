using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Xr;

/// <summary>
/// Points at world-space canvases with a ray (a ray interactor's, or the desktop mouse's through the
/// camera): hovers, presses and clicks buttons, selects text fields, and reports the end of drags.
/// Call <see cref="Update"/> once a frame on the main thread. Pointers made by one interaction
/// manager share their hover looks: a button stays hovered while any of them is on it.
/// </summary>
public sealed class WorldUiPointer
{
    private readonly GameHost _host;
    private readonly ButtonHovers _hovers;
    private readonly List<UiElement> _elements = new();
    private UiButton? _hoveredButton;
    private UiButton? _pressedButton;
    private UiElement? _pressTarget;
    private Vector2 _pressScreenPosition;

    public WorldUiPointer(GameHost host)
        : this(host, new ButtonHovers())
    {
    }

    internal WorldUiPointer(GameHost host, ButtonHovers hovers)
    {
        _host = host;
        _hovers = hovers;
    }

    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>The element under the ray that takes pointer input (button, text field or drag receiver), or null.</summary>
    public UiElement? HoveredElement { get; private set; }

    /// <summary>The canvas the ray meets first, or null when it meets none.</summary>
    public Canvas? HitCanvas { get; private set; }

    /// <summary>Where the ray meets <see cref="HitCanvas"/>, in world space.</summary>
    public Vector3 HitPoint { get; private set; }

    /// <summary>Distance from the ray's origin to <see cref="HitPoint"/>.</summary>
    public float HitDistance { get; private set; }

    /// <param name="origin">Start of the ray in world space.</param>
    /// <param name="direction">Direction of the ray (any length).</param>
    /// <param name="pressed">The trigger went down this frame.</param>
    /// <param name="released">The trigger went up this frame.</param>
    /// <param name="screenPosition">The pointer's position in screen pixels, for drag reports.</param>
    public void Update(Vector3 origin, Vector3 direction, bool pressed, bool released, Vector2 screenPosition)
    {
        HoveredElement = FindTarget(origin, direction);
        SetHoveredButton(HoveredElement as UiButton);
        if (pressed)
        {
            Press(screenPosition);
        }
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = _pressedButton == HoveredElement;
        }
        if (released)
        {
            Release(screenPosition);
        }
    }

    /// <summary>Forgets hover and press states, e.g. when the pointer is hidden.</summary>
    public void Reset()
    {
        SetHoveredButton(null);
        EndPress();
        HoveredElement = null;
        HitCanvas = null;
    }

    private void Press(Vector2 screenPosition)
    {
        EndPress();
        if (HoveredElement is null)
        {
            return;
        }
        _pressTarget = HoveredElement;
        _pressScreenPosition = screenPosition;
        if (HoveredElement is UiButton { Interactable: true } button)
        {
            _pressedButton = button;
        }
    }

    private void Release(Vector2 screenPosition)
    {
        UiElement? target = _pressTarget;
        if (target is null)
        {
            return;
        }
        bool over = target == HoveredElement && target.IsActiveAndEnabled;
        UiButton? clicked = over ? _pressedButton : null;
        EndPress();
        if (over && target is TextInputField field)
        {
            SelectOnly(field);
        }
        clicked?.Click();
        ReportDragEnd(target, screenPosition);
    }

    private void EndPress()
    {
        if (_pressedButton is not null)
        {
            _pressedButton.IsPressed = false;
            _pressedButton = null;
        }
        _pressTarget = null;
    }

    private void ReportDragEnd(UiElement target, Vector2 screenPosition)
    {
        if (!target.IsAlive)
        {
            return;
        }
        IReadOnlyList<Component> components = target.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IDragEndReceiver receiver && components[i].IsActiveAndEnabled)
            {
                receiver.OnDragEnded(new DragReport(_pressScreenPosition, screenPosition));
            }
        }
    }

    private void SelectOnly(TextInputField field)
    {
        IReadOnlyList<TextInputField> fields = _host.ComponentsOfKind<TextInputField>();
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i] != field && fields[i].IsFocused)
            {
                fields[i].Deselect();
            }
        }
        field.Select();
    }

    private void SetHoveredButton(UiButton? button)
    {
        if (_hoveredButton == button)
        {
            return;
        }
        _hovers.Leave(_hoveredButton);
        _hoveredButton = button;
        _hovers.Enter(button);
    }

    private UiElement? FindTarget(Vector3 origin, Vector3 direction)
    {
        HitCanvas = null;
        if (direction.LengthSquared() < 1e-12f)
        {
            return null;
        }
        direction = Vector3.Normalize(direction);
        float nearest = MaxDistance;
        IReadOnlyList<Canvas> canvases = _host.ComponentsOfKind<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && TryHit(canvas, origin, direction, out float distance) && distance <= nearest)
            {
                nearest = distance;
                HitCanvas = canvas;
            }
        }
        if (HitCanvas is null)
        {
            return null;
        }
        HitDistance = nearest;
        HitPoint = origin + direction * nearest;
        return TopmostTarget(HitCanvas, HitPoint);
    }

    /// <summary>Meets the canvas's plane from its readable side (looking along its +z), inside its rectangle.</summary>
    private static bool TryHit(Canvas canvas, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        Transform transform = canvas.Transform;
        Vector3 normal = transform.Forward;
        float facing = Vector3.Dot(direction, normal);
        if (facing <= 1e-6f)
        {
            return false;
        }
        distance = Vector3.Dot(transform.Position - origin, normal) / facing;
        if (distance < 0f)
        {
            return false;
        }
        Vector3 local = transform.InverseTransformPoint(origin + direction * distance);
        return MathF.Abs(local.X) <= canvas.Width / 2f && MathF.Abs(local.Y) <= canvas.Height / 2f;
    }

    private UiElement? TopmostTarget(Canvas canvas, Vector3 point)
    {
        CanvasElements.Collect(canvas, _elements);
        UiElement? found = null;
        for (int i = _elements.Count - 1; i >= 0 && found is null; i--)
        {
            UiElement element = _elements[i];
            if (TakesPointer(element))
            {
                Vector3 local = element.Transform.InverseTransformPoint(point);
                if (element.Contains(new Vector2(local.X, local.Y)))
                {
                    found = element;
                }
            }
        }
        _elements.Clear();
        return found;
    }

    /// <summary>Labels and plain images let the pointer through to what lies under them.</summary>
    private static bool TakesPointer(UiElement element)
    {
        if (element is UiButton or TextInputField)
        {
            return true;
        }
        IReadOnlyList<Component> components = element.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IDragEndReceiver)
            {
                return true;
            }
        }
        return false;
    }
}
