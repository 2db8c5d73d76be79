/*
 * Feeds one ray per update, with the left button's press and release, to a single WorldUiPointer.
 * The ray comes from the active hand's interactor, else from the simulator's pointer while a rig
 * is active, else from the main camera through the mouse pixel. The pointer is kept between
 * updates, so a path that ends without a ray resets it.
 */
using VrArcade.Desktop.WorldUi;
using VrArcade.Engine.Hosting;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Rig;

/// <summary>
/// Points at world UI with the active hand's ray, or with the mouse (the crosshair while looking)
/// when no hand is active; the left mouse button presses. Runs inside the host's frame, so clicks
/// act like any other game event.
/// </summary>
internal sealed class UiPointing
{
    private readonly GameHost _host;
    private readonly DesktopInput _input;
    private readonly DesktopRigSimulator _simulator;
    private readonly WorldUiPointer _pointer;

    public UiPointing(GameHost host, DesktopInput input, DesktopRigSimulator simulator)
    {
        _host = host;
        _input = input;
        _simulator = simulator;
        _pointer = new WorldUiPointer(host);
    }

    public void Update()
    {
        XrRig? rig = ActiveRig();
        RayInteractor? interactor = null;
        PointerRay ray;
        if (rig is not null && _simulator.ActiveHand is { } side)
        {
            interactor = rig.Hand(side).GetComponentInChildren<RayInteractor>();
            // An active hand without an enabled interactor does not fall back to the mouse;
            // pointing stops until it has one.
            if (interactor is not { IsActiveAndEnabled: true })
            {
                _pointer.Reset();
                return;
            }
            ray = new PointerRay(interactor.Origin, interactor.Direction);
        }
        else if (rig is not null)
        {
            ray = _simulator.Pointer(rig);
        }
        else if (_host.MainCamera() is { } camera)
        {
            // The pixel counts relative to the screen: in 1280 x 720, (640, 360) gives the
            // camera's forward direction.
            ray = PointerRay.FromScreen(camera, _input.MousePosition, _host.Screen.Width, _host.Screen.Height);
        }
        else
        {
            _pointer.Reset();
            return;
        }
        // Without a hand there is no interactor, and the reach is 50.
        _pointer.MaxDistance = interactor?.MaxDistance ?? 50f;
        _pointer.Update(ray.Origin, ray.Direction, _input.WentDown(MouseButton.Left), _input.WentUp(MouseButton.Left), _input.MousePosition);
        // Must follow the pointer's update, whose hit it reads; null reports that no UI was hit.
        interactor?.ReportHit(_pointer.HitCanvas is not null ? _pointer.HitDistance : null);
    }

    public void Reset() => _pointer.Reset();

    private XrRig? ActiveRig()
    {
        IReadOnlyList<XrRig> rigs = _host.ComponentsOfKind<XrRig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            if (rigs[i].IsActiveAndEnabled && rigs[i].Head is not null)
            {
                return rigs[i];
            }
        }
        return null;
    }
}
