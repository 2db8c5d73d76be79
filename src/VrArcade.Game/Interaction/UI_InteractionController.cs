using VrArcade.Engine.Input;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>
/// UI mode, toggled by a controller button: the menu objects show, grabbing by touch goes off and
/// the pointing hand's ray comes on; leaving it undoes all three.
/// </summary>
public sealed class UI_InteractionController : Component
{
    public SceneObject UIController = null!;
    public SceneObject BaseController = null!;
    public InputActionBinding inputActionReference_UISwitcher = null!;
    public bool isUICanvasActive;
    public SceneObject? UIGameobjects;

    protected override void OnEnabled() => inputActionReference_UISwitcher.Action.Performed += ActivateUIMode;

    protected override void OnDisabled() => inputActionReference_UISwitcher.Action.Performed -= ActivateUIMode;

    protected override void OnFirstFrame()
    {
        UIGameobjects?.SetActive(false);
        SetRay(false);
    }

    private void ActivateUIMode(InputAction context)
    {
        isUICanvasActive = !isUICanvasActive;
        if (BaseController.GetComponent<DirectInteractor>() is { } direct)
        {
            direct.Enabled = !isUICanvasActive;
        }
        UIGameobjects!.SetActive(isUICanvasActive);
        // The ray follows the menu: it points while the menu shows.
        SetRay(isUICanvasActive);
    }

    private void SetRay(bool on)
    {
        if (UIController.GetComponent<RayInteractor>() is { } ray)
        {
            ray.Enabled = on;
        }
        if (UIController.GetComponent<LineRenderer>() is { } line)
        {
            line.Enabled = on;
        }
    }
}
