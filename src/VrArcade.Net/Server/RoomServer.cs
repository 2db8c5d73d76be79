using System.Diagnostics;
using System.Net;
using LiteNetLib;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Server;

/// <summary>
/// The room server: lobby, room list and matchmaking, and inside rooms actors, properties, buffered
/// remote calls, networked objects, ownership, stream relay, the service clock and level sync.
/// </summary>
/// <remarks>
/// Two ways to run it. <see cref="Start(int)"/> with <c>threaded: false</c> does nothing until the owner calls
/// <see cref="Poll"/>, all on the caller's thread (the tests drive it so, frame by frame). With <c>threaded: true</c> it
/// runs its own loop thread (the desktop program's embedded server and the dedicated server); then only <see cref="Stop"/>, <see cref="Port"/> and <see cref="Stats"/> may be used
/// from other threads.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private readonly ServerSettings _settings;
    private readonly IServiceLog _log;
    private readonly ServerSocket[] _managers;
    private readonly SocketReader[] _readers;
    private readonly InboundGate _gate;
    private readonly List<ClientSession> _pending = [];
    private readonly Dictionary<IPAddress, int> _pendingByAddress = [];
    private readonly LogLimiter _refusalLog = new(5);
    private readonly LogLimiter _networkErrorLog = new(5);
    private int _establishedCount;
    private readonly WireWriter _writer = new(1024);
    private readonly List<Room> _rooms = [];
    private readonly Dictionary<string, Room> _roomsByName = new(StringComparer.Ordinal);
    private readonly List<ClientSession> _lobby = [];
    private readonly HashSet<string> _dirtyRooms = new(StringComparer.Ordinal);
    private readonly HashSet<int> _removedViewIds = [];
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private Thread? _thread;
    private SendThreads? _senders;

    /// <summary>Longest the peers go without an update (acks, resends, pings, timeouts) while nothing is sent.</summary>
    private const float IdleUpdateMs = 5;

    /// <summary>Longest the loop waits for a datagram when no peer is there at all (the periodic work can wait that long).</summary>
    private const int NoPeersWaitMs = 50;

    /// <summary>The same for the transport's own threads, which read the sockets themselves: the loop cannot wait on them, so it sleeps.</summary>
    private const int NoPeersSleepMs = 20;

    private readonly List<System.Net.Sockets.Socket> _waitList = [];
    private volatile bool _running;
    private bool _threaded;
    private long _lastPollTicks;
    private long _lastLobbyTicks;
    private long _lastRateTicks;
    private long _lastStatsTicks;
    private long _messagesIn;
    private long _messagesOut;
    private long _messagesDropped;
    private long _ownershipRefusals;
    private long _voiceRefusals;
    private long _rateIn;
    private long _rateOut;
    private TimeSpan _rateCpu;
    private long _rateAllocated;
    private long _rateLoopAllocated;
    private long _rateDatagramsOut;
    private long _rateHandedOver;
    private long _passes;
    private long _ratePasses;
    private ServerStats _stats;

    /// <summary>Loop passes and batches handed to the transport per second; for the stats line.</summary>
    private (double Passes, double Batches) _passRates;
    private int _sessionCount;

    /// <param name="directory">Shared with other nodes; null runs this server alone, master and rooms in one.</param>
    /// <exception cref="ArgumentException">A directory without a hand-over secret of at least 16 bytes.</exception>
    public RoomServer(ServerSettings settings, IServiceLog log, IRoomDirectory? directory = null)
    {
        if (directory is not null && settings.DirectorySecret.Length < 16)
        {
            // An empty or short key would let anyone forge hand-over tickets.
            throw new ArgumentException("a server with a directory needs a directory secret of at least 16 bytes", nameof(settings));
        }
        _settings = settings;
        _directory = directory;
        _log = new EscapingServiceLog(log);
        _gate = new InboundGate(settings.MaxDatagramsPerSecond, settings.MaxBytesPerSecond, settings.MaxPendingPerAddress, settings.MaxPendingConnections);
        _managers = new ServerSocket[Math.Max(1, settings.Sockets)];
        _readers = new SocketReader[_managers.Length];
        for (var i = 0; i < _managers.Length; i++)
        {
            _readers[i] = new SocketReader();
            _managers[i] = NewManager(new TransportListener(this, _readers[i]), settings, _gate);
        }
    }

    /// <summary>The first UDP port the server listens on, once started; with several sockets the next ports follow it.</summary>
    public int Port => _managers[0].LocalPort;

    /// <summary>How many consecutive ports, from <see cref="Port"/> on, the server listens on.</summary>
    public int PortCount => _managers.Length;

    private static ServerSocket NewManager(TransportListener listener, ServerSettings settings, InboundGate gate) =>
        new(listener, gate)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            AutoRecycle = true,
            IPv6Enabled = false,

            // Only for the transport's own update threads (transport_threads = 1): at most this long between updates.
            UpdateTime = 5,

            // Datagrams the loop reads from a socket per pass (the transport's default is 256): at 4,000 players the
            // passes slow to about 80 a second, and 256 a pass would leave the sockets' queues growing.
            MaxPacketPerManualReceive = 4096,

            // Counts the datagrams sent (plain counter increments on the send threads), for the stats line.
            EnableStatistics = true,

            // Every relayed update is a pooled packet per receiver until the transport has sent it; a pool too small
            // for that many in flight makes the transport allocate new ones for each relay.
            PacketPoolSize = 50_000,
        };

    public bool IsRunning => _running;

    /// <summary>Last figures, refreshed once a second.</summary>
    public ServerStats Stats => _stats;

    /// <summary>Service time: seconds since the server started.</summary>
    public double ServiceTime => Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;

    /// <summary>Listens on 127.0.0.1 and all other IPv4 addresses; port 0 picks a free port.</summary>
    public void Start(int port, bool threaded = false) => Start(IPAddress.Any, port, threaded);

    public void Start(IPAddress address, int port, bool threaded)
    {
        if (_running)
        {
            throw new InvalidOperationException("the server is already running");
        }
        for (var i = 0; i < _managers.Length; i++)
        {
            var socketPort = i == 0 ? port : Port + i;
            // Manual mode unless the transport's own threads are asked for: this loop reads the sockets itself and
            // the send threads update them (see RunLoop).
            var started = socketPort <= IPEndPoint.MaxPort && (threaded && _settings.TransportThreads == 1
                ? _managers[i].Start(address, IPAddress.IPv6None, socketPort)
                : _managers[i].StartInManualMode(address, IPAddress.IPv6None, socketPort));
            if (!started)
            {
                foreach (var manager in _managers)
                {
                    manager.Stop(false);
                }
                throw new IOException($"cannot listen on UDP port {socketPort}");
            }
        }
        foreach (var manager in _managers)
        {
            manager.RequestReceiveBuffer(_settings.SocketReceiveBufferBytes);
        }
        _threaded = threaded;
        _running = true;
        _lastPollTicks = _lastLobbyTicks = _lastRateTicks = _lastStatsTicks = Stopwatch.GetTimestamp();
        _log.Info($"room server for {_settings.AppId} {_settings.AppVersion} listening on UDP port {(_managers.Length == 1 ? Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Port} to {Port + _managers.Length - 1}")}, receive buffer {_managers[0].ReceiveBufferBytes / 1024} KB per socket");
        StartDirectory();
        if (threaded)
        {
            if (_settings.TransportThreads == 0)
            {
                // As in PollOnce: updates held up past the timeout must not time out every client at once.
                _senders = new SendThreads(_managers, _readers, _settings.DisconnectTimeoutMs / 4f, e => _log.Error($"fault in a send thread, carrying on: {e}"));
            }
            _thread = new Thread(RunLoop) { IsBackground = true, Name = "room server" };
            _thread.Start();
        }
    }

    /// <summary>Does all pending work: receive, handle messages, send. Only for a server started unthreaded.</summary>
    public void Poll()
    {
        if (_running && !_threaded)
        {
            PollOnce();
        }
    }

    /// <summary>Receives, handles what arrived, and sends the answers at once.</summary>
    private void PollOnce()
    {
        var now = Stopwatch.GetTimestamp();
        // A poll held up longer than the timeout has not read what the clients sent meanwhile: counted whole, the
        // pause would time them all out before their waiting packets are read.
        var elapsed = Math.Min((float)Stopwatch.GetElapsedTime(_lastPollTicks, now).TotalMilliseconds, _settings.DisconnectTimeoutMs / 4f);
        _lastPollTicks = now;
        foreach (var manager in _managers)
        {
            manager.ManualUpdate(elapsed);
        }
        HandleEvents();
        foreach (var manager in _managers)
        {
            manager.ManualUpdate(0);
        }
    }

    /// <summary>Handles what the transports queued, then the periodic work. A fault is logged and the loop goes on: nothing a client sends may end the server.</summary>
    private void HandleEvents()
    {
        try
        {
            var start = Stopwatch.GetTimestamp();
            _passIntervalTicks = start - _passStartTicks;
            _passStartTicks = start;
            ReadSockets();
            HandleDeferredEvents();
            Tick();
            FlushBatches();
            _passes++;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"fault in the server loop, carrying on: {e}");
        }
    }

    /// <summary>Tells every client why and closes. Safe to call from any thread (the loop thread is joined first), and more than once.</summary>
    public void Stop(string reason = "server is shutting down")
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _thread?.Join(2000);
        _senders?.Dispose();
        LeaveDirectory();
        _writer.Reset();
        new Refusal(RefuseReason.ServerShutdown, reason).Write(_writer);
        foreach (var manager in _managers)
        {
            manager.DisconnectAll(_writer.WrittenSpan);
            manager.ManualUpdate(0);
            manager.Stop(true);
        }
        _log.Info($"room server stopped: {reason}");
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Each pass reads the sockets (or takes what their send threads read, <see cref="SocketReader"/>) and handles what
    /// came; after a pass that gave the transport something to send, or <see cref="IdleUpdateMs"/> after the last, it
    /// wakes the send threads, which update the sockets' peers beside the next pass, one thread per socket. Sending is
    /// most of the work (one update becomes 19 datagrams in a room of 20). The transport's own threads
    /// (<c>transport_threads = 1</c>) cost more: a receive thread per socket woken for every datagram. A pass with nothing
    /// to do waits for the next datagram instead of a millisecond, up to the next update due: an idle server does not
    /// spin.
    /// </summary>
    private void RunLoop()
    {
        _loopThreadId = Environment.CurrentManagedThreadId;
        var lastWake = Stopwatch.GetTimestamp();
        while (_running)
        {
            var messagesBefore = _messagesIn;
            HandleEvents();
            var now = Stopwatch.GetTimestamp();
            if (_senders is null)
            {
                // The transport's own threads read all along; its update threads run every 5 ms or when told.
                if (_sentThisPass)
                {
                    _sentThisPass = false;
                    foreach (var manager in _managers)
                    {
                        manager.TriggerUpdate();
                    }
                }
                // With nobody connected nothing waits on a pass but a new connection, which can wait that long.
                Thread.Sleep(!_deferred.IsEmpty || _pendingClaims.Count > 0 || AnySocketHasPeers() ? 1 : NoPeersSleepMs);
                continue;
            }
            var busy = _sentThisPass || _messagesIn != messagesBefore || _batched.Count > 0 || _catchingUp.Count > 0
                || _pendingClaims.Count > 0 || !_deferred.IsEmpty;
            var sinceWakeMs = Stopwatch.GetElapsedTime(lastWake, now).TotalMilliseconds;
            var peers = false;
            if (_sentThisPass || sinceWakeMs >= IdleUpdateMs)
            {
                // With all reading left to the send threads (tests), they read at every wake, and the loop never waits on the sockets.
                var read = _sentThisPass || !_settings.LoopReadsSockets;
                busy |= !_settings.LoopReadsSockets;
                _sentThisPass = false;
                lastWake = now;
                sinceWakeMs = 0;
                for (var i = 0; i < _managers.Length; i++)
                {
                    if (_managers[i].HasPeers || !_settings.LoopReadsSockets)
                    {
                        peers = true;
                        busy |= _readers[i].SendThreadBusy;
                        _senders.Wake(i, read);
                    }
                }
            }
            else
            {
                for (var i = 0; i < _managers.Length; i++)
                {
                    peers |= _managers[i].HasPeers;
                    busy |= _readers[i].SendThreadBusy || _readers[i].Count > 0;
                }
            }
            if (busy)
            {
                Thread.Sleep(1);
            }
            else
            {
                WaitForDatagram(peers ? Math.Max(1, (int)(IdleUpdateMs - sinceWakeMs)) : NoPeersWaitMs);
            }
        }
    }

    private bool AnySocketHasPeers()
    {
        foreach (var manager in _managers)
        {
            if (manager.HasPeers)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Waits until a socket has a datagram, at most <paramref name="ms"/>.</summary>
    private void WaitForDatagram(int ms)
    {
        _waitList.Clear();
        foreach (var manager in _managers)
        {
            if (manager.Udp is { } socket)
            {
                _waitList.Add(socket);
            }
        }
        try
        {
            System.Net.Sockets.Socket.Select(_waitList, null, null, ms * 1000);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Closing: the loop ends with the next look at _running.
            Thread.Sleep(1);
        }
    }

    private int ConnectedClients() => _establishedCount;

    private long DatagramsSent()
    {
        long sent = 0;
        foreach (var manager in _managers)
        {
            sent += manager.Statistics.PacketsSent;
        }
        return sent;
    }

    private void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        GuardConnections(now);
        FeedJoiners();
        SyncDirectory();
        if (Stopwatch.GetElapsedTime(_lastLobbyTicks, now).TotalMilliseconds >= _settings.LobbyUpdateIntervalMs)
        {
            _lastLobbyTicks = now;
            SendLobbyUpdate();
        }
        var sinceRate = Stopwatch.GetElapsedTime(_lastRateTicks, now).TotalSeconds;
        if (sinceRate >= 1.0)
        {
            // Read without a Process object, which would be the loop's only steady allocation.
            var cpu = Environment.CpuUsage.TotalTime;
            // Precise: the cheap count moves only when a thread's allocation buffer is used up, in lumps of kilobytes.
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var loopAllocated = GC.GetAllocatedBytesForCurrentThread();
            var datagramsOut = DatagramsSent();
            _stats = new ServerStats(
                ConnectedClients(),
                _rooms.Count,
                (_messagesIn - _rateIn) / sinceRate,
                (_messagesOut - _rateOut) / sinceRate,
                _rateCpu == TimeSpan.Zero ? 0 : (cpu - _rateCpu).TotalSeconds / sinceRate * 100.0,
                _messagesIn,
                _messagesOut,
                _messagesDropped,
                (allocated - _rateAllocated) / sinceRate,
                (loopAllocated - _rateLoopAllocated) / sinceRate,
                _ownershipRefusals,
                _voiceRefusals,
                (datagramsOut - _rateDatagramsOut) / sinceRate);
            _rateDatagramsOut = datagramsOut;
            _passRates = ((_passes - _ratePasses) / sinceRate, (_batchesHandedOver - _rateHandedOver) / sinceRate);
            (_ratePasses, _rateHandedOver) = (_passes, _batchesHandedOver);
            _rateAllocated = allocated;
            _rateLoopAllocated = loopAllocated;
            _rateIn = _messagesIn;
            _rateOut = _messagesOut;
            _rateCpu = cpu;
            _lastRateTicks = now;
            _counters.Sample(ConnectedClients(), _rooms.Count, CountPlayers());
        }
        if (_settings.StatsIntervalSeconds > 0 && Stopwatch.GetElapsedTime(_lastStatsTicks, now).TotalSeconds >= _settings.StatsIntervalSeconds)
        {
            _lastStatsTicks = now;
            _log.Info($"stats players={_stats.ConnectedClients} rooms={_stats.Rooms} in_per_s={_stats.MessagesInPerSecond:F0} out_per_s={_stats.MessagesOutPerSecond:F0} datagrams_out_per_s={_stats.DatagramsOutPerSecond:F0} passes_per_s={_passRates.Passes:F0} batches_per_s={_passRates.Batches:F0} cpu={_stats.CpuPercent:F0}% dropped={_stats.MessagesDropped} alloc_per_s={_stats.AllocatedBytesPerSecond:F0} loop_alloc_per_s={_stats.LoopAllocatedBytesPerSecond:F0}");
        }
    }
}
