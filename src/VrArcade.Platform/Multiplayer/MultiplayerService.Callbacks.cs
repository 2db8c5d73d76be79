/*
 * Turns each event the room client raises into the platform's own types and hands it to the
 * registered targets that implement the matching callback interface. Local state is generally
 * brought up to date before targets hear of an event, so a callback that queries the service sees
 * the new situation; joining a room also starts a level load afterwards. Object, remote call,
 * stream and level events go to the service's own methods instead of to targets. Each is the
 * single way out to the targets and contains their faults.
 */
using VrArcade.Engine.Scene;
using VrArcade.Net.Client;

namespace VrArcade.Platform.Multiplayer;

/// <summary>What the connection reports, handed on to the registered targets in registration order.</summary>
public sealed partial class MultiplayerService
{
    void IRoomClientListener.OnConnected() => Each<IConnectionCallbacks>(t => t.OnConnected());

    void IRoomClientListener.OnConnectedToMaster() => Each<IConnectionCallbacks>(t => t.OnConnectedToMaster());

    /// <summary>
    /// Does the same cleanup as leaving a room but raises only OnDisconnected, so a target that
    /// resets itself in OnLeftRoom needs to do so here too. The reason text is not passed on.
    /// </summary>
    void IRoomClientListener.OnDisconnected(Net.Client.DisconnectCause cause, string reason)
    {
        LeaveRoomLocally();
        var platformCause = NetValues.FromNet(cause);
        Each<IConnectionCallbacks>(t => t.OnDisconnected(platformCause));
    }

    void IRoomClientListener.OnJoinedLobby() => Each<ILobbyCallbacks>(t => t.OnJoinedLobby());

    void IRoomClientListener.OnLeftLobby() => Each<ILobbyCallbacks>(t => t.OnLeftLobby());

    void IRoomClientListener.OnRoomListUpdate(IReadOnlyList<Net.Client.RoomEntry> rooms)
    {
        var entries = new RoomEntry[rooms.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = NetValues.FromNet(rooms[i]);
        }
        Each<ILobbyCallbacks>(t => t.OnRoomListUpdate(entries));
    }

    void IRoomClientListener.OnCreatedRoom() => Each<IMatchmakingCallbacks>(t => t.OnCreatedRoom());

    void IRoomClientListener.OnCreateRoomFailed(short returnCode, string message) => Each<IMatchmakingCallbacks>(t => t.OnCreateRoomFailed(returnCode, message));

    void IRoomClientListener.OnJoinedRoom()
    {
        // Players are cached by actor number, so an entry kept from an earlier room could stand
        // for somebody else in this one.
        _players.Clear();
        DeclareSceneViews();
        Each<IMatchmakingCallbacks>(t => t.OnJoinedRoom());
        // Comes after the callbacks because starting a load pauses dispatch. If a target has
        // already called LoadLevel in OnJoinedRoom, IsLoadingLevel is true and the room's level is
        // not loaded on top of it.
        FollowRoomLevel();
    }

    void IRoomClientListener.OnJoinRoomFailed(short returnCode, string message) => Each<IMatchmakingCallbacks>(t => t.OnJoinRoomFailed(returnCode, message));

    void IRoomClientListener.OnJoinRandomFailed(short returnCode, string message) => Each<IMatchmakingCallbacks>(t => t.OnJoinRandomFailed(returnCode, message));

    void IRoomClientListener.OnLeftRoom()
    {
        // Runs first, so by the time targets get OnLeftRoom the networked copies have been given
        // to Destroy.
        LeaveRoomLocally();
        Each<IMatchmakingCallbacks>(t => t.OnLeftRoom());
    }

    void IRoomClientListener.OnPlayerEnteredRoom(RoomPlayer player)
    {
        var entered = PlayerFor(player.ActorNumber)!;
        Each<IRoomCallbacks>(t => t.OnPlayerEnteredRoom(entered));
    }

    void IRoomClientListener.OnPlayerLeftRoom(RoomPlayer player)
    {
        // Taking the cached object out gives targets the same instance they may have stored
        // earlier. A player who was never cached gets a new wrapper around the event's data.
        var left = _players.Remove(player.ActorNumber, out var known) ? known : new NetworkPlayer(this, player);
        Each<IRoomCallbacks>(t => t.OnPlayerLeftRoom(left));
    }

    void IRoomClientListener.OnMasterClientSwitched(RoomPlayer newMaster)
    {
        var master = PlayerFor(newMaster.ActorNumber)!;
        // Only the master client declares scene views, so the duty passes to the new one; on the
        // other clients this returns at once.
        DeclareSceneViews();
        Each<IRoomCallbacks>(t => t.OnMasterClientSwitched(master));
    }

    void IRoomClientListener.OnRoomPropertiesUpdate(Net.PropertyTable changed)
    {
        // Merged before the callbacks, so a target reading the room sees the new values, while the
        // argument holds just what changed.
        CurrentRoom?.MergeProperties(changed);
        var changes = NetValues.FromNet(changed);
        Each<IRoomCallbacks>(t => t.OnRoomPropertiesUpdate(changes));
    }

    void IRoomClientListener.OnPlayerPropertiesUpdate(RoomPlayer player, Net.PropertyTable changed)
    {
        var target = PlayerFor(player.ActorNumber)!;
        target.MergeProperties(changed);
        var changes = NetValues.FromNet(changed);
        Each<IRoomCallbacks>(t => t.OnPlayerPropertiesUpdate(target, changes));
    }

    void IRoomClientListener.OnObjectCreated(NetObjectInfo info) => CreateCopy(info);

    /// <summary>
    /// Removal goes by the id Attach stored the root under; an id with no entry, such as that of a
    /// refused copy, is ignored.
    /// </summary>
    void IRoomClientListener.OnObjectRemoved(NetObjectInfo info) => RemoveNetworkObject(info.ViewId);

    void IRoomClientListener.OnRemoteCall(int viewId, RoomPlayer? sender, string method, object?[] arguments)
    {
        if (!_views.TryGetValue(viewId, out var view) || !view.IsAlive)
        {
            Log.Error($"Remote call {method} dropped: no network view {viewId} here");
            return;
        }
        RemoteCallInvoker.Invoke(Log, view, method, NetValues.FromNetInPlace(arguments));
    }

    void IRoomClientListener.OnOwnershipRequest(int viewId, RoomPlayer requester)
    {
        // An unknown view or player drops the request without a log entry, unlike a remote call.
        if (_views.TryGetValue(viewId, out var view) && PlayerFor(requester.ActorNumber) is { } player)
        {
            Each<IViewOwnershipCallbacks>(t => t.OnOwnershipRequested(view, player));
        }
    }

    void IRoomClientListener.OnOwnershipTransferred(int viewId, RoomPlayer? previousOwner)
    {
        if (_views.TryGetValue(viewId, out var view))
        {
            var previous = previousOwner is null ? null : PlayerFor(previousOwner.ActorNumber);
            Each<IViewOwnershipCallbacks>(t => t.OnOwnershipTransferred(view, previous));
        }
    }

    void IRoomClientListener.OnOwnershipTransferFailed(int viewId, RoomPlayer? sender)
    {
        if (_views.TryGetValue(viewId, out var view))
        {
            var player = sender is null ? null : PlayerFor(sender.ActorNumber);
            Each<IViewOwnershipCallbacks>(t => t.OnOwnershipTransferFailed(view, player));
        }
    }

    void IRoomClientListener.OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values) =>
        ReadStream(viewId, sender is null ? null : PlayerFor(sender.ActorNumber), sentServiceTime, values);

    void IRoomClientListener.OnLevelChanged(object level)
    {
        // Goes to BeginLevelLoad and not LoadLevel, so a level received from the room is not
        // published back to it.
        if (AutomaticallySyncScene)
        {
            BeginLevelLoad(level);
        }
    }

    /// <summary>The room is gone for this client: its copies of networked objects go with it.</summary>
    private void LeaveRoomLocally()
    {
        DestroyNetworkObjects();
        _players.Clear();
    }

    private void Each<T>(Action<T> call) where T : class
    {
        if (_targets.Count == 0)
        {
            return;
        }
        // Works on a copy because a callback may add or remove targets. With A, B and C
        // registered, if A removes B, the Contains check skips B and C is still called; a target
        // added meanwhile waits for the next event.
        foreach (var target in _targets.ToArray())
        {
            if (target is T typed && _targets.Contains(target))
            {
                // When ContainFault accepts a component's exception, the loop goes on to the next
                // target. If it declines, or the target is not a component, the exception
                // propagates and the remaining targets are not called.
                try
                {
                    call(typed);
                }
                catch (Exception e) when (target is Component component && Host.ContainFault(component, "a multiplayer callback", e))
                {
                }
            }
        }
    }
}
