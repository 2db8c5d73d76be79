/*
 * Shares the held state and the ownership of a grabbable object among the clients. The select
 * handlers send remote calls that set isBeingHeld, and OnFrame turns that flag into body and layer
 * state. Ownership runs beside it: a grab by a non-owner sends a request, which
 * OnOwnershipRequested answers with a transfer. Those callbacks arrive only while the component is
 * enabled.
 */
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Avatars;

/// <summary>
/// A world object any player may pick up: the grabbing client asks for its network view, the owner grants every
/// request, and every client holds it kinematic on layer 11 while some player holds it, simulated on layer 9 otherwise.
/// </summary>
public sealed class NetworkedGrabbing : Component, IViewOwnershipCallbacks
{
    public const int FreeLayer = 9;
    public const int HeldLayer = 11;

    private NetworkView m_networkView = null!;
    private RigidBody rb = null!;
    public bool isBeingHeld;

    protected override void OnCreated() => m_networkView = GetComponent<NetworkView>()!;

    protected override void OnEnabled() => MultiplayerService.Find(Host)?.AddCallbackTarget(this);

    protected override void OnDisabled() => MultiplayerService.Find(Host)?.RemoveCallbackTarget(this);

    protected override void OnFirstFrame() => rb = GetComponent<RigidBody>()!;

    protected override void OnFrame()
    {
        // Written every frame from the flag, so a value set elsewhere on the body or layer does
        // not last.
        rb.IsKinematic = isBeingHeld;
        SceneObject.Layer = isBeingHeld ? HeldLayer : FreeLayer;
    }

    public void OnSelectEntered()
    {
        Log.Info("Grabbed");
        // Sent before the ownership check, because the other clients must learn of the hold even
        // when the owner itself grabs.
        m_networkView.RemoteCall(nameof(StartNetworkGrabbing), RemoteCallTarget.AllBuffered);
        // A view without an owner fails this pattern too and goes on to the request.
        if (m_networkView.Owner is { IsLocal: true })
        {
            Log.Info("We do not request the ownership. Already mine.");
            return;
        }
        m_networkView.RequestOwnership();
    }

    public void OnSelectedExited()
    {
        Log.Info("Released");
        m_networkView.RemoteCall(nameof(StopNetworkGrabbing), RemoteCallTarget.AllBuffered);
    }

    [RemoteCallable]
    public void StartNetworkGrabbing() => isBeingHeld = true;

    [RemoteCallable]
    public void StopNetworkGrabbing() => isBeingHeld = false;

    public void OnOwnershipRequested(NetworkView targetView, NetworkPlayer requestingPlayer)
    {
        // The target is registered with the service, not with one view; without this test, a
        // request for another object would give this one away.
        if (targetView != m_networkView)
        {
            return;
        }
        Log.Info("Ownership Requested for: " + targetView.Name + " from " + requestingPlayer.NickName);
        m_networkView.TransferOwnership(requestingPlayer);
    }

    public void OnOwnershipTransferred(NetworkView targetView, NetworkPlayer? previousOwner) =>
        Log.Info("OnOwnership Tranferred to " + targetView.Name + " from " + previousOwner?.NickName);

    public void OnOwnershipTransferFailed(NetworkView targetView, NetworkPlayer? senderOfFailedRequest)
    {
    }
}
