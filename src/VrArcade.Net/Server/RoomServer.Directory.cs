using System.Diagnostics;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Server;

/// <summary>
/// The master role across nodes: with a shared directory, joins and creates that this node cannot serve itself go
/// to the node that holds the room, or that should hold the new one, with a signed hand-over ticket.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>A handed-over client reconnects within a second on loopback; the rest is slack for slow networks.</summary>
    private const int TicketLifetimeMs = 10_000;

    private readonly IRoomDirectory? _directory;
    private readonly HashSet<string> _directoryDirty = new(StringComparer.Ordinal);
    private readonly WireWriter _handOverWriter = new(512);
    private readonly UsedTickets _usedTickets = new();
    private int _handOvers;
    private DirectorySnapshot _seen = DirectorySnapshot.Empty;

    /// <summary>Clients this node sent to another node, by when and to which; they count there once they leave here.</summary>
    private readonly List<(long Ticks, ClientSession Session, string NodeId)> _handedOver = [];

    /// <summary>This node's id in the shared directory, or null when it runs alone.</summary>
    public string? NodeId => _directory?.NodeId;

    private void StartDirectory()
    {
        if (_directory is not null)
        {
            _directory.Start(_settings.PublicAddress, Port, PortCount);
            _log.Info($"node {_directory.NodeId} in the room directory as {_settings.PublicAddress}:{Port}");
        }
    }

    /// <summary>Publishes this node's changed rooms and load; brings changes of other nodes' rooms to the lobby.</summary>
    private void SyncDirectory()
    {
        if (_directory is null)
        {
            return;
        }
        FinishClaims();
        _directory.SetLoad(_establishedCount);
        foreach (var name in _directoryDirty)
        {
            if (_roomsByName.TryGetValue(name, out var room))
            {
                _directory.Publish(DirectoryRoom.Of(room, _directory.NodeId));
            }
            else
            {
                _directory.Remove(name);
            }
        }
        _directoryDirty.Clear();
        var snapshot = _directory.Snapshot;
        if (ReferenceEquals(snapshot, _seen))
        {
            return;
        }
        foreach (var (name, room) in snapshot.Rooms)
        {
            var before = _seen.Rooms.GetValueOrDefault(name);
            if ((room.IsVisible || before?.IsVisible == true) && (before is null || !before.Encode().AsSpan().SequenceEqual(room.Encode())))
            {
                _dirtyRooms.Add(name);
            }
        }
        foreach (var (name, before) in _seen.Rooms)
        {
            if (before.IsVisible && !snapshot.Rooms.ContainsKey(name))
            {
                _dirtyRooms.Add(name);
            }
        }
        _seen = snapshot;
    }

    private void LeaveDirectory()
    {
        _directory?.Leave();
    }

    /// <summary>The lobby entry of a room here or on another node, or a removed entry.</summary>
    private void AddListedRoom(string name)
    {
        if (_roomsByName.TryGetValue(name, out var room))
        {
            AddToRoomList(room, name);
        }
        else if (_seen.Rooms.TryGetValue(name, out var remote) && remote.IsVisible)
        {
            AddToRoomList(remote);
        }
        else
        {
            AddToRoomList(null, name);
        }
    }

    private void AddRemoteRoomsToList()
    {
        foreach (var room in _seen.Rooms.Values)
        {
            if (room.IsVisible && !_roomsByName.ContainsKey(room.Name))
            {
                AddToRoomList(room);
            }
        }
    }

    private void AddToRoomList(DirectoryRoom room)
    {
        _listEntry.Reset();
        RoomListMessage.WriteEntry(_listEntry, room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.LobbyProperties, null);
        AppendListEntry();
    }

    private bool NameTakenElsewhere(string name) => _seen.Rooms.ContainsKey(name);

    /// <summary>Another node's room by that name, joinable: the client is sent there. False when no node lists it.</summary>
    private bool JoinElsewhere(ClientSession session, string name, PropertyTable playerProperties)
    {
        if (!_seen.Rooms.TryGetValue(name, out var room))
        {
            return false;
        }
        if (!room.IsOpen)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomClosed, $"room {name} is closed");
        }
        else if (room.IsFull)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomFull, $"room {name} is full");
        }
        else
        {
            SendToRoom(session, room, playerProperties);
        }
        return true;
    }

    private bool JoinRandomElsewhere(ClientSession session, PropertyTable expected, byte expectedMaxPlayers, PropertyTable playerProperties)
    {
        foreach (var room in _seen.Rooms.Values)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull
                && (expectedMaxPlayers == 0 || room.MaxPlayers == expectedMaxPlayers)
                && MatchesLobbyProperties(room.LobbyProperties, expected))
            {
                SendToRoom(session, room, playerProperties);
                return true;
            }
        }
        return false;
    }

    private static bool MatchesLobbyProperties(PropertyTable listed, PropertyTable expected)
    {
        foreach (var (key, value) in expected)
        {
            if (!listed.TryGetValue(key, out var actual) || !WireValues.ValuesEqual(actual, value))
            {
                return false;
            }
        }
        return true;
    }

    private void SendToRoom(ClientSession session, DirectoryRoom room, PropertyTable playerProperties)
    {
        var node = FindNode(room.NodeId);
        if (node is null)
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.RoomNotFound, $"the node holding room {room.Name} is gone");
            return;
        }
        _handOverWriter.Reset();
        new JoinRoomMessage(room.Name, playerProperties).Write(_handOverWriter);
        HandOver(session, node, $"to room {room.Name}");
    }

    private void HandOver(ClientSession session, DirectoryNode node, string what)
    {
        var ticket = HandOverTicket.Issue(_settings.DirectorySecret, node.NodeId, _handOverWriter.WrittenSpan, DateTimeOffset.UtcNow.AddMilliseconds(TicketLifetimeMs));
        // The other node's sockets in turn, as its own clients spread over them, so that no one socket's send thread carries every newcomer.
        var port = node.Port + (_handOvers++ & int.MaxValue) % node.PortCount;
        Compose(new HandOverMessage(node.Address, port, ticket));
        SendReliable(session);
        ForgetDepartedHandOvers();
        _handedOver.Add((Stopwatch.GetTimestamp(), session, node.NodeId));
        _log.Info($"{session.Describe()} handed over to node {node.NodeId} at {node.Address}:{port} {what}");
    }

    /// <summary>
    /// The node with the fewest players, when that is not this one (ties stay here). A client this node sent on
    /// stays connected here until its new connection is up, and only then shows in its new node's load: until it
    /// leaves it counts on that node rather than on this one, so a burst of creates spreads over the nodes instead
    /// of all going to the one that looked emptiest when it began.
    /// </summary>
    private DirectoryNode? LeastLoadedNode()
    {
        ForgetDepartedHandOvers();
        DirectoryNode? best = null;
        // Creates still waiting for their claim go where they were placed, like those already sent on.
        var bestLoad = _establishedCount - _handedOver.Count;
        foreach (var pending in _pendingClaims)
        {
            bestLoad -= pending.Target is null ? 0 : 1;
        }
        foreach (var node in _seen.Nodes)
        {
            if (node.NodeId == _directory!.NodeId)
            {
                continue;
            }
            var load = node.Load;
            foreach (var (_, _, nodeId) in _handedOver)
            {
                load += nodeId == node.NodeId ? 1 : 0;
            }
            foreach (var pending in _pendingClaims)
            {
                load += pending.Target?.NodeId == node.NodeId ? 1 : 0;
            }
            if (load < bestLoad)
            {
                best = node;
                bestLoad = load;
            }
        }
        return best;
    }

    /// <summary>Drops the clients sent on that have left, and those that stayed past their ticket's lifetime (their hand-over failed).</summary>
    private void ForgetDepartedHandOvers()
    {
        var oldest = Stopwatch.GetTimestamp() - TicketLifetimeMs * Stopwatch.Frequency / 1000;
        var kept = 0;
        for (var i = 0; i < _handedOver.Count; i++)
        {
            var entry = _handedOver[i];
            if (entry.Session.Peer.Tag == entry.Session && entry.Ticks >= oldest)
            {
                _handedOver[kept++] = entry;
            }
        }
        _handedOver.RemoveRange(kept, _handedOver.Count - kept);
    }

    private DirectoryNode? FindNode(string nodeId)
    {
        foreach (var node in _seen.Nodes)
        {
            if (node.NodeId == nodeId)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>A client another node sent here: the request its ticket carries is served on this node, never passed on.</summary>
    private void HandleRedeemTicket(ClientSession session, ref WireReader reader)
    {
        var ticket = RedeemTicketMessage.Read(ref reader).Ticket;
        var refusal = "this server takes no hand-overs";
        var now = DateTimeOffset.UtcNow;
        var redeemed = _directory is null
            ? null
            : HandOverTicket.Redeem(_settings.DirectorySecret, _directory.NodeId, ticket, now, out refusal);
        if (redeemed is not { } valid || !_usedTickets.TryUse(valid, now.ToUnixTimeMilliseconds()))
        {
            SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.NotAllowed, redeemed is null ? refusal : "the hand-over ticket has been used already");
            return;
        }
        var inner = new WireReader(valid.Request);
        switch (inner.ReadKind())
        {
            case MessageKind.CreateRoom:
                HandleCreateRoom(session, ref inner, handedOver: true);
                break;
            case MessageKind.JoinRoom:
                HandleJoinRoom(session, ref inner, handedOver: true);
                break;
            default:
                SendJoinFailed(session, MessageKind.JoinRoom, ServiceErrorCode.BadRequest, "the hand-over ticket carries no join");
                break;
        }
    }
}
