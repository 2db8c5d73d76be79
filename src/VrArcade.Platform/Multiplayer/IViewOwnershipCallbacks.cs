namespace VrArcade.Platform.Multiplayer;

/// <summary>Ownership events of every network view; a target filters the views it cares about.</summary>
public interface IViewOwnershipCallbacks
{
    /// <summary>Another player asks for a view this client owns; grant it with <see cref="NetworkView.TransferOwnership"/>.</summary>
    void OnOwnershipRequested(NetworkView targetView, NetworkPlayer requestingPlayer);

    void OnOwnershipTransferred(NetworkView targetView, NetworkPlayer? previousOwner);

    void OnOwnershipTransferFailed(NetworkView targetView, NetworkPlayer? senderOfFailedRequest);
}
