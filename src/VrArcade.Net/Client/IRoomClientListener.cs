namespace VrArcade.Net.Client;

/// <summary>
/// Receives what the service reports. Called only from <see cref="RoomClient.Poll"/> (or when the client's
/// dispatch is resumed), on the thread that polls, in the order the events happened.
/// </summary>
public interface IRoomClientListener
{
    void OnConnected()
    {
    }

    void OnConnectedToMaster()
    {
    }

    void OnDisconnected(DisconnectCause cause, string reason)
    {
    }

    void OnJoinedLobby()
    {
    }

    void OnLeftLobby()
    {
    }

    /// <summary>The first update after joining the lobby lists every room; later ones only the rooms that changed.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomEntry> rooms)
    {
    }

    void OnCreatedRoom()
    {
    }

    void OnCreateRoomFailed(short returnCode, string message)
    {
    }

    void OnJoinedRoom()
    {
    }

    void OnJoinRoomFailed(short returnCode, string message)
    {
    }

    void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }

    void OnRoomPropertiesUpdate(PropertyTable changed)
    {
    }

    void OnPlayerPropertiesUpdate(RoomPlayer player, PropertyTable changed)
    {
    }

    /// <summary>Another player's object, or one replayed to this late joiner. Objects this client creates are not reported.</summary>
    void OnObjectCreated(NetObjectInfo info)
    {
    }

    void OnObjectRemoved(NetObjectInfo info)
    {
    }

    void OnRemoteCall(int viewId, RoomPlayer? sender, string method, object?[] arguments)
    {
    }

    void OnOwnershipRequest(int viewId, RoomPlayer requester)
    {
    }

    void OnOwnershipTransferred(int viewId, RoomPlayer? previousOwner)
    {
    }

    void OnOwnershipTransferFailed(int viewId, RoomPlayer? sender)
    {
    }

    /// <summary>A serialization update; <paramref name="values"/> is valid only during the call.</summary>
    void OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values)
    {
    }

    /// <summary>A voice frame of another member, sent for one of its views; <paramref name="frame"/> is valid only during the call.</summary>
    void OnVoiceFrame(int viewId, RoomPlayer sender, ReadOnlySpan<byte> frame)
    {
    }

    /// <summary>The master client loaded a level (scene name or catalogue index). A joiner finds the room's level in <see cref="RoomState.Level"/>.</summary>
    void OnLevelChanged(object level)
    {
    }

    void OnServiceError(string request, short code, string message)
    {
    }

    void OnServerStats(int connectedClients, int rooms, double messagesInPerSecond, double messagesOutPerSecond, double cpuPercent)
    {
    }
}
