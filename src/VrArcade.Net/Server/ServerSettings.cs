using VrArcade.Net.Protocol;
using VrArcade.Net.Settings;

namespace VrArcade.Net.Server;

/// <summary>Identity and limits of a room server. Identity comes from settings, never from code.</summary>
public sealed record ServerSettings
{
    /// <summary>Every key <see cref="FromValues"/> reads, with the range it accepts.</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> Ranges = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["sockets"] = (1, 16),
        ["max_clients"] = (1, 100_000),
        ["max_rooms"] = (1, 100_000),
        ["max_players_per_room"] = (1, 255),
        ["max_buffered_events_per_room"] = (0, 100_000),
        ["max_buffered_bytes_per_room"] = (0, 64 << 20),
        ["max_messages_per_second"] = (1, 1_000_000),
        ["max_datagrams_per_second"] = (10, 1_000_000),
        ["max_bytes_per_second"] = (64 * 1024, 1 << 30),
        ["max_voice_frames_per_second"] = (1, 1000),
        ["max_voice_frame_bytes"] = (1, ProtocolInfo.MaxVoiceFrameBytes),
        ["max_pending_connections"] = (1, 100_000),
        ["max_pending_per_address"] = (1, 100_000),
        ["pending_timeout_ms"] = (100, 60_000),
        ["disconnect_timeout_ms"] = (100, 600_000),
        ["ping_interval_ms"] = (10, 60_000),
        ["lobby_update_interval_ms"] = (1, 60_000),
        ["stats_interval_s"] = (0, 86_400),
        ["directory_ttl_ms"] = (500, 600_000),
        ["socket_receive_buffer_bytes"] = (64 * 1024, 256 << 20),
        ["stream_batch_wait_ms"] = (0, 100),
        ["transport_threads"] = (0, 1),
    };

    /// <summary>Keys with text values, beside the identity.</summary>
    public static readonly IReadOnlyList<string> TextKeys = ["directory", "directory_secret", "public_address"];

    public required string AppId { get; init; }

    public required string AppVersion { get; init; }

    /// <summary>
    /// Sockets on consecutive ports from the given one, each with its own send thread. Past about 100,000
    /// relayed datagrams a second on one socket its latency climbs, so a server for 1,000 players wants several.
    /// </summary>
    public int Sockets { get; init; } = 1;

    /// <summary>Players connected at once; connections still waiting for their first message do not count.</summary>
    public int MaxClients { get; init; } = 4000;

    public int MaxRooms { get; init; } = 1000;

    /// <summary>Cap on a room's player limit; a room created with 0 players gets this limit.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    public int MaxBufferedEventsPerRoom { get; init; } = 4000;

    /// <summary>Bytes of the messages a room keeps for later joiners, every one of which is sent them all.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 1 << 20;

    /// <summary>Per client; the rest are dropped, and a client at several times this rate is disconnected.</summary>
    public int MaxMessagesPerSecond { get; init; } = 400;

    /// <summary>
    /// Per client, counted as each datagram is read, before anything is queued: transport packets (acks and
    /// pings included) and bytes. A client well past either is disconnected.
    /// </summary>
    public int MaxDatagramsPerSecond { get; init; } = 2000;

    public int MaxBytesPerSecond { get; init; } = 512 * 1024;

    /// <summary>
    /// Per client: a talker sends 50 frames a second; the server takes a little more (network bunching), and a burst
    /// of this many. The rest are refused and counted.
    /// </summary>
    public int MaxVoiceFramesPerSecond { get; init; } = 60;

    /// <summary>Largest voice frame relayed, up to what one datagram carries; larger ones are refused and counted.</summary>
    public int MaxVoiceFrameBytes { get; init; } = ProtocolInfo.MaxVoiceFrameBytes;

    /// <summary>Connections accepted by the transport that have not yet sent their first message, in all and per address.</summary>
    public int MaxPendingConnections { get; init; } = 1000;

    public int MaxPendingPerAddress { get; init; } = 64;

    /// <summary>A connection that sends nothing this long after it was accepted is closed, while silent ones crowd its address or the pool.</summary>
    public int PendingTimeoutMs { get; init; } = 3000;

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// How often the transport pings each client. Its resend timeout follows its round-trip estimate, and a lost
    /// ping makes that estimate wait for the next one, so a slow ping makes reliable messages slow under loss.
    /// </summary>
    public int PingIntervalMs { get; init; } = 100;

    /// <summary>Room list changes are gathered and sent to the lobby at most this often.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 100;

    /// <summary>0 turns the periodic stats line off.</summary>
    public int StatsIntervalSeconds { get; init; } = 10;

    /// <summary>
    /// Asked of the kernel for each socket: datagrams arriving while the loop is held up wait here rather than
    /// being dropped. Linux caps it at net.core.rmem_max.
    /// </summary>
    public int SocketReceiveBufferBytes { get; init; } = 4 << 20;

    /// <summary>
    /// Longest a receiver's stream updates wait on the server to be merged into one datagram with the next ones (a full
    /// datagram goes at once); 0 sends every loop pass's updates at its end. Fewer send calls for a little latency.
    /// </summary>
    public int StreamBatchWaitMs { get; init; } = 6;

    /// <summary>
    /// For a threaded server: 1 (the default), the transport's own threads, a receive and an update thread per
    /// socket, each receive thread woken for every datagram; 0, a send thread per socket sends, and each socket is read
    /// by the loop while that thread is idle, by that thread when it is busy: less CPU, and an idle server that does
    /// not spin, but at 4,000 players a longer tail than the first on a shared machine.
    /// </summary>
    public int TransportThreads { get; init; } = 1;

    /// <summary>With <see cref="TransportThreads"/> 0: false leaves all reading to the send threads (for tests of that path).</summary>
    internal bool LoopReadsSockets { get; init; } = true;

    /// <summary>The shared room directory as <c>redis://HOST:PORT</c>; empty runs this server alone.</summary>
    public string Directory { get; init; } = "";

    /// <summary>
    /// Signs the hand-over tickets the nodes of one directory give each other's clients; the same on every node,
    /// at least 16 characters, from the settings only, never logged (kept as bytes, so that printing the settings
    /// shows no secret).
    /// </summary>
    public byte[] DirectorySecret { get; init; } = [];

    /// <summary>The address other nodes send clients to for this node's rooms.</summary>
    public string PublicAddress { get; init; } = "127.0.0.1";

    /// <summary>A node not heard from this long leaves the directory, and its rooms with it.</summary>
    public int DirectoryTtlMs { get; init; } = 5000;

    /// <summary>Builds settings from "key = value" pairs (a settings file plus command-line overrides).</summary>
    /// <exception cref="FormatException">The identity is missing, or a value is not a number in its range.</exception>
    public static ServerSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var appId = SettingsFile.GetString(values, "app_id", "");
        var appVersion = SettingsFile.GetString(values, "app_version", "");
        if (appId.Length == 0 || appVersion.Length == 0)
        {
            throw new FormatException("settings need app_id and app_version");
        }
        var directory = SettingsFile.GetString(values, "directory", "");
        var secret = SettingsFile.GetString(values, "directory_secret", "");
        var publicAddress = SettingsFile.GetString(values, "public_address", "127.0.0.1");
        if (directory.Length > 0 && secret.Length < 16)
        {
            throw new FormatException("a server with a directory needs a directory_secret of at least 16 characters, the same on every node");
        }
        if (publicAddress.Length is 0 or > 253 || publicAddress.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            throw new FormatException("public_address must be a host name or address");
        }
        var defaults = new ServerSettings { AppId = appId, AppVersion = appVersion };
        int Get(string key, int fallback) => SettingsFile.GetInt(values, key, fallback, Ranges[key].Min, Ranges[key].Max);
        var disconnectTimeout = Get("disconnect_timeout_ms", defaults.DisconnectTimeoutMs);
        var pingInterval = Get("ping_interval_ms", defaults.PingIntervalMs);
        SettingsFile.CheckPingInterval(pingInterval, disconnectTimeout);
        return new ServerSettings
        {
            AppId = appId,
            AppVersion = appVersion,
            Sockets = Get("sockets", defaults.Sockets),
            MaxClients = Get("max_clients", defaults.MaxClients),
            MaxRooms = Get("max_rooms", defaults.MaxRooms),
            MaxPlayersPerRoom = Get("max_players_per_room", defaults.MaxPlayersPerRoom),
            MaxBufferedEventsPerRoom = Get("max_buffered_events_per_room", defaults.MaxBufferedEventsPerRoom),
            MaxBufferedBytesPerRoom = Get("max_buffered_bytes_per_room", defaults.MaxBufferedBytesPerRoom),
            MaxMessagesPerSecond = Get("max_messages_per_second", defaults.MaxMessagesPerSecond),
            MaxDatagramsPerSecond = Get("max_datagrams_per_second", defaults.MaxDatagramsPerSecond),
            MaxBytesPerSecond = Get("max_bytes_per_second", defaults.MaxBytesPerSecond),
            MaxVoiceFramesPerSecond = Get("max_voice_frames_per_second", defaults.MaxVoiceFramesPerSecond),
            MaxVoiceFrameBytes = Get("max_voice_frame_bytes", defaults.MaxVoiceFrameBytes),
            MaxPendingConnections = Get("max_pending_connections", defaults.MaxPendingConnections),
            MaxPendingPerAddress = Get("max_pending_per_address", defaults.MaxPendingPerAddress),
            PendingTimeoutMs = Get("pending_timeout_ms", defaults.PendingTimeoutMs),
            DisconnectTimeoutMs = disconnectTimeout,
            PingIntervalMs = pingInterval,
            LobbyUpdateIntervalMs = Get("lobby_update_interval_ms", defaults.LobbyUpdateIntervalMs),
            StatsIntervalSeconds = Get("stats_interval_s", defaults.StatsIntervalSeconds),
            DirectoryTtlMs = Get("directory_ttl_ms", defaults.DirectoryTtlMs),
            SocketReceiveBufferBytes = Get("socket_receive_buffer_bytes", defaults.SocketReceiveBufferBytes),
            StreamBatchWaitMs = Get("stream_batch_wait_ms", defaults.StreamBatchWaitMs),
            TransportThreads = Get("transport_threads", defaults.TransportThreads),
            Directory = directory,
            DirectorySecret = System.Text.Encoding.UTF8.GetBytes(secret),
            PublicAddress = publicAddress,
        };
    }
}
