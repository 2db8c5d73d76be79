using VrArcade.Net.Protocol;

namespace VrArcade.Net.Client;

public sealed partial class RoomClient
{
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
                Listener?.OnConnected();
                break;
            case MessageKind.LocalDisconnected:
                OnLocalDisconnected(ref reader);
                break;
            case MessageKind.Welcome:
                _clock.SetRough(reader.ReadDouble());
                State = ClientState.OnMaster;
                _pingsSent = 0;
                _nextPingAt = 0;
                Listener?.OnConnectedToMaster();
                break;
            case MessageKind.Pong:
                _clock.AddSample(reader.ReadDouble(), reader.ReadDouble());
                break;
            case MessageKind.Error:
                OnError(ref reader);
                break;
            case MessageKind.JoinedLobby:
                InLobby = true;
                Listener?.OnJoinedLobby();
                break;
            case MessageKind.LeftLobby:
                InLobby = false;
                Listener?.OnLeftLobby();
                break;
            case MessageKind.RoomList:
                OnRoomList(ref reader);
                break;
            case MessageKind.JoinedRoom:
                OnJoinedRoom(ref reader);
                break;
            case MessageKind.JoinFailed:
                OnJoinFailed(ref reader);
                break;
            case MessageKind.LeftRoom:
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
            case MessageKind.LevelChanged:
                OnLevelChanged(ref reader);
                break;
            case MessageKind.Stats:
                Listener?.OnServerStats((int)reader.ReadVarUInt(), (int)reader.ReadVarUInt(), reader.ReadDouble(), reader.ReadDouble(), reader.ReadDouble());
                break;
            default:
                _log.Warning($"ignored a message of kind {(byte)kind} from the server");
                break;
        }
    }

    private void OnLocalDisconnected(ref WireReader reader)
    {
        var cause = (DisconnectCause)reader.ReadByte();
        var reason = reader.ReadString();
        State = ClientState.Disconnected;
        InLobby = false;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        _peer = null;
        Listener?.OnDisconnected(cause, reason);
    }

    private void OnError(ref WireReader reader)
    {
        var request = (MessageKind)reader.ReadByte();
        var code = reader.ReadShort();
        var message = reader.ReadString();
        _log.Warning($"{request} refused by the server: {message}");
        if (request == MessageKind.LeaveRoom && State == ClientState.LeavingRoom)
        {
            State = ClientState.OnMaster;
        }
        Listener?.OnServiceError(request.ToString(), code, message);
    }

    private void OnRoomList(ref WireReader reader)
    {
        reader.ReadBool();
        var count = (int)reader.ReadVarUInt();
        var entries = new List<RoomEntry>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString();
            if (reader.ReadBool())
            {
                entries.Add(new RoomEntry(name, true, 0, 0, false, new PropertyTable()));
                continue;
            }
            var players = reader.ReadByte();
            var maxPlayers = reader.ReadByte();
            var open = reader.ReadBool();
            entries.Add(new RoomEntry(name, false, players, maxPlayers, open, WireValues.ReadTableBody(ref reader)));
        }
        Listener?.OnRoomListUpdate(entries);
    }

    private void OnJoinedRoom(ref WireReader reader)
    {
        var created = reader.ReadBool();
        var name = reader.ReadString();
        var actor = (int)reader.ReadVarUInt();
        var master = (int)reader.ReadVarUInt();
        var maxPlayers = reader.ReadByte();
        var open = reader.ReadBool();
        var visible = reader.ReadBool();
        var properties = WireValues.ReadTableBody(ref reader);
        var keyCount = reader.ReadCount(ProtocolInfo.MaxLobbyKeys);
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++)
        {
            keys[i] = reader.ReadString();
        }
        var room = new RoomState(name, maxPlayers, open, visible, properties, keys)
        {
            MasterActor = master,
            Level = WireValues.Read(ref reader),
        };
        var playerCount = (int)reader.ReadVarUInt();
        for (var i = 0; i < playerCount; i++)
        {
            var playerActor = (int)reader.ReadVarUInt();
            var nickname = reader.ReadString(ProtocolInfo.MaxNicknameLength);
            var playerProperties = WireValues.ReadTableBody(ref reader);
            room.Players[playerActor] = playerActor == actor ? LocalPlayer : new RoomPlayer(playerActor, nickname, playerProperties, isLocal: false);
        }
        var owners = (int)reader.ReadVarUInt();
        for (var i = 0; i < owners; i++)
        {
            var viewId = (int)reader.ReadVarUInt();
            room.SetOwner(viewId, (int)reader.ReadVarUInt());
        }
        LocalPlayer.ActorNumber = actor;
        room.Players[actor] = LocalPlayer;
        CurrentRoom = room;
        State = ClientState.InRoom;
        InLobby = false;
        _nextViewNumber = 1;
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
        LocalPlayer.ActorNumber = 0;
        var backOnMaster = State is ClientState.LeavingRoom or ClientState.InRoom;
        if (backOnMaster)
        {
            State = ClientState.OnMaster;
        }
        Listener?.OnLeftRoom();
        // Reported at the next poll, so that a scene opened from the left-room callback hears it.
        _masterArrivalDue = backOnMaster;
    }

    private void ReportMasterArrival()
    {
        _masterArrivalDue = false;
        if (State == ClientState.OnMaster)
        {
            Listener?.OnConnectedToMaster();
        }
    }

    private void OnJoinFailed(ref WireReader reader)
    {
        var request = (MessageKind)reader.ReadByte();
        var code = reader.ReadShort();
        var message = reader.ReadString();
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
            default:
                Listener?.OnJoinRoomFailed(code, message);
                break;
        }
    }

    private void OnPlayerEntered(ref WireReader reader)
    {
        var actor = (int)reader.ReadVarUInt();
        var player = new RoomPlayer(actor, reader.ReadString(ProtocolInfo.MaxNicknameLength), WireValues.ReadTableBody(ref reader), isLocal: false);
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.Players[actor] = player;
        Listener?.OnPlayerEnteredRoom(player);
    }

    private void OnPlayerLeft(ref WireReader reader)
    {
        var actor = (int)reader.ReadVarUInt();
        var master = (int)reader.ReadVarUInt();
        var room = CurrentRoom;
        if (room is null || !room.Players.Remove(actor, out var player))
        {
            return;
        }
        room.ResetSceneOwnersOf(actor);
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
        reader.ReadVarUInt();
        var changes = WireValues.ReadTableBody(ref reader);
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.CustomProperties.Merge(changes);
        Listener?.OnRoomPropertiesUpdate(changes);
    }

    private void OnPlayerPropertiesChanged(ref WireReader reader)
    {
        var actor = (int)reader.ReadVarUInt();
        var changes = WireValues.ReadTableBody(ref reader);
        var player = CurrentRoom?.GetPlayer(actor);
        if (player is null)
        {
            return;
        }
        if (!player.IsLocal)
        {
            player.CustomProperties.Merge(changes);
        }
        Listener?.OnPlayerPropertiesUpdate(player, changes);
    }

    private void OnObjectCreated(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var creator = (int)reader.ReadVarUInt();
        var template = reader.ReadString(ProtocolInfo.MaxTemplateNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var group = reader.ReadByte();
        var data = WireValues.ReadArray(ref reader);
        var room = CurrentRoom;
        if (room is null)
        {
            return;
        }
        var info = new NetObjectInfo(viewId, creator, template, position, rotation, group, data)
        {
            OwnerActor = room.TakeOwnerOverride(viewId, creator),
        };
        room.Objects[viewId] = info;
        Listener?.OnObjectCreated(info);
    }

    private void OnObjectRemoved(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        if (CurrentRoom is not null && CurrentRoom.Objects.Remove(viewId, out var info))
        {
            Listener?.OnObjectRemoved(info);
        }
    }

    private void OnRemoteCallEvent(ref WireReader reader)
    {
        var sender = (int)reader.ReadVarUInt();
        var viewId = (int)reader.ReadVarUInt();
        var method = reader.ReadString(ProtocolInfo.MaxMethodNameLength);
        var arguments = WireValues.ReadArray(ref reader);
        if (CurrentRoom is not null)
        {
            Listener?.OnRemoteCall(viewId, CurrentRoom.GetPlayer(sender), method, arguments);
        }
    }

    private void OnOwnershipRequest(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var requester = CurrentRoom?.GetPlayer((int)reader.ReadVarUInt());
        if (requester is not null)
        {
            Listener?.OnOwnershipRequest(viewId, requester);
        }
    }

    private void OnOwnershipChanged(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var owner = (int)reader.ReadVarUInt();
        var previous = (int)reader.ReadVarUInt();
        if (CurrentRoom is null)
        {
            return;
        }
        CurrentRoom.SetOwner(viewId, owner);
        Listener?.OnOwnershipTransferred(viewId, CurrentRoom.GetPlayer(previous));
    }

    private void OnOwnershipTransferFailed(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var sender = (int)reader.ReadVarUInt();
        Listener?.OnOwnershipTransferFailed(viewId, CurrentRoom?.GetPlayer(sender));
    }

    private void OnStream(ref WireReader reader)
    {
        var viewId = (int)reader.ReadVarUInt();
        var sentTime = reader.ReadDouble();
        var room = CurrentRoom;
        if (room is not null)
        {
            Listener?.OnStreamUpdate(viewId, room.GetPlayer(room.GetOwner(viewId)), sentTime, reader.RemainingSpan);
        }
    }

    private void OnLevelChanged(ref WireReader reader)
    {
        var level = WireValues.Read(ref reader);
        if (CurrentRoom is null || level is null)
        {
            return;
        }
        CurrentRoom.Level = level;
        Listener?.OnLevelChanged(level);
    }
}
