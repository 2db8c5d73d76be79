/*
 * Turns each message for the client into a change of its state and a call on the listener.
 * Dispatch reads the kind, DispatchKind picks the case, and the handler reads the body in the
 * order its message type defines. Handlers share State, CurrentRoom, LocalPlayer and the stream
 * keys, and bring them up to date before calling the listener, so a callback sees the new
 * situation. Messages about a room's players, objects or properties are dropped when there is no
 * current room.
 */
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>
    /// A body that breaks the wire format costs only that message: the error is logged with its
    /// kind and the method returns normally, so later messages can still be handled.
    /// </summary>
    private void Dispatch(ReadOnlySpan<byte> message)
    {
        var reader = new WireReader(message);
        var kind = reader.ReadKind();
        try
        {
            DispatchKind(kind, ref reader);
        }
        catch (WireFormatException e)
        {
            _log.Error($"dropped a malformed {kind} from the server: {e.Message}");
        }
    }

    private void DispatchKind(MessageKind kind, ref WireReader reader)
    {
        switch (kind)
        {
            case MessageKind.LocalConnected:
                LocalConnectedMessage.Read(ref reader);
                Listener?.OnConnected();
                break;
            case MessageKind.LocalDisconnected:
                OnLocalDisconnected(ref reader);
                break;
            case MessageKind.Welcome:
                // The welcome's service time gives the clock a first rough value, which pong
                // samples then refine. Zeroing the ping count and the next ping time restarts the
                // pinging for this connection.
                _clock.SetRough(WelcomeMessage.Read(ref reader).ServiceTime);
                _pingsSent = 0;
                _nextPingAt = 0;
                // During a hand-over the welcome is only a step on the way to a room, so neither
                // the state nor the listener is told of an arrival on the master role.
                if (!IsHandingOver)
                {
                    State = ClientState.OnMaster;
                    Listener?.OnConnectedToMaster();
                }
                break;
            case MessageKind.Pong:
                var pong = PongMessage.Read(ref reader);
                _clock.AddSample(pong.ClientTime, pong.ServiceTime);
                break;
            case MessageKind.Error:
                OnError(ref reader);
                break;
            case MessageKind.JoinedLobby:
                JoinedLobbyMessage.Read(ref reader);
                InLobby = true;
                Listener?.OnJoinedLobby();
                break;
            case MessageKind.LeftLobby:
                LeftLobbyMessage.Read(ref reader);
                InLobby = false;
                Listener?.OnLeftLobby();
                break;
            case MessageKind.RoomList:
                OnRoomList(ref reader);
                break;
            case MessageKind.JoinedRoom:
                EndHandOver();
                OnJoinedRoom(ref reader);
                break;
            case MessageKind.JoinFailed:
                // Kept before EndHandOver, since the failure handler must still know whether the
                // join had been handed over.
                var handedOver = IsHandingOver;
                EndHandOver();
                OnJoinFailed(ref reader, handedOver);
                break;
            case MessageKind.HandOver:
                OnHandOver(ref reader);
                break;
            case MessageKind.LeftRoom:
                LeftRoomMessage.Read(ref reader);
                OnLeftRoom();
                break;
            case MessageKind.PlayerEntered:
                OnPlayerEntered(ref reader);
                break;
            case MessageKind.PlayerLeft:
                OnPlayerLeft(ref reader);
                break;
            case MessageKind.RoomPropertiesChanged:
                OnRoomPropertiesChanged(ref reader);
                break;
            case MessageKind.PlayerPropertiesChanged:
                OnPlayerPropertiesChanged(ref reader);
                break;
            case MessageKind.ObjectCreated:
                OnObjectCreated(ref reader);
                break;
            case MessageKind.ObjectRemoved:
                OnObjectRemoved(ref reader);
                break;
            case MessageKind.RemoteCallEvent:
                OnRemoteCallEvent(ref reader);
                break;
            case MessageKind.OwnershipRequest:
                OnOwnershipRequest(ref reader);
                break;
            case MessageKind.OwnershipChanged:
                OnOwnershipChanged(ref reader);
                break;
            case MessageKind.OwnershipTransferFailed:
                OnOwnershipTransferFailed(ref reader);
                break;
            case MessageKind.Stream:
                OnStream(ref reader);
                break;
            case MessageKind.StreamKey:
                OnStreamKey(ref reader);
                break;
            case MessageKind.StreamDelta:
                OnStreamDelta(ref reader);
                break;
            case MessageKind.LevelChanged:
                OnLevelChanged(ref reader);
                break;
            case MessageKind.Stats:
                var stats = StatsMessage.Read(ref reader);
                Listener?.OnServerStats(stats.ConnectedClients, stats.Rooms, stats.MessagesInPerSecond, stats.MessagesOutPerSecond, stats.CpuPercent);
                break;
            case MessageKind.VoiceFrameEvent:
                OnVoiceFrame(ref reader);
                break;
            // An unknown kind is logged and skipped without touching any state.
            default:
                _log.Warning($"ignored a message of kind {(byte)kind} from the server");
                break;
        }
    }

    /// <summary>
    /// Clears everything tied to the connection before the callback, so a listener that reacts at
    /// once finds the client Disconnected, with no room, no peer and actor number 0.
    /// </summary>
    private void OnLocalDisconnected(ref WireReader reader)
    {
        var (cause, reason) = LocalDisconnectedMessage.Read(ref reader);
        EndHandOver();
        State = ClientState.Disconnected;
        InLobby = false;
        CurrentRoom = null;
        ForgetStreamKeys();
        LocalPlayer.ActorNumber = 0;
        _peer = null;
        Listener?.OnDisconnected(cause, reason);
    }

    private void OnError(ref WireReader reader)
    {
        var (request, code, message) = ErrorMessage.Read(ref reader);
        _log.Warning($"{request} refused by the server: {message}");
        // Without this the state would stay at LeavingRoom after the refusal. Errors for other
        // requests leave the state as it is.
        if (request == MessageKind.LeaveRoom && State == ClientState.LeavingRoom)
        {
            State = ClientState.OnMaster;
        }
        Listener?.OnServiceError(request.ToString(), code, message);
    }

    /// <summary>
    /// The entries go straight to the listener and are not kept here, so a listener that wants the
    /// full list must merge later updates itself.
    /// </summary>
    private void OnRoomList(ref WireReader reader)
    {
        Listener?.OnRoomListUpdate(RoomListMessage.Read(ref reader).Entries);
    }

    /// <summary>
    /// Builds the room in a local variable and publishes it only once players and owners are filled
    /// in, so a format error on the way leaves CurrentRoom and State as they were.
    /// </summary>
    private void OnJoinedRoom(ref WireReader reader)
    {
        var joined = JoinedRoomMessage.Read(ref reader);
        var actor = joined.Actor;
        var room = new RoomState(joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.Properties, joined.LobbyKeys)
        {
            MasterActor = joined.MasterActor,
            Level = joined.Level,
        };
        foreach (var player in joined.Players)
        {
            // The existing LocalPlayer object stands in for this client's own entry, so references
            // to it stay good; the nickname and properties listed for it are not read here.
            room.Players[player.Actor] = player.Actor == actor ? LocalPlayer : new RoomPlayer(player.Actor, player.Nickname, player.Properties, isLocal: false);
        }
        foreach (var owner in joined.Owners)
        {
            room.SetOwner(owner.ViewId, owner.OwnerActor);
        }
        var created = joined.Created;
        LocalPlayer.ActorNumber = actor;
        // Puts the local player in the room even if the player list had no entry for it; otherwise
        // it stores the same object again.
        room.Players[actor] = LocalPlayer;
        CurrentRoom = room;
        ForgetStreamKeys();
        State = ClientState.InRoom;
        // Entering a room ends the lobby stay without an OnLeftLobby call.
        InLobby = false;
        // View numbering starts again at 1 in each room joined.
        _nextViewNumber = 1;
        // A creator hears OnCreatedRoom first and then OnJoinedRoom; other joiners hear only the
        // second.
        if (created)
        {
            Listener?.OnCreatedRoom();
        }
        Listener?.OnJoinedRoom();
    }

    /// <summary>Out of the room the client is back on the master role, and says so as on first arrival, one poll later.</summary>
    private void OnLeftRoom()
    {
        CurrentRoom = null;
        ForgetStreamKeys();
        LocalPlayer.ActorNumber = 0;
        // Worked out before State changes. In any other state, such as Disconnected, the state is
        // left alone and no arrival on the master is reported later.
        var backOnMaster = State is ClientState.LeavingRoom or ClientState.InRoom;
        if (backOnMaster)
        {
            State = ClientState.OnMaster;
        }
        Listener?.OnLeftRoom();
        // Reported at the next poll, so that a scene opened from the left-room callback hears it.
        _masterArrivalDue = backOnMaster;
    }

    /// <summary>
    /// The state is checked again because it may have moved on since the room was left: if it is
    /// JoiningRoom by now, the report is dropped.
    /// </summary>
    private void ReportMasterArrival()
    {
        _masterArrivalDue = false;
        if (State == ClientState.OnMaster)
        {
            Listener?.OnConnectedToMaster();
        }
    }

    private void OnJoinFailed(ref WireReader reader, bool handedOver)
    {
        var (request, code, message) = JoinFailedMessage.Read(ref reader);
        // After a hand-over the request named in the message is replaced by the remembered one. If
        // that was CreateRoom, the listener gets OnCreateRoomFailed whatever kind the message
        // carried.
        if (handedOver)
        {
            request = _joinRequest;
        }
        if (State == ClientState.JoiningRoom)
        {
            State = ClientState.OnMaster;
        }
        switch (request)
        {
            case MessageKind.JoinRandomRoom:
                Listener?.OnJoinRandomFailed(code, message);
                break;
            case MessageKind.CreateRoom:
                Listener?.OnCreateRoomFailed(code, message);
                break;
            // Every request kind other than a random join or a creation is reported as a plain
            // join failure.
            default:
                Listener?.OnJoinRoomFailed(code, message);
                break;
        }
    }

    private void OnPlayerEntered(ref WireReader reader)
    {
        var (actor, nickname, properties) = PlayerEnteredMessage.Read(ref reader);
        var player = new RoomPlayer(actor, nickname, properties, isLocal: false);
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.Players[actor] = player;
        // The newcomer has received none of the stream keys sent earlier, so keys are asked for
        // before the listener hears of the player.
        SendKeysNext();
        Listener?.OnPlayerEnteredRoom(player);
    }

    /// <summary>
    /// An actor that is not in the room ends the method early, so the master stays unchanged too.
    /// Removing the entry also yields the player object that the callback needs.
    /// </summary>
    private void OnPlayerLeft(ref WireReader reader)
    {
        var (actor, master) = PlayerLeftMessage.Read(ref reader);
        var room = CurrentRoom;
        if (room is null || !room.Players.Remove(actor, out var player))
        {
            return;
        }
        room.ResetSceneOwnersOf(actor);
        // Compared before the overwrite. If master 1 leaves and the message names 2, the listener
        // hears that 1 left and then that 2 is master; if 2 is not among the players, only the
        // first call is made.
        var masterChanged = room.MasterActor != master;
        room.MasterActor = master;
        Listener?.OnPlayerLeftRoom(player);
        if (masterChanged && room.GetPlayer(master) is { } newMaster)
        {
            Listener?.OnMasterClientSwitched(newMaster);
        }
    }

    private void OnRoomPropertiesChanged(ref WireReader reader)
    {
        var changes = RoomPropertiesChangedMessage.Read(ref reader).Changes;
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.CustomProperties.Merge(changes);
        // The listener gets only the changed entries; the full table, already merged, is in the
        // room.
        Listener?.OnRoomPropertiesUpdate(changes);
    }

    private void OnPlayerPropertiesChanged(ref WireReader reader)
    {
        var (actor, changes) = PlayerPropertiesChangedMessage.Read(ref reader);
        var player = CurrentRoom?.GetPlayer(actor);
        if (player is null)
        {
            return;
        }
        // Changes to the local player are not merged here, but the listener is still told of them.
        if (!player.IsLocal)
        {
            player.CustomProperties.Merge(changes);
        }
        Listener?.OnPlayerPropertiesUpdate(player, changes);
    }

    private void OnObjectCreated(ref WireReader reader)
    {
        var created = ObjectCreatedMessage.Read(ref reader);
        var room = CurrentRoom;
        if (room is null)
        {
            return;
        }
        var info = new NetObjectInfo(created.Views, created.CreatorActor, created.TemplateName, created.Position, created.Rotation, created.Group, created.ReadData());
        // Added before the callback, so the listener can already find the object in the room.
        room.AddObject(info);
        Listener?.OnObjectCreated(info);
    }

    private void OnObjectRemoved(ref WireReader reader)
    {
        var viewId = ObjectRemovedMessage.Read(ref reader).ViewId;
        // An id the room does not know is ignored. For a known one, the stream keys held for its
        // views are dropped before the listener is told.
        if (CurrentRoom is not null && CurrentRoom.RemoveObject(viewId, out var info))
        {
            ForgetStreamKeys(info);
            Listener?.OnObjectRemoved(info);
        }
    }

    private void OnRemoteCallEvent(ref WireReader reader)
    {
        var call = RemoteCallEventMessage.Read(ref reader);
        if (CurrentRoom is not null)
        {
            // The sender is null when that actor is no longer in the room; the call is delivered
            // all the same.
            Listener?.OnRemoteCall(call.ViewId, CurrentRoom.GetPlayer(call.SenderActor), call.Method, call.ReadArguments());
        }
    }

    private void OnOwnershipRequest(ref WireReader reader)
    {
        var (viewId, requesterActor) = OwnershipRequestMessage.Read(ref reader);
        var requester = CurrentRoom?.GetPlayer(requesterActor);
        // Unlike a remote call, a request is dropped when the requester is unknown, which also
        // covers having no current room.
        if (requester is not null)
        {
            Listener?.OnOwnershipRequest(viewId, requester);
        }
    }

    private void OnOwnershipChanged(ref WireReader reader)
    {
        var (viewId, owner, previous) = OwnershipChangedMessage.Read(ref reader);
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.SetOwner(viewId, owner);
        // The new owner starts with a key. Its numbers go on from its own last update of the view, if it had one: a
        // member that took that one last would judge a fresh count as old. Members keep what they hold: keys carry
        // their sender's number, and the new owner's key may have come before this news.
        _sentKeys.GetValueOrDefault(viewId)?.Forget();
        // Null is passed as the previous owner when that actor is not among the room's players.
        Listener?.OnOwnershipTransferred(viewId, CurrentRoom.GetPlayer(previous));
    }

    private void OnOwnershipTransferFailed(ref WireReader reader)
    {
        var (viewId, sender) = OwnershipTransferFailedMessage.Read(ref reader);
        // Called even without a current room, in which case the sender is null.
        Listener?.OnOwnershipTransferFailed(viewId, CurrentRoom?.GetPlayer(sender));
    }

    private void OnVoiceFrame(ref WireReader reader)
    {
        var voice = VoiceFrameEventMessage.Read(ref reader);
        // A frame from an actor not in the room is dropped, so the listener's sender is never
        // null.
        if (CurrentRoom?.GetPlayer(voice.SenderActor) is { } sender)
        {
            Listener?.OnVoiceFrame(voice.ViewId, sender, voice.Frame);
        }
    }

    private void OnLevelChanged(ref WireReader reader)
    {
        var level = LevelChangedMessage.Read(ref reader).Level;
        if (CurrentRoom is null || level is null)
        {
            return;
        }
        // Stored before the callback, so code that reads the room's level from there on gets the
        // new one.
        CurrentRoom.Level = level;
        Listener?.OnLevelChanged(level);
    }
}
