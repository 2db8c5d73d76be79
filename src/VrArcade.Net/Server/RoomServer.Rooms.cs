/*
 * Serves the lobby, the making, joining and leaving of rooms, and changes to room and player
 * properties and the level. Each handler reads its whole message before checking or changing
 * anything, then answers the sender and, where others are concerned, tells the room. Answers share
 * one writer: a message is composed into it and must be sent before the next is composed. A room
 * stands in both _rooms and _roomsByName, which have to change together. Changes mark a room's
 * name dirty, and a later lobby update sends those names through the same begin, add, end sequence
 * that builds the full list for someone entering the lobby.
 */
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
        // A client already in the lobby is not added twice, but it still gets the answer and a
        // fresh full list.
        if (!session.InLobby)
        {
            session.InLobby = true;
            _lobby.Add(session);
        }
        Compose(default(JoinedLobbyMessage));
        SendReliable(session);
        BeginRoomList(full: true, session);
        foreach (var room in _rooms)
        {
            if (room.IsVisible)
            {
                AddToRoomList(room, room.Name);
            }
        }
        AddRemoteRoomsToList();
        EndRoomList();
    }

    /// <summary>Answered even when the client was not in the lobby, so that its left-lobby callback always comes.</summary>
    private void HandleLeaveLobby(ClientSession session)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        Compose(default(LeftLobbyMessage));
        SendReliable(session);
    }

    /// <summary>
    /// With handedOver set, only this server's own rooms are checked for the name. Each refusal
    /// sends its own join failure, so the client gets an answer on those paths.
    /// </summary>
    private void HandleCreateRoom(ClientSession session, ref WireReader reader, bool handedOver = false)
    {
        var (name, maxPlayers, isOpen, isVisible, properties, lobbyKeys, playerProperties) = CreateRoomMessage.Read(ref reader);
        if (!MayJoin(session, MessageKind.CreateRoom))
        {
            return;
        }
        // A nameless request gets a generated name: "room-" and the 32 hex digits of a new GUID.
        if (name.Length == 0)
        {
            name = $"room-{Guid.NewGuid():N}";
        }
        if (_roomsByName.ContainsKey(name) || (!handedOver && NameTakenElsewhere(name)))
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.RoomExists, $"a room named {name} exists already");
            return;
        }
        if (_rooms.Count >= _settings.MaxRooms)
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.TooManyRooms, "the server has no room for more rooms");
            return;
        }
        // A new room and a new player start without properties, so both tables are measured
        // against an empty one. A null refusal means the properties are acceptable; otherwise it
        // is the text for the client.
        if ((PropertiesRefusal(new PropertyTable(), properties, lobbyKeys, "the room's") ?? PlayerPropertiesRefusal(playerProperties)) is { } tooBig)
        {
            SendJoinFailed(session, MessageKind.CreateRoom, ServiceErrorCode.BadRequest, tooBig);
            return;
        }
        // Packed again rather than passed on as read, because the name may have been generated
        // above.
        var request = new CreateRoomMessage(name, maxPlayers, isOpen, isVisible, properties, lobbyKeys, playerProperties);
        if (_directory is not null)
        {
            // With a directory the room is not made here; ClaimThenCreate takes over the request
            // and the method ends.
            ClaimThenCreate(session, request, handedOver);
            return;
        }
        MakeRoom(session, request);
    }

    /// <summary>
    /// Registers the room before its creator joins, and takes it out of both collections again if
    /// the join fails, so no room without members stays behind.
    /// </summary>
    private void MakeRoom(ClientSession session, in CreateRoomMessage request)
    {
        // Zero asks for the server's own limit, and a larger wish is cut down to it: with a server
        // limit of 20, a request for 0 gives 20, 8 gives 8 and 50 gives 20.
        var limit = request.MaxPlayers == 0 ? _settings.MaxPlayersPerRoom : Math.Min(request.MaxPlayers, _settings.MaxPlayersPerRoom);
        var room = new Room(request.Name, limit, request.IsOpen, request.IsVisible, request.Properties, request.LobbyKeys,
            new RoomBuffer(_settings.MaxBufferedEventsPerRoom, _settings.MaxBufferedBytesPerRoom));
        _rooms.Add(room);
        _roomsByName.Add(request.Name, room);
        // The creator joins like anyone else. The room has no master yet, so AddToRoom makes the
        // creator master. On failure the room was never marked dirty, so the lobby hears nothing
        // of it.
        if (AddToRoom(session, room, request.PlayerProperties, created: true, MessageKind.CreateRoom))
        {
            _log.Info($"room {request.Name} created by {session.Describe()} for {limit} players");
        }
        else
        {
            _rooms.Remove(room);
            _roomsByName.Remove(request.Name);
        }
    }

    private string? PlayerPropertiesRefusal(PropertyTable properties) => PropertiesRefusal(new PropertyTable(), properties, null, "the player's");

    /// <summary>
    /// Takes the first fitting room in the order of _rooms, with no attempt to balance or fill
    /// rooms. Other servers are tried only when no room here fits.
    /// </summary>
    private void HandleJoinRandom(ClientSession session, ref WireReader reader)
    {
        var (expected, expectedMaxPlayers, playerProperties) = JoinRandomRoomMessage.Read(ref reader);
        if (!MayJoin(session, MessageKind.JoinRandomRoom))
        {
            return;
        }
        if (PlayerPropertiesRefusal(playerProperties) is { } tooBig)
        {
            SendJoinFailed(session, MessageKind.JoinRandomRoom, ServiceErrorCode.BadRequest, tooBig);
            return;
        }
        foreach (var room in _rooms)
        {
            // An expected size of 0 accepts any size; otherwise it must equal the room's limit
            // exactly, which may be lower than its creator asked for.
            if (room.IsOpen && room.IsVisible && !room.IsFull
                && (expectedMaxPlayers == 0 || room.MaxPlayers == expectedMaxPlayers)
                && MatchesListedProperties(room, expected))
            {
                // The search ends here even if the join fails, because AddToRoom has then already
                // sent the failure and a second answer would follow.
                AddToRoom(session, room, playerProperties, created: false, MessageKind.JoinRandomRoom);
                return;
            }
        }
        if (JoinRandomElsewhere(session, expected, expectedMaxPlayers, playerProperties))
        {
            return;
        }
        SendJoinFailed(session, MessageKind.JoinRandomRoom, ServiceErrorCode.NoMatchFound, "No match found");
    }

    private void HandleJoinRoom(ClientSession session, ref WireReader reader, bool handedOver = false)
    {
        var (name, playerProperties) = JoinRoomMessage.Read(ref reader);
        if (!MayJoin(session, MessageKind.JoinRoom))
        {
            return;
        }
        if (!_roomsByName.TryGetValue(name, out var room))
        {
            // A request handed over to this server is not passed on again; if the room is not
            // here, the client is told so.
            if (handedOver || !JoinElsewhere(session, name, playerProperties))
            {
                SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomNotFound, $"no room named {name}");
            }
        }
        else if (!room.IsOpen)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomClosed, $"room {name} is closed");
        }
        else if (room.IsFull)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomFull, $"room {name} is full");
        }
        else if (PlayerPropertiesRefusal(playerProperties) is { } tooBig)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.BadRequest, tooBig);
        }
        else
        {
            AddToRoom(session, room, playerProperties, created: false, MessageKind.JoinRoom);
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

    /// <summary>
    /// Any member may change the room's properties, not just the master. The change goes to
    /// everyone including the sender, and carries only the changed keys with the sender's actor
    /// number.
    /// </summary>
    private void HandleSetRoomProperties(ClientSession session, ref WireReader reader)
    {
        var changes = SetRoomPropertiesMessage.Read(ref reader).Changes;
        if (!RequireRoom(session, MessageKind.SetRoomProperties, out var room))
        {
            return;
        }
        // Checked against the current table before merging, so a refused change leaves the room as
        // it was.
        if (PropertiesRefusal(room.Properties, changes, room.LobbyKeys, "the room's") is { } tooBig)
        {
            SendError(session, MessageKind.SetRoomProperties, ServiceErrorCode.BadRequest, tooBig);
            return;
        }
        room.Properties.Merge(changes);
        // The lobby entry is written from the room's properties and its lobby keys, so a change
        // here may alter what the lobby shows.
        MarkDirty(room);
        Compose(new RoomPropertiesChangedMessage(session.ActorNumber, changes));
        SendReliableToRoom(room, except: null);
    }

    /// <summary>
    /// Works like the room's properties, but does not mark the room dirty, since a lobby entry
    /// holds no player properties.
    /// </summary>
    private void HandleSetPlayerProperties(ClientSession session, ref WireReader reader)
    {
        var changes = SetPlayerPropertiesMessage.Read(ref reader).Changes;
        if (!RequireRoom(session, MessageKind.SetPlayerProperties, out var room))
        {
            return;
        }
        if (PropertiesRefusal(session.Properties, changes, null, "the player's") is { } tooBig)
        {
            SendError(session, MessageKind.SetPlayerProperties, ServiceErrorCode.BadRequest, tooBig);
            return;
        }
        session.Properties.Merge(changes);
        Compose(new PlayerPropertiesChangedMessage(session.ActorNumber, changes));
        SendReliableToRoom(room, except: null);
    }

    /// <summary>
    /// The level is kept on the room as well as announced, so that later joiners receive it in
    /// their join answer.
    /// </summary>
    private void HandleLoadLevel(ClientSession session, ref WireReader reader)
    {
        var level = LoadLevelMessage.Read(ref reader).Level;
        if (!RequireRoom(session, MessageKind.LoadLevel, out var room))
        {
            return;
        }
        // The value comes off the wire untyped; anything but a string or an int is refused, null
        // included.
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
        // The master is left out, as it is the one that asked for the level.
        SendReliableToRoom(room, except: session);
    }

    /// <summary>
    /// When this returns false the failure has already been sent, so callers just return. Being in
    /// the lobby is no obstacle; AddToRoom ends that.
    /// </summary>
    private bool MayJoin(ClientSession session, MessageKind request)
    {
        if (session.Room is null)
        {
            return true;
        }
        SendJoinFailed(session, request, ServiceErrorCode.NotAllowed, $"already in room {session.Room.Name}");
        return false;
    }

    /// <summary>
    /// A property counts only if the room lists its key for the lobby: a room with map = 2 does not
    /// match a search for map = 2 when "map" is missing from its lobby keys. An empty search
    /// matches every room.
    /// </summary>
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

    /// <summary>
    /// The request kind travels with the failure, so the client can tell which of its requests it
    /// answers.
    /// </summary>
    private void SendJoinFailed(ClientSession session, MessageKind request, ServiceErrorCode code, string message)
    {
        _log.Info($"{request} from {session.Describe()} failed: {message}");
        Compose(new JoinFailedMessage(request, (short)code, message));
        SendReliable(session);
    }

    /// <summary>
    /// Sends the joiner its answer first and only then makes it a member, so that no member exists whom nobody told;
    /// false (with a join failure sent) when the answer cannot be sent.
    /// </summary>
    private bool AddToRoom(ClientSession session, Room room, PropertyTable playerProperties, bool created, MessageKind request)
    {
        // Only read here and advanced after the answer is sent: if the next number is 4, a failed
        // join leaves 4 for the next joiner, and a successful one makes it 5.
        var actor = room.NextActorNumber;
        // Master 0 means the room has none yet, so the first to join takes the role.
        var master = room.MasterActor == 0 ? actor : room.MasterActor;
        Compose(JoinedRoomFor(room, actor, master, session.Nickname, playerProperties, created));
        if (!SendReliable(session))
        {
            SendJoinFailed(session, request, ServiceErrorCode.BadRequest, $"the state of room {room.Name} cannot be sent");
            return false;
        }
        // Entering a room ends lobby membership without a left-lobby message. The flag and the
        // list must change together.
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        room.NextActorNumber++;
        session.Room = room;
        session.ActorNumber = actor;
        session.Properties = playerProperties;
        room.Members.Add(session);
        room.MasterActor = master;
        MarkDirty(room);

        // The buffer follows at the transport's pace, shared by every joiner rather than queued whole for each.
        session.BufferCursor = 0;
        // The flag mirrors presence in _catchingUp; RemoveFromRoom relies on it to decide whether
        // there is an entry to remove.
        session.CatchingUp = true;
        _catchingUp.Add(session);
        FeedBuffer(session);

        // The joiner is left out because its join answer already lists it among the players.
        Compose(new PlayerEnteredMessage(session.ActorNumber, session.Nickname, session.Properties));
        SendReliableToRoom(room, except: session);
        _log.Info($"{session.Describe()} joined, {room.Members.Count} of {room.MaxPlayers} players");
        return true;
    }

    /// <summary>The answer to a joiner who will be <paramref name="actor"/>: the room as it will be with the joiner in it.</summary>
    private static JoinedRoomMessage JoinedRoomFor(Room room, int actor, int master, string nickname, PropertyTable properties, bool created)
    {
        // One place more than there are members, because the joiner is not in Members yet; it
        // takes the last place.
        var players = new JoinedPlayer[room.Members.Count + 1];
        for (var i = 0; i < room.Members.Count; i++)
        {
            var member = room.Members[i];
            players[i] = new JoinedPlayer(member.ActorNumber, member.Nickname, member.Properties);
        }
        players[^1] = new JoinedPlayer(actor, nickname, properties);
        var owners = new List<ViewOwner>();
        foreach (var view in room.Views.Values)
        {
            // Only views whose ownership has moved are sent: one created by actor 2 and held by 5
            // is listed, one still held by its creator is not.
            if (view.OwnerActor != view.CreatorActor)
            {
                owners.Add(new ViewOwner(view.ViewId, view.OwnerActor));
            }
        }
        // The player limit travels as one byte, which holds values up to 255.
        return new JoinedRoomMessage(created, room.Name, actor, master, (byte)room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, room.Level, players, [.. owners]);
    }

    /// <summary>Takes a member out: its objects and their buffered calls go, views it held go back, the master role passes on.</summary>
    private void RemoveFromRoom(ClientSession session, bool notifyLeaver)
    {
        // The session must be in a room. Room and actor number are copied first because the
        // session's own are cleared below but still needed for the messages.
        var room = session.Room!;
        var actor = session.ActorNumber;
        // Removed before anything is sent, so the broadcasts below skip the leaver and the
        // empty-room check sees the new count.
        room.Members.Remove(session);
        DropWaitingUpdates(session);
        if (session.CatchingUp)
        {
            session.CatchingUp = false;
            _catchingUp.Remove(session);
        }
        session.Room = null;
        session.ActorNumber = 0;
        session.Properties = new PropertyTable();
        // Marked even if the room is about to close: the name is what is kept, so the lobby can
        // still be sent a removed entry.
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
            // The role goes to the lowest actor number: of members 7, 3 and 5 it is 3. AddToRoom
            // hands out rising numbers, so that is whoever has been in longest.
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
            // Has to come before the player-left message is composed, since it composes and sends
            // messages of its own. Members thus hear of removed objects first, and then of the
            // departure together with the current master.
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

    /// <summary>
    /// First removes what the actor created, then hands back what it merely held. The order
    /// matters: every view the second loop sees was created by someone else, so it never returns a
    /// view to the leaver.
    /// </summary>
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
        // Drops what the actor sent, and also what others sent to views that are going, as those
        // calls would have no target left.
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
        // The directory is told of hidden rooms too; only the lobby's marks depend on visibility.
        if (_directory is not null)
        {
            _directoryDirty.Add(room.Name);
        }
        if (room.IsVisible)
        {
            _dirtyRooms.Add(room.Name);
        }
    }

    /// <summary>Sends the rooms changed since the last update to everyone in the lobby; gone or hidden rooms as removed entries.</summary>
    private void SendLobbyUpdate()
    {
        if (_dirtyRooms.Count == 0)
        {
            return;
        }
        // With nobody in the lobby the marks can go, because whoever enters later is sent the full
        // list.
        if (_lobby.Count == 0)
        {
            _dirtyRooms.Clear();
            return;
        }
        BeginRoomList(full: false, to: null);
        foreach (var name in _dirtyRooms)
        {
            AddListedRoom(name);
        }
        _dirtyRooms.Clear();
        EndRoomList();
    }

    /// <summary>Starts a room list for <paramref name="to"/> (everyone in the lobby when null); it goes out in bounded pieces.</summary>
    private void BeginRoomList(bool full, ClientSession? to)
    {
        // The list being built lives in fields, so only one can be under way: EndRoomList must be
        // called before the next begins.
        _listFull = full;
        _listRecipient = to;
        _listEntries.Reset();
        _listCount = 0;
    }

    /// <summary>A room's entry, or a removed entry when <paramref name="room"/> is null.</summary>
    private void AddToRoomList(Room? room, string name)
    {
        // Written to a buffer of its own first, so that its length is known before deciding which
        // piece it goes into.
        _listEntry.Reset();
        if (room is null)
        {
            RoomListMessage.WriteRemovedEntry(_listEntry, name);
        }
        else
        {
            RoomListMessage.WriteEntry(_listEntry, room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.Properties, room.LobbyKeys);
        }
        AppendListEntry();
    }

    private void AppendListEntry()
    {
        // Sends the current piece if the entry would push it over the limit: with a limit of 1000
        // bytes, 900 waiting and 200 to add, the 900 go out and the 200 start the next piece. The
        // count check lets an entry larger than the limit go alone instead of sending an empty
        // piece before it.
        if (_listCount > 0 && _listEntries.Length + _listEntry.Length > MaxRoomListPieceBytes)
        {
            SendRoomListPiece();
        }
        _listEntries.WriteRaw(_listEntry.WrittenSpan);
        _listCount++;
    }

    private void EndRoomList()
    {
        // A full list goes out even with no rooms in it, so that the client learns the lobby is
        // empty; an update without entries sends nothing.
        if (_listCount > 0 || _listFull)
        {
            SendRoomListPiece();
        }
        _listRecipient = null;
    }

    /// <summary>Only the first piece of a full list says so; the pieces after it add to it.</summary>
    private void SendRoomListPiece()
    {
        // The header holds the number of entries, known only once the piece is complete, which is
        // why the entries are gathered apart and copied in after it.
        _writer.Reset();
        RoomListMessage.WriteHeader(_writer, _listFull, _listCount);
        _writer.WriteRaw(_listEntries.WrittenSpan);
        if (_listRecipient is { } one)
        {
            SendReliable(one);
        }
        else
        {
            foreach (var session in _lobby)
            {
                SendReliable(session);
            }
        }
        _listFull = false;
        _listEntries.Reset();
        _listCount = 0;
    }
}
