using System.Diagnostics;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.LoadTest.MultiNode;

/// <summary>
/// A player that connects to a given node and joins a room by name while the bots stream, then leaves: how long
/// from connecting to the joined answer, and whether (and how long) it was handed over to the node holding the room.
/// </summary>
internal sealed class HandOverProbe : IRoomClientListener, IDisposable
{
    private readonly RoomClient _client;
    private readonly string _roomName;
    private long _startTicks;

    public HandOverProbe(ClientSettings settings, IServiceLog log, string roomName)
    {
        _client = new RoomClient(settings, log) { Listener = this, Nickname = "probe" };
        _roomName = roomName;
    }

    public bool Done { get; private set; }

    public bool Failed => FailReason is not null;

    public string? FailReason { get; private set; }

    /// <summary>From the connect to the joined answer.</summary>
    public TimeSpan JoinTime { get; private set; }

    /// <summary>Zero when the first node held the room; else from the hand-over message to the joined answer.</summary>
    public TimeSpan HandOverTime { get; private set; }

    public void Start()
    {
        _startTicks = Stopwatch.GetTimestamp();
        if (!_client.Connect())
        {
            FailReason = "cannot connect";
            Done = true;
        }
    }

    public void Poll() => _client.Poll();

    public void OnConnectedToMaster() => _client.JoinRoom(_roomName);

    public void OnJoinedRoom()
    {
        JoinTime = Stopwatch.GetElapsedTime(_startTicks);
        HandOverTime = _client.LastHandOverTime;
        Done = true;
    }

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        FailReason = $"join failed: {message}";
        Done = true;
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (!Done)
        {
            FailReason = $"disconnected: {cause} {reason}";
            Done = true;
        }
    }

    public void Dispose() => _client.Dispose();
}
