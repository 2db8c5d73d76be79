using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

public sealed partial class RoomServer
{
    private void HandleJoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            SendError(session, MessageKind.JoinLobby, ServiceErrorCode.NotAllowed, "cannot join the lobby from inside a room");
            return;
        }
        if (!session.InLobby)
        {
            session.InLobby = true;
            _lobby.Add(session);
        }
        _writer.Reset();
        _writer.WriteKind(MessageKind.JoinedLobby);
        SendReliable(session);
        _writer.Reset();
        _writer.WriteKind(MessageKind.RoomList);
        _writer.WriteBool(true);
        var visible = 0;
        foreach (var room in _rooms)
        {
            visible += room.IsVisible ? 1 : 0;
        }
        _writer.WriteVarUInt((uint)visible);
        foreach (var room in _rooms)
        {
            if (room.IsVisible)
            {
                WriteRoomEntry(room);
            }
        }
        SendReliable(session);
    }

    private void HandleLeaveLobby(ClientSession session)
    {
        if (!session.InLobby)
        {
            return;
        }
        session.InLobby = false;
        _lobby.Remove(session);
        _writer.Reset();
        _writer.WriteKind(MessageKind.LeftLobby);
        SendReliable(session);
    }

    private void HandleCreateRoom(ClientSession session, ref WireReader reader)
    {
        var name = reader.ReadString(ProtocolInfo.MaxRoomNameLength);
        var maxPlayers = (int)reader.ReadByte();
        var isOpen = reader.ReadBool();
        var isVisible = reader.ReadBool();
        var properties = WireValues.ReadTableBody(ref reader);
        var keyCount = reader.ReadCount(ProtocolInfo.MaxLobbyKeys);
        var lobbyKeys = new string[keyCount];
        for (var i = 0; i < keyCount; i++)
        {
            lobbyKeys[i] = reader.ReadString();
        }
        var playerProperties = WireValues.ReadTableBody(ref reader);
        reader.ExpectEnd();
        if (!MayJoin(session, MessageKind.CreateRoom))
        {
            return;
        }
        if (name.Length == 0)
        {
            name = $"room-{Guid.NewGuid():N}";
        }
        if (_roomsByName.ContainsKey(name))
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.RoomExists, $"a room named {name} exists already");
            return;
        }
        if (_rooms.Count >= _settings.MaxRooms)
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.TooManyRooms, "the server has no room for more rooms");
            return;
        }
        var limit = maxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(maxPlayers, _settings.MaxPlayersPerRoom);
        var room = new Room(name, limit, isOpen, isVisible, properties, lobbyKeys);
        _rooms.Add(room);
        _roomsByName.Add(name, room);
        _log.Info($"room {name} created by {session.Describe()} for {limit} players");
        AddToRoom(session, room, playerProperties, created: true);
    }

    private void HandleJoinRandom(ClientSession session, ref WireReader reader)
    {
        var expected = WireValues.ReadTableBody(ref reader);
        var expectedMaxPlayers = (int)reader.ReadByte();
        var playerProperties = WireValues.ReadTableBody(ref reader);
        reader.ExpectEnd();
        if (!MayJoin(session, MessageKind.JoinRandomRoom))
        {
            return;
        }
        foreach (var room in _rooms)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull
                && (expectedMaxPlayers == 0 || room.MaxPlayers == expectedMaxPlayers)
                && MatchesListedProperties(room, expected))
            {
                AddToRoom(session, room, playerProperties, created: false);
                return;
            }
        }
        SendJoinFailed(session, MessageKind.JoinRandomRoom, ServiceErrorCode.NoMatchFound, "No match found");
    }

    private void HandleJoinRoom(ClientSession session, ref WireReader reader)
    {
        var name = reader.ReadString(ProtocolInfo.MaxRoomNameLength);
        var playerProperties = WireValues.ReadTableBody(ref reader);
        reader.ExpectEnd();
        if (!MayJoin(session, MessageKind.JoinRoom))
        {
            return;
        }
        if (!_roomsByName.TryGetValue(name, out var room))
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomNotFound, $"no room named {name}");
        }
        else if (!room.IsOpen)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomClosed, $"room {name} is closed");
        }
        else if (room.IsFull)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomFull, $"room {name} is full");
        }
        else
        {
            AddToRoom(session, room, playerProperties, created: false);
        }
    }

    private void HandleLeaveRoom(ClientSession session)
    {
        if (session.Room is null)
        {
            SendError(session, MessageKind.LeaveRoom, ServiceErrorCode.NotAllowed, "not in a room");
            return;
        }
        RemoveFromRoom(session, notifyLeaver: true);
    }

    private void HandleSetRoomProperties(ClientSession session, ref WireReader reader)
    {
        var changes = WireValues.ReadTableBody(ref reader);
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.SetRoomProperties, out var room))
        {
            return;
        }
        if (!FitsAfterMerge(room.Properties, changes))
        {
            SendError(session, MessageKind.SetRoomProperties, ServiceErrorCode.BadRequest, "too many room properties");
            return;
        }
        room.Properties.Merge(changes);
        MarkDirty(room);
        _writer.Reset();
        _writer.WriteKind(MessageKind.RoomPropertiesChanged);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        WireValues.WriteTableBody(_writer, changes);
        SendReliableToRoom(room, except: null);
    }

    private void HandleSetPlayerProperties(ClientSession session, ref WireReader reader)
    {
        var changes = WireValues.ReadTableBody(ref reader);
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.SetPlayerProperties, out var room))
        {
            return;
        }
        if (!FitsAfterMerge(session.Properties, changes))
        {
            SendError(session, MessageKind.SetPlayerProperties, ServiceErrorCode.BadRequest, "too many player properties");
            return;
        }
        session.Properties.Merge(changes);
        _writer.Reset();
        _writer.WriteKind(MessageKind.PlayerPropertiesChanged);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        WireValues.WriteTableBody(_writer, changes);
        SendReliableToRoom(room, except: null);
    }

    private void HandleLoadLevel(ClientSession session, ref WireReader reader)
    {
        var level = WireValues.Read(ref reader);
        reader.ExpectEnd();
        if (!RequireRoom(session, MessageKind.LoadLevel, out var room))
        {
            return;
        }
        if (level is not (string or int))
        {
            SendError(session, MessageKind.LoadLevel, ServiceErrorCode.BadRequest, "a level is a scene name or a catalogue index");
            return;
        }
        if (room.MasterActor != session.ActorNumber)
        {
            SendError(session, MessageKind.LoadLevel, ServiceErrorCode.NotAllowed, "only the master client loads the room's level");
            return;
        }
        room.Level = level;
        _writer.Reset();
        _writer.WriteKind(MessageKind.LevelChanged);
        WireValues.Write(_writer, level);
        SendReliableToRoom(room, except: session);
    }

    private bool MayJoin(ClientSession session, MessageKind request)
    {
        if (session.Room is null)
        {
            return true;
        }
        SendJoinFailed(session, request, ServiceErrorCode.NotAllowed, $"already in room {session.Room.Name}");
        return false;
    }

    private static bool MatchesListedProperties(Room room, PropertyTable expected)
    {
        foreach (var (key, value) in expected)
        {
            if (Array.IndexOf(room.LobbyKeys, key) < 0
                || !room.Properties.TryGetValue(key, out var actual)
                || !WireValues.ValuesEqual(actual, value))
            {
                return false;
            }
        }
        return true;
    }

    private static bool FitsAfterMerge(PropertyTable current, PropertyTable changes)
    {
        var count = current.Count;
        foreach (var key in changes.Keys)
        {
            count += current.ContainsKey(key) ? 0 : 1;
        }
        return count <= ProtocolInfo.MaxTableEntries;
    }

    private void SendJoinFailed(ClientSession session, MessageKind request, ServiceErrorCode code, string message)
    {
        _log.Info($"{request} from {session.Describe()} failed: {message}");
        _writer.Reset();
        _writer.WriteKind(MessageKind.JoinFailed);
        _writer.WriteByte((byte)request);
        _writer.WriteShort((short)code);
        _writer.WriteString(message);
        SendReliable(session);
    }

    private void AddToRoom(ClientSession session, Room room, PropertyTable playerProperties, bool created)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        session.Room = room;
        session.ActorNumber = room.NextActorNumber++;
        session.Properties = playerProperties;
        room.Members.Add(session);
        if (room.MasterActor == 0)
        {
            room.MasterActor = session.ActorNumber;
        }
        MarkDirty(room);

        _writer.Reset();
        _writer.WriteKind(MessageKind.JoinedRoom);
        _writer.WriteBool(created);
        _writer.WriteString(room.Name);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        _writer.WriteVarUInt((uint)room.MasterActor);
        _writer.WriteByte((byte)room.MaxPlayers);
        _writer.WriteBool(room.IsOpen);
        _writer.WriteBool(room.IsVisible);
        WireValues.WriteTableBody(_writer, room.Properties);
        _writer.WriteVarUInt((uint)room.LobbyKeys.Length);
        foreach (var key in room.LobbyKeys)
        {
            _writer.WriteString(key);
        }
        WireValues.Write(_writer, room.Level);
        _writer.WriteVarUInt((uint)room.Members.Count);
        foreach (var member in room.Members)
        {
            _writer.WriteVarUInt((uint)member.ActorNumber);
            _writer.WriteString(member.Nickname);
            WireValues.WriteTableBody(_writer, member.Properties);
        }
        var changedOwners = 0;
        foreach (var view in room.Views.Values)
        {
            changedOwners += view.OwnerActor != view.CreatorActor ? 1 : 0;
        }
        _writer.WriteVarUInt((uint)changedOwners);
        foreach (var view in room.Views.Values)
        {
            if (view.OwnerActor != view.CreatorActor)
            {
                _writer.WriteVarUInt((uint)view.ViewId);
                _writer.WriteVarUInt((uint)view.OwnerActor);
            }
        }
        SendReliable(session);

        foreach (var buffered in room.Buffer)
        {
            SendReliable(session, buffered.Message);
        }

        _writer.Reset();
        _writer.WriteKind(MessageKind.PlayerEntered);
        _writer.WriteVarUInt((uint)session.ActorNumber);
        _writer.WriteString(session.Nickname);
        WireValues.WriteTableBody(_writer, session.Properties);
        SendReliableToRoom(room, except: session);
        _log.Info($"{session.Describe()} joined, {room.Members.Count} of {room.MaxPlayers} players");
    }

    /// <summary>Takes a member out: its objects and their buffered calls go, views it held go back, the master role passes on.</summary>
    private void RemoveFromRoom(ClientSession session, bool notifyLeaver)
    {
        var room = session.Room!;
        var actor = session.ActorNumber;
        room.Members.Remove(session);
        session.Room = null;
        session.ActorNumber = 0;
        session.Properties = new PropertyTable();
        MarkDirty(room);
        _log.Info($"actor {actor} left room {room.Name}, {room.Members.Count} players remain");

        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            _roomsByName.Remove(room.Name);
            _log.Info($"room {room.Name} closed");
        }
        else
        {
            if (room.MasterActor == actor)
            {
                var next = room.Members[0];
                foreach (var member in room.Members)
                {
                    if (member.ActorNumber < next.ActorNumber)
                    {
                        next = member;
                    }
                }
                room.MasterActor = next.ActorNumber;
            }
            CleanUpAfter(room, actor);
            _writer.Reset();
            _writer.WriteKind(MessageKind.PlayerLeft);
            _writer.WriteVarUInt((uint)actor);
            _writer.WriteVarUInt((uint)room.MasterActor);
            SendReliableToRoom(room, except: null);
        }

        if (notifyLeaver)
        {
            _writer.Reset();
            _writer.WriteKind(MessageKind.LeftRoom);
            SendReliable(session);
        }
    }

    private void CleanUpAfter(Room room, int actor)
    {
        _removedViewIds.Clear();
        foreach (var view in room.Views.Values)
        {
            if (view.CreatorActor == actor)
            {
                _removedViewIds.Add(view.ViewId);
            }
        }
        room.Buffer.RemoveAll(e => e.SenderActor == actor || _removedViewIds.Contains(e.ViewId));
        foreach (var viewId in _removedViewIds)
        {
            room.Views.Remove(viewId);
            _writer.Reset();
            _writer.WriteKind(MessageKind.ObjectRemoved);
            _writer.WriteVarUInt((uint)viewId);
            SendReliableToRoom(room, except: null);
        }
        foreach (var view in room.Views.Values)
        {
            if (view.OwnerActor == actor)
            {
                view.OwnerActor = view.CreatorActor;
                _writer.Reset();
                _writer.WriteKind(MessageKind.OwnershipChanged);
                _writer.WriteVarUInt((uint)view.ViewId);
                _writer.WriteVarUInt((uint)view.OwnerActor);
                _writer.WriteVarUInt((uint)actor);
                SendReliableToRoom(room, except: null);
            }
        }
    }

    /// <summary>Hidden rooms never reach the lobby, not even as removed entries.</summary>
    private void MarkDirty(Room room)
    {
        if (room.IsVisible)
        {
            _dirtyRooms.Add(room.Name);
        }
    }

    private void WriteRoomEntry(Room room)
    {
        _writer.WriteString(room.Name);
        _writer.WriteBool(false);
        _writer.WriteByte((byte)Math.Min(room.Members.Count, 255));
        _writer.WriteByte((byte)room.MaxPlayers);
        _writer.WriteBool(room.IsOpen);
        var listed = 0;
        foreach (var key in room.LobbyKeys)
        {
            listed += room.Properties.ContainsKey(key) ? 1 : 0;
        }
        _writer.WriteVarUInt((uint)listed);
        foreach (var key in room.LobbyKeys)
        {
            if (room.Properties.TryGetValue(key, out var value))
            {
                _writer.WriteString(key);
                WireValues.Write(_writer, value);
            }
        }
    }

    /// <summary>Sends the rooms changed since the last update to everyone in the lobby; gone or hidden rooms as removed entries.</summary>
    private void SendLobbyUpdate()
    {
        if (_dirtyRooms.Count == 0)
        {
            return;
        }
        if (_lobby.Count == 0)
        {
            _dirtyRooms.Clear();
            return;
        }
        _writer.Reset();
        _writer.WriteKind(MessageKind.RoomList);
        _writer.WriteBool(false);
        _writer.WriteVarUInt((uint)_dirtyRooms.Count);
        foreach (var name in _dirtyRooms)
        {
            if (_roomsByName.TryGetValue(name, out var room))
            {
                WriteRoomEntry(room);
            }
            else
            {
                _writer.WriteString(name);
                _writer.WriteBool(true);
            }
        }
        _dirtyRooms.Clear();
        foreach (var session in _lobby)
        {
            SendReliable(session);
        }
    }
}
