/*
 * Turns client callbacks into text lines in Events, which tests wait on with Has, count with Count
 * or compare as a whole list. The lines are matched word for word elsewhere, so changing a format
 * here breaks the tests that quote it. Rooms, Streams and Disconnect keep values that a line would
 * lose, and they are filled before the matching line is added, so a test that sees the line also
 * finds the value. The collections have no locking, so callbacks and reads belong on one thread.
 */
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

/// <summary>Writes every callback as a line, in order, and keeps the values tests look at.</summary>
internal sealed class RecordingListener : IRoomClientListener
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// The lobby as merged from the updates so far, not the last update alone. Names are compared
    /// ordinally, so case matters.
    /// </summary>
    public Dictionary<string, RoomEntry> Rooms { get; } = new(StringComparer.Ordinal);

    public List<(int ViewId, int Sender, double SentTime, byte[] Values)> Streams { get; } = [];

    /// <summary>
    /// Null until the first disconnect; a later one overwrites it.
    /// </summary>
    public (DisconnectCause Cause, string Reason)? Disconnect { get; private set; }

    public bool Has(string line) => Events.Contains(line);

    /// <summary>
    /// Matches by prefix alone, so Count("left") takes in "left lobby" as well as "left".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnected() => Events.Add("connected");

    public void OnConnectedToMaster() => Events.Add("master");

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        Disconnect = (cause, reason);
        Events.Add($"disconnected {cause}");
    }

    public void OnJoinedLobby() => Events.Add("lobby");

    public void OnLeftLobby() => Events.Add("left lobby");

    public void OnRoomListUpdate(IReadOnlyList<RoomEntry> rooms)
    {
        foreach (var room in rooms)
        {
            // An update carries changes: an entry marked removed takes its room out, and any other
            // adds the room or replaces what was known of it.
            if (room.RemovedFromList)
            {
                Rooms.Remove(room.Name);
            }
            else
            {
                Rooms[room.Name] = room;
            }
        }
        Events.Add("room list");
    }

    public void OnCreatedRoom() => Events.Add("created");

    /// <summary>
    /// The cast prints the code's enum name, such as DirectoryUnavailable; a code without a name
    /// prints as its number.
    /// </summary>
    public void OnCreateRoomFailed(short returnCode, string message) => Events.Add($"create failed {(ServiceErrorCode)returnCode}");

    public void OnJoinedRoom() => Events.Add("joined");

    public void OnJoinRoomFailed(short returnCode, string message) => Events.Add($"join failed {(ServiceErrorCode)returnCode}");

    public void OnJoinRandomFailed(short returnCode, string message) => Events.Add($"random failed {(ServiceErrorCode)returnCode} {message}");

    public void OnLeftRoom() => Events.Add("left");

    public void OnPlayerEnteredRoom(RoomPlayer player) => Events.Add($"entered {player.ActorNumber} {player.Nickname}");

    public void OnPlayerLeftRoom(RoomPlayer player) => Events.Add($"player left {player.ActorNumber}");

    public void OnMasterClientSwitched(RoomPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");

    public void OnRoomPropertiesUpdate(PropertyTable changed)
    {
        // One line per changed key, so a change of two keys gives two lines and an empty table
        // gives none.
        foreach (var (key, value) in changed)
        {
            Events.Add($"room property {key}={value}");
        }
    }

    public void OnPlayerPropertiesUpdate(RoomPlayer player, PropertyTable changed)
    {
        foreach (var (key, value) in changed)
        {
            Events.Add($"player property {player.ActorNumber} {key}={value}");
        }
    }

    public void OnObjectCreated(NetObjectInfo info) => Events.Add($"object {info.ViewId} {info.TemplateName} owner {info.OwnerActor}");

    public void OnObjectRemoved(NetObjectInfo info) => Events.Add($"removed {info.ViewId}");

    /// <summary>
    /// The arguments are joined by commas, giving "call 5 Say(2) from 1", or "Say()" without
    /// arguments. With no sender, nothing follows "from".
    /// </summary>
    public void OnRemoteCall(int viewId, RoomPlayer? sender, string method, object?[] arguments) =>
        Events.Add($"call {viewId} {method}({string.Join(",", arguments)}) from {sender?.ActorNumber}");

    public void OnOwnershipRequest(int viewId, RoomPlayer requester) => Events.Add($"ownership request {viewId} from {requester.ActorNumber}");

    public void OnOwnershipTransferred(int viewId, RoomPlayer? previousOwner) => Events.Add($"ownership transferred {viewId} from {previousOwner?.ActorNumber}");

    public void OnOwnershipTransferFailed(int viewId, RoomPlayer? sender) => Events.Add($"ownership failed {viewId} by {sender?.ActorNumber}");

    public void OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values)
    {
        // A span cannot be kept in a list, so its bytes are copied. Actor 0 stands for an update
        // without a sender.
        Streams.Add((viewId, sender?.ActorNumber ?? 0, sentServiceTime, values.ToArray()));
        Events.Add($"stream {viewId}");
    }

    public void OnVoiceFrame(int viewId, RoomPlayer sender, ReadOnlySpan<byte> frame) =>
        Events.Add($"voice {viewId} from {sender.ActorNumber}: {string.Join(",", frame.ToArray())}");

    public void OnLevelChanged(object level) => Events.Add($"level {level}");

    public void OnServiceError(string request, short code, string message) => Events.Add($"error {request} {(ServiceErrorCode)code}");
}
