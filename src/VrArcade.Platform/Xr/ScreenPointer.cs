using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Xr;

/// <summary>
/// A pointer at world UI that is not a controller: on the desktop, the mouse (or the crosshair)
/// through the head camera. The rig driver sets its ray and button between frames; the rig's
/// interaction manager points it at the canvases like one more ray.
/// </summary>
public sealed class ScreenPointer
{
    private const float Reach = 50f;
    private WorldUiPointer? _ui;
    private bool _wasPressed;

    /// <summary>Whether it points this frame; an inactive pointer hovers and presses nothing.</summary>
    public bool IsActive { get; set; }

    public PointerRay Ray { get; set; }

    /// <summary>Whether its button is held.</summary>
    public bool Pressed { get; set; }

    /// <summary>Where it is on the screen, in pixels, for drag reports.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>The UI element under it that takes pointer input, or null.</summary>
    public UiElement? HoveredElement => _ui?.HoveredElement;

    internal void Run(GameHost host, ButtonHovers hovers)
    {
        if (!IsActive)
        {
            Reset();
            return;
        }
        WorldUiPointer ui = _ui ??= new WorldUiPointer(host, hovers);
        ui.MaxDistance = Reach;
        bool pressed = Pressed && !_wasPressed;
        bool released = !Pressed && _wasPressed;
        _wasPressed = Pressed;
        ui.Update(Ray.Origin, Ray.Direction, pressed, released, ScreenPosition);
    }

    internal void Reset()
    {
        _ui?.Reset();
        _wasPressed = false;
    }
}
