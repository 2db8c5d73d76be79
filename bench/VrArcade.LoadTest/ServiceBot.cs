/*
 * Acts as one client of the room service and measures how long poses take to reach it. Start
 * connects; the callbacks then lead from OnConnectedToMaster to joining the room, or creating it
 * if it is not found, and on to OnJoinedRoom, which sets Ready. Tick polls the client, starts a
 * reconnect that is due and, once Ready, sends a pose whose first value is the send time.
 * OnStreamUpdate takes that value back out at the receiving bot, so nowMs must come from
 * LoadClock.
 */
using System.Numerics;
using VrArcade.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.LoadTest;

/// <summary>A player of the room service that streams the avatar pose: 8 vectors and 6 quaternions per update.</summary>
internal sealed class ServiceBot : IBot, IRoomClientListener
{
    /// <summary>Connects tried in all before a bot gives up; between them it waits 0.5 s, doubling up to 8 s, with jitter.</summary>
    public const int MaxConnectTries = 6;

    private const int SequencedHeaderBytes = 4;
    private const double FirstRetryMs = 500;
    private const double LongestRetryMs = 8000;
    private readonly Random _random;
    private int _connectTries;
    /// <summary>
    /// NaN means that no reconnect is pending.
    /// </summary>
    private double _retryAtMs = double.NaN;
    private readonly RoomClient _client;
    private readonly string _roomName;
    private readonly byte _roomSize;
    private readonly double _intervalMs;
    private readonly IServiceLog _log;
    private LatencyHistogram? _histogram;
    private bool _measuring;
    private double _nextSendMs;
    private int _viewId;

    public ServiceBot(ClientSettings settings, IServiceLog log, string roomName, int roomSize, double rate, double phase, int seed = 0)
    {
        // Drives only the retry jitter. Bots with the same seed draw the same jitter, so different
        // seeds are what spreads their reconnects.
        _random = new Random(seed);
        _log = log;
        _client = new RoomClient(settings, log) { Listener = this, Nickname = "bot" };
        _roomName = roomName;
        // The limit is stored as a byte: 300 is capped at 255, where a bare cast would wrap it to
        // 44.
        _roomSize = (byte)Math.Min(roomSize, 255);
        _intervalMs = 1000.0 / rate;
        _nextSendMs = phase * _intervalMs;
    }

    public bool Ready { get; private set; }

    public long Sent { get; private set; }

    public long Received { get; private set; }

    public int PoseBytes { get; private set; }

    public List<double> CpuSamples { get; } = [];

    /// <summary>Connects tried again after a refusal or no answer.</summary>
    public int ConnectRetries => Math.Max(0, _connectTries - 1);

    /// <summary>
    /// Set when the last allowed connect fails before the room is joined; no further retry is
    /// scheduled then.
    /// </summary>
    public bool GaveUp { get; private set; }

    public void Start()
    {
        _connectTries++;
        _client.Connect();
    }

    public void Stop() => _client.Dispose();

    public void RequestStats() => _client.RequestServerStats();

    public void Tick(double nowMs, bool measuring, LatencyHistogram histogram)
    {
        _measuring = measuring;
        _histogram = histogram;
        _client.Poll();
        if (!double.IsNaN(_retryAtMs) && nowMs >= _retryAtMs)
        {
            // Cleared before Start, so that a disconnect during the new attempt can set the next
            // wait without having it wiped here.
            _retryAtMs = double.NaN;
            Start();
        }
        if (!Ready || nowMs < _nextSendMs)
        {
            return;
        }
        // The schedule stands still until the bot is Ready, and the second bound drops that
        // backlog. Joining at 5000 ms with a 50 ms interval puts the next send at 4950, then at
        // 5000, so two quick sends follow before the steady pace returns.
        _nextSendMs = Math.Max(_nextSendMs + _intervalMs, nowMs - _intervalMs);
        var writer = _client.BeginStream(_viewId);
        // The pose of an avatar: player, main avatar, head, body, left and right hand; the first value carries the send time.
        WritePart(writer, new Vector3((float)nowMs, 1.6f, 0.3f), true);
        WritePart(writer, new Vector3(0, 1.7f, 0), true);
        WritePart(writer, Vector3.Zero, false);
        WritePart(writer, Vector3.Zero, false);
        WritePart(writer, new Vector3(-0.3f, 1.2f, 0.4f), true);
        WritePart(writer, new Vector3(0.3f, 1.2f, 0.4f), true);
        var bytes = _client.SendStream();
        PoseBytes = bytes + SequencedHeaderBytes;
        if (measuring)
        {
            Sent++;
        }
    }

    private static void WritePart(WireWriter writer, Vector3 position, bool withPosition)
    {
        // A position brings a second, constant vector with it, so the four parts sent with one
        // make up the 8 vectors.
        if (withPosition)
        {
            WireValues.Write(writer, position);
            WireValues.Write(writer, new Vector3(0.01f, 0, 0));
        }
        WireValues.Write(writer, Quaternion.Identity);
    }

    public void OnConnectedToMaster() => _client.JoinRoom(_roomName);

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        if ((ServiceErrorCode)returnCode == ServiceErrorCode.RoomNotFound)
        {
            _client.CreateRoom(_roomName, new RoomOptions { MaxPlayers = _roomSize });
        }
        else
        {
            _log.Error($"bot could not join {_roomName}: {message}");
        }
    }

    /// <summary>
    /// Another bot may have made the room between the failed join and this create, so join again;
    /// if it is still not found, OnJoinRoomFailed comes back to creating it.
    /// </summary>
    public void OnCreateRoomFailed(short returnCode, string message) => _client.JoinRoom(_roomName);

    public void OnJoinedRoom()
    {
        // Must be known before Ready is set, since Tick opens its stream on this view.
        _viewId = _client.Instantiate("Bot", Vector3.Zero, Quaternion.Identity, 0, null)!.ViewId;
        Ready = true;
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (!Ready && cause is not (DisconnectCause.ClientDisconnect or DisconnectCause.UnknownApplication
                or DisconnectCause.ApplicationVersionMismatch or DisconnectCause.ProtocolVersionMismatch))
        {
            // Not yet in: refused for now, no answer in time, or forgotten by a busy server. Back off and try again, a
            // bounded number of times; a wrong identity would only be refused again.
            if (_connectTries < MaxConnectTries)
            {
                // Doubles with each try: 500 ms after the first, then 1000, 2000, 4000, and 8000
                // after the fifth.
                var wait = Math.Min(LongestRetryMs, FirstRetryMs * (1 << (_connectTries - 1)));
                // The factor runs from 0.75 to 1.25, so 500 ms becomes 375 to 625 and bots refused
                // together do not all come back together.
                _retryAtMs = LoadClock.NowMs + wait * (0.75 + 0.5 * _random.NextDouble());
                return;
            }
            GaveUp = true;
        }
        Ready = false;
        _log.Error($"bot disconnected: {cause} {reason}");
    }

    public void OnStreamUpdate(int viewId, RoomPlayer? sender, double sentServiceTime, ReadOnlySpan<byte> values)
    {
        var reader = new WireReader(values);
        WireValues.ExpectType(ref reader, WireType.Vector3);
        // Depends on the order in Tick: the first vector written there has the send time as its X.
        // The rest of the pose is not read.
        var sentMs = reader.ReadVector3().X;
        if (!LoadClock.Counts(sentMs, _measuring))
        {
            return;
        }
        Received++;
        _histogram!.Add(LoadClock.NowMs - sentMs);
    }

    public void OnServerStats(int connectedClients, int rooms, double messagesInPerSecond, double messagesOutPerSecond, double cpuPercent) =>
        CpuSamples.Add(cpuPercent);
}
