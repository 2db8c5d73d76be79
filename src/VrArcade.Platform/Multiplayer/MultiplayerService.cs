using System.Runtime.CompilerServices;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Net;
using VrArcade.Net.Client;

namespace VrArcade.Platform.Multiplayer;

/// <summary>
/// The game's door to the multiplayer service: connection, lobby and matchmaking, room and player properties,
/// network creation of templates, network views with remote calls, ownership and the serialization stream, the
/// service clock, and the service level load with scene synchronisation.
/// </summary>
/// <remarks>
/// One per host. It polls its connection once per frame, before the frame hooks, so every callback, remote
/// call and stream update reaches the game on the main thread inside <see cref="GameHost.Step"/>. Not
/// thread-safe: use it only from the thread that steps the host.
/// </remarks>
public sealed partial class MultiplayerService : IDisposable, IRoomClientListener
{
    private static readonly ConditionalWeakTable<GameHost, MultiplayerService> s_services = new();

    private readonly List<object> _targets = [];
    private readonly Dictionary<int, NetworkPlayer> _players = [];
    private readonly NetworkPlayer _localPlayer;
    private RoomClient _client;
    private ClientSettings _settings;
    private readonly IServiceLog _serviceLog;
    private RoomState? _room;
    private bool _disposed;

    /// <param name="host">The host whose frames poll the service.</param>
    /// <param name="settings">The stored settings: server address and the application's identity and version.</param>
    /// <param name="infoLog">Where the service's informational lines go; its warnings and errors go to the host's log.</param>
    public MultiplayerService(GameHost host, ClientSettings settings, IServiceLog? infoLog = null)
    {
        if (s_services.TryGetValue(host, out _))
        {
            throw new InvalidOperationException("this host has a multiplayer service already");
        }
        Host = host;
        _settings = settings;
        _serviceLog = new ServiceLogToGameLog(host.Log, infoLog);
        _client = new RoomClient(settings, _serviceLog) { Listener = this };
        _localPlayer = new NetworkPlayer(this, _client.LocalPlayer);
        s_services.Add(host, this);
        host.BeforeFrameHooks += OnBeforeFrameHooks;
        host.SceneOpened += OnSceneOpened;
    }

    public GameHost Host { get; }

    internal GameLog Log => Host.Log;

    internal RoomClient Client => _client;

    /// <summary>After each stream update sent: the view and the update's size in bytes without the transport's header, for figures.</summary>
    public event Action<NetworkView, int>? StreamUpdateSent;

    /// <summary>Stream updates dropped on arrival because the key they were made against was missing.</summary>
    public long UndecodableStreamUpdates => _client.UndecodableStreamUpdates;

    /// <summary>The stored settings the next connect uses; may be changed while disconnected (to host or join another server).</summary>
    public ClientSettings Settings
    {
        get => _settings;
        set
        {
            if (_client.State != Net.Client.ClientState.Disconnected)
            {
                throw new InvalidOperationException("settings change only while disconnected");
            }
            var nickname = _client.Nickname;
            var properties = _client.LocalPlayer.CustomProperties;
            _client.Dispose();
            _settings = value;
            _client = new RoomClient(value, _serviceLog) { Listener = this, Nickname = nickname };
            _client.SetLocalPlayerProperties(properties);
            _localPlayer.Player = _client.LocalPlayer;
        }
    }

    public ClientState State => NetValues.FromNet(_client.State);

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>On the master server or in a room: requests can be made.</summary>
    public bool IsConnectedAndReady => _client.IsConnectedAndReady;

    public bool InLobby => _client.InLobby;

    public bool InRoom => _client.State == Net.Client.ClientState.InRoom;

    /// <summary>The local player's nickname, kept exactly as set for the rest of the run; empty until set.</summary>
    public string NickName
    {
        get => _client.Nickname;
        set => _client.Nickname = value;
    }

    public NetworkPlayer LocalPlayer => _localPlayer;

    public RoomState? CurrentRoom
    {
        get
        {
            var room = _client.CurrentRoom;
            if (room is null)
            {
                return null;
            }
            if (_room?.Room != room)
            {
                _room = new RoomState(this, room);
            }
            return _room;
        }
    }

    public bool IsMasterClient => _localPlayer.IsMasterClient;

    /// <summary>The service clock in seconds: the same on every client of a room within a few milliseconds.</summary>
    public double Time => _client.ServiceTime;

    /// <summary>Serialization updates per second that owned views send.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>With it on, a level load by the master client is followed by the room's other clients and later joiners.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The service for <paramref name="host"/>, or null when none runs.</summary>
    public static MultiplayerService? Find(GameHost host) => s_services.TryGetValue(host, out var service) ? service : null;

    /// <summary>Connects with the stored settings; while connecting or connected the service refuses with a warning.</summary>
    public bool ConnectUsingSettings() => _client.Connect();

    public void Disconnect() => _client.Disconnect();

    public bool JoinLobby() => _client.JoinLobby();

    public bool LeaveLobby() => _client.LeaveLobby();

    /// <summary>Joins an open, visible, not full room whose lobby-listed properties equal <paramref name="expectedCustomRoomProperties"/>; 0 players means any size.</summary>
    public bool JoinRandomRoom(PropertyTable? expectedCustomRoomProperties = null, byte expectedMaxPlayers = 0) =>
        _client.JoinRandomRoom(NetValues.ToNetOrNull(expectedCustomRoomProperties), expectedMaxPlayers);

    public bool CreateRoom(string roomName, RoomOptions options) => _client.CreateRoom(roomName, NetValues.ToNet(options));

    public bool JoinRoom(string roomName) => _client.JoinRoom(roomName);

    /// <summary>Leaves the room (players never stay inactive: the others see this one gone at once).</summary>
    public bool LeaveRoom(bool becomeInactive = true) => _client.LeaveRoom(becomeInactive);

    public bool SetRoomProperties(PropertyTable changes) => _client.SetRoomProperties(NetValues.ToNet(changes));

    /// <summary>Registers an object for the callback interfaces it implements; components usually do it while enabled.</summary>
    public void AddCallbackTarget(object target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(object target) => _targets.Remove(target);

    /// <summary>The player of that actor number in the current room, or null.</summary>
    public NetworkPlayer? PlayerFor(int actorNumber)
    {
        if (actorNumber == 0 || _client.CurrentRoom?.GetPlayer(actorNumber) is not { } player)
        {
            return null;
        }
        if (player.IsLocal)
        {
            return _localPlayer;
        }
        if (!_players.TryGetValue(actorNumber, out var wrapped))
        {
            wrapped = new NetworkPlayer(this, player);
            _players.Add(actorNumber, wrapped);
        }
        return wrapped;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Host.BeforeFrameHooks -= OnBeforeFrameHooks;
        Host.SceneOpened -= OnSceneOpened;
        s_services.Remove(Host);
        _client.Dispose();
    }

    /// <summary>
    /// Keeps the service going while the host is not stepped (a paused window): polls the connection and sends
    /// the stream of owned views, so that this client stays in its room and the others keep seeing it.
    /// </summary>
    public void PollWhilePaused(float seconds)
    {
        if (Host.IsInFrame)
        {
            throw new InvalidOperationException("PollWhilePaused is for a host that is not stepping");
        }
        Poll(seconds);
    }

    private void OnBeforeFrameHooks() => Poll(Host.Time.FrameSeconds);

    private void Poll(float seconds)
    {
        _serviceSeconds += seconds;
        _client.Poll();
        SerializeOwnedViews();
    }
}
