using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Client;

/// <summary>
/// A connection to the room server. Nothing is reported between polls: <see cref="Poll"/> delivers queued
/// events to <see cref="Listener"/> on the polling thread, which is the game's main thread. Not thread-safe:
/// use one client from one thread.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private const int QuickPings = 8;
    private const double QuickPingInterval = 0.05;

    private readonly ClientSettings _settings;
    private readonly IServiceLog _log;
    private readonly NetManager _manager;
    private readonly WireWriter _writer = new(512);
    private readonly WireWriter _streamWriter = new(256);
    private readonly WireWriter _localWriter = new(128);
    private readonly WireWriter _scratch = new(256);
    private readonly Queue<byte[]> _held = new();
    private readonly ServiceClock _clock = new();
    private NetPeer? _peer;
    private long _lastPollTicks;
    private double _nextPingAt;
    private int _pingsSent;
    private int _nextViewNumber = 1;
    private bool _streamOpen;
    private bool _polling;
    private bool _masterArrivalDue;

    public RoomClient(ClientSettings settings, IServiceLog log)
    {
        _settings = settings;
        _log = new EscapingServiceLog(log);
        _manager = new NetManager(new TransportListener(this))
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            AutoRecycle = true,
            UpdateTime = 5,
            IPv6Enabled = false,
            // A request every 200 ms, for as long as the connect may wait.
            MaxConnectAttempts = Math.Max(1, settings.ConnectTimeoutMs / 200),
            ReconnectDelay = 200,
        };
        LocalPlayer = new RoomPlayer(0, "", new PropertyTable(), isLocal: true);
    }

    public IRoomClientListener? Listener { get; set; }

    public ClientSettings Settings => _settings;

    public ClientState State { get; private set; }

    /// <summary>On the master role or in a room: requests can be made.</summary>
    public bool IsConnectedAndReady => State is ClientState.OnMaster or ClientState.InRoom;

    public bool InLobby { get; private set; }

    /// <summary>The local player; its custom properties stay on the client across rooms and are carried into the next room joined.</summary>
    public RoomPlayer LocalPlayer { get; }

    /// <summary>Kept exactly as set (empty, spaces only or long), up to <see cref="ProtocolInfo.MaxNicknameLength"/> characters.</summary>
    public string Nickname
    {
        get => LocalPlayer.Nickname;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > ProtocolInfo.MaxNicknameLength)
            {
                _log.Warning($"nickname of {value.Length} characters cut to {ProtocolInfo.MaxNicknameLength}");
                value = value[..ProtocolInfo.MaxNicknameLength];
            }
            LocalPlayer.Nickname = value;
            if (_peer is not null && State >= ClientState.Connected)
            {
                SendNickname();
            }
        }
    }

    public RoomState? CurrentRoom { get; private set; }

    /// <summary>The server's clock in seconds, estimated from round trips; the same on every client within a few milliseconds.</summary>
    public double ServiceTime => _clock.ServiceTime;

    public double RoundTripTime => _clock.RoundTripTime;

    internal int ClockSamples => _clock.Samples;

    internal int HeldCount => _held.Count;

    /// <summary>
    /// While true, received messages and connection events are kept, not delivered; they are delivered in order at
    /// the next poll after it turns false. A level load sets it so that callbacks reach the new scene.
    /// </summary>
    public bool IsDispatchPaused { get; set; }

    /// <summary>Connects with the stored settings; refused with a warning while connecting or connected.</summary>
    public bool Connect()
    {
        if (State != ClientState.Disconnected)
        {
            _log.Warning($"Connect refused: the client is already connecting or connected ({State})");
            return false;
        }
        if (!_manager.IsRunning)
        {
            var started = _settings.ManualTransport
                ? _manager.StartInManualMode(_settings.LocalAddress, IPAddress.IPv6None, 0)
                : _manager.Start(_settings.LocalAddress, IPAddress.IPv6None, 0);
            if (!started)
            {
                _log.Error("Connect failed: no local UDP socket");
                return false;
            }
            _lastPollTicks = Stopwatch.GetTimestamp();
        }
        IPAddress address;
        try
        {
            address = IPAddress.TryParse(_settings.ServerHost, out var parsed)
                ? parsed
                : Array.Find(Dns.GetHostAddresses(_settings.ServerHost), a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    ?? throw new IOException("no IPv4 address");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            _log.Error($"Connect failed: cannot resolve {_settings.ServerHost}: {e.Message}");
            return false;
        }
        _writer.Reset();
        new Handshake(ProtocolInfo.Version, _settings.AppId, _settings.AppVersion).Write(_writer);
        // A server with several sockets spreads its clients over them; any one serves every room.
        var port = _settings.ServerPort + Random.Shared.Next(Math.Max(1, _settings.ServerPortCount));
        _peer = _manager.Connect(new IPEndPoint(address, port), _writer.WrittenSpan);
        if (_peer is null)
        {
            _log.Error($"Connect failed: cannot connect to {address}:{port}");
            return false;
        }
        State = ClientState.Connecting;
        _clock.Reset();
        Flush();
        return true;
    }

    /// <summary>Ends the connection; <see cref="IRoomClientListener.OnDisconnected"/> follows at a later poll.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected || _peer is null)
        {
            _log.Warning("Disconnect ignored: not connected");
            return;
        }
        State = ClientState.Disconnecting;
        _peer.Disconnect();
        Flush();
    }

    /// <summary>Delivers what has arrived, then sends what is due. Call once per frame.</summary>
    public void Poll()
    {
        _polling = true;
        try
        {
            PollTransport();
        }
        finally
        {
            _polling = false;
        }
    }

    private void PollTransport()
    {
        DeliverHeld();
        if (_settings.ManualTransport && _manager.IsRunning)
        {
            var now = Stopwatch.GetTimestamp();
            // As on the server: a late poll has not yet read what the server sent meanwhile, so it counts at most part of the timeout.
            _manager.ManualUpdate(Math.Min((float)Stopwatch.GetElapsedTime(_lastPollTicks, now).TotalMilliseconds, _settings.DisconnectTimeoutMs / 4f));
            _lastPollTicks = now;
        }
        _manager.PollEvents();
        if (State >= ClientState.OnMaster && State != ClientState.Disconnecting && _clock.LocalTime >= _nextPingAt)
        {
            SendPing();
        }
        if (_settings.ManualTransport && _manager.IsRunning)
        {
            _manager.ManualUpdate(0);
        }
    }

    public void Dispose()
    {
        _manager.Stop(true);
        State = ClientState.Disconnected;
    }

    /// <summary>Drops the socket without a goodbye, as a killed process would; the server notices only by timeout.</summary>
    internal void Abandon()
    {
        _manager.Stop(false);
        _peer = null;
        State = ClientState.Disconnected;
        CurrentRoom = null;
    }

    private void DeliverHeld()
    {
        if (_masterArrivalDue && !IsDispatchPaused)
        {
            ReportMasterArrival();
        }
        while (!IsDispatchPaused && !_masterArrivalDue && _held.Count > 0)
        {
            Dispatch(_held.Dequeue());
        }
    }

    private void Receive(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0)
        {
            return;
        }
        var kind = (MessageKind)message[0];
        if (kind is MessageKind.StreamBatch)
        {
            ReceiveBatch(message);
        }
        else if (kind is MessageKind.Pong)
        {
            Dispatch(message);
        }
        else if (IsDispatchPaused || _masterArrivalDue || _held.Count > 0)
        {
            _held.Enqueue(message.ToArray());
        }
        else
        {
            Dispatch(message);
        }
    }

    /// <summary>The server's updates of one pass, taken one by one; nothing is taken from a batch whose sizes do not add up.</summary>
    private void ReceiveBatch(ReadOnlySpan<byte> message)
    {
        try
        {
            var reader = new WireReader(message);
            reader.ReadKind();
            StreamBatchMessage.Read(ref reader);
        }
        catch (WireFormatException e)
        {
            _log.Error($"dropped a malformed {MessageKind.StreamBatch} from the server: {e.Message}");
            return;
        }
        var entries = message[1..];
        var position = 0;
        while (StreamBatchMessage.TryNext(entries, ref position, out var update))
        {
            Receive(update);
        }
    }

    private void SendPing()
    {
        _pingsSent++;
        _nextPingAt = _clock.LocalTime + (_pingsSent < QuickPings ? QuickPingInterval : _settings.ClockPingIntervalSeconds);
        _writer.Reset();
        new PingMessage(_clock.LocalTime).Write(_writer);
        _peer?.Send(_writer.WrittenSpan, ProtocolInfo.StreamChannel, DeliveryMethod.Unreliable);
        Flush();
    }

    private void SendNickname()
    {
        SendRequest(new SetNicknameMessage(LocalPlayer.Nickname), "SetNickname");
    }

    private void SendReliable()
    {
        _peer?.Send(_writer.WrittenSpan, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Flush();
    }

    /// <summary>Sends at once rather than at the transport's next update.</summary>
    private void Flush()
    {
        if (!_settings.ManualTransport)
        {
            _manager.TriggerUpdate();
        }
        else if (_manager.IsRunning && !_polling)
        {
            // Inside a poll the transport is busy delivering; the poll's own last step sends.
            _manager.ManualUpdate(0);
        }
    }
}
