using VrArcade.Engine.Scene;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// Base for components that take the service's callbacks: registered while enabled, each callback a virtual
/// method that does nothing unless overridden. Callbacks come on the main thread, in the order they happened.
/// </summary>
public abstract class MultiplayerCallbackReceiver : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IRoomCallbacks
{
    /// <summary>The host's multiplayer service, or null when none runs (a scene opened without the network).</summary>
    protected MultiplayerService? Multiplayer => MultiplayerService.Find(Host);

    protected override void OnEnabled() => Multiplayer?.AddCallbackTarget(this);

    protected override void OnDisabled() => Multiplayer?.RemoveCallbackTarget(this);

    public virtual void OnConnected()
    {
    }

    public virtual void OnConnectedToMaster()
    {
    }

    public virtual void OnDisconnected(DisconnectCause cause)
    {
    }

    public virtual void OnJoinedLobby()
    {
    }

    public virtual void OnLeftLobby()
    {
    }

    public virtual void OnRoomListUpdate(IReadOnlyList<RoomEntry> roomList)
    {
    }

    public virtual void OnCreatedRoom()
    {
    }

    public virtual void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    public virtual void OnJoinedRoom()
    {
    }

    public virtual void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    public virtual void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public virtual void OnLeftRoom()
    {
    }

    public virtual void OnPlayerEnteredRoom(NetworkPlayer newPlayer)
    {
    }

    public virtual void OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
    }

    public virtual void OnMasterClientSwitched(NetworkPlayer newMasterClient)
    {
    }

    public virtual void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
    }

    public virtual void OnPlayerPropertiesUpdate(NetworkPlayer targetPlayer, PropertyTable changedProperties)
    {
    }
}
