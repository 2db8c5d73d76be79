using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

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
        Compose(default(JoinedLobbyMessage));
        SendReliable(session);
        var visible = 0;
        foreach (var room in _rooms)
        {
            visible += room.IsVisible ? 1 : 0;
        }
        _writer.Reset();
        RoomListMessage.WriteHeader(_writer, full: true, visible);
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
        Compose(default(LeftLobbyMessage));
        SendReliable(session);
    }

    private void HandleCreateRoom(ClientSession session, ref WireReader reader)
    {
        var (name, maxPlayers, isOpen, isVisible, properties, lobbyKeys, playerProperties) = CreateRoomMessage.Read(ref reader);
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
        var (expected, expectedMaxPlayers, playerProperties) = JoinRandomRoomMessage.Read(ref reader);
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
        var (name, playerProperties) = JoinRoomMessage.Read(ref reader);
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
        var changes = SetRoomPropertiesMessage.Read(ref reader).Changes;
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
        Compose(new RoomPropertiesChangedMessage(session.ActorNumber, changes));
        SendReliableToRoom(room, except: null);
    }

    private void HandleSetPlayerProperties(ClientSession session, ref WireReader reader)
    {
        var changes = SetPlayerPropertiesMessage.Read(ref reader).Changes;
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
        Compose(new PlayerPropertiesChangedMessage(session.ActorNumber, changes));
        SendReliableToRoom(room, except: null);
    }

    private void HandleLoadLevel(ClientSession session, ref WireReader reader)
    {
        var level = LoadLevelMessage.Read(ref reader).Level;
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
        Compose(new LevelChangedMessage(level));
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
        Compose(new JoinFailedMessage(request, (short)code, message));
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

        Compose(JoinedRoomFor(session, room, created));
        SendReliable(session);

        foreach (var buffered in room.Buffer)
        {
            SendReliable(session, buffered.Message);
        }

        Compose(new PlayerEnteredMessage(session.ActorNumber, session.Nickname, session.Properties));
        SendReliableToRoom(room, except: session);
        _log.Info($"{session.Describe()} joined, {room.Members.Count} of {room.MaxPlayers} players");
    }

    private static JoinedRoomMessage JoinedRoomFor(ClientSession session, Room room, bool created)
    {
        var players = new JoinedPlayer[room.Members.Count];
        for (var i = 0; i < players.Length; i++)
        {
            var member = room.Members[i];
            players[i] = new JoinedPlayer(member.ActorNumber, member.Nickname, member.Properties);
        }
        var owners = new List<ViewOwner>();
        foreach (var view in room.Views.Values)
        {
            if (view.OwnerActor != view.CreatorActor)
            {
                owners.Add(new ViewOwner(view.ViewId, view.OwnerActor));
            }
        }
        return new JoinedRoomMessage(created, room.Name, session.ActorNumber, room.MasterActor, (byte)room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.Level, players, [.. owners]);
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
            Compose(new PlayerLeftMessage(actor, room.MasterActor));
            SendReliableToRoom(room, except: null);
        }

        if (notifyLeaver)
        {
            Compose(default(LeftRoomMessage));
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
            // One removal per object: its children's views go with it.
            if (room.Views.Remove(viewId, out var removed) && removed.ObjectId == viewId)
            {
                Compose(new ObjectRemovedMessage(viewId));
                SendReliableToRoom(room, except: null);
            }
        }
        foreach (var view in room.Views.Values)
        {
            if (view.OwnerActor == actor)
            {
                view.OwnerActor = view.CreatorActor;
                Compose(new OwnershipChangedMessage(view.ViewId, view.OwnerActor, actor));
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

    private void WriteRoomEntry(Room room) =>
        RoomListMessage.WriteEntry(_writer, room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.Properties, room.LobbyKeys);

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
        RoomListMessage.WriteHeader(_writer, full: false, _dirtyRooms.Count);
        foreach (var name in _dirtyRooms)
        {
            if (_roomsByName.TryGetValue(name, out var room))
            {
                WriteRoomEntry(room);
            }
            else
            {
                RoomListMessage.WriteRemovedEntry(_writer, name);
            }
        }
        _dirtyRooms.Clear();
        foreach (var session in _lobby)
        {
            SendReliable(session);
        }
    }
}
