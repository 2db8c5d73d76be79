using VrArcade.Net.Settings;

namespace VrArcade.Net.Server;

/// <summary>Identity and limits of a room server. Identity comes from settings, never from code.</summary>
public sealed class ServerSettings
{
    public required string AppId { get; init; }

    public required string AppVersion { get; init; }

    /// <summary>
    /// Sockets on consecutive ports from the given one, each with its own send thread. Past about 100,000
    /// relayed datagrams a second on one socket its latency climbs, so a server for 1,000 players wants several.
    /// </summary>
    public int Sockets { get; init; } = 1;

    public int MaxClients { get; init; } = 4000;

    public int MaxRooms { get; init; } = 1000;

    /// <summary>Cap on a room's player limit; a room created with 0 players gets this limit.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    public int MaxBufferedEventsPerRoom { get; init; } = 4000;

    public int MaxMessagesPerSecond { get; init; } = 400;

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Room list changes are gathered and sent to the lobby at most this often.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 100;

    /// <summary>0 turns the periodic stats line off.</summary>
    public int StatsIntervalSeconds { get; init; } = 10;

    /// <summary>Builds settings from "key = value" pairs (a settings file plus command-line overrides).</summary>
    public static ServerSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var appId = SettingsFile.GetString(values, "app_id", "");
        var appVersion = SettingsFile.GetString(values, "app_version", "");
        if (appId.Length == 0 || appVersion.Length == 0)
        {
            throw new FormatException("settings need app_id and app_version");
        }
        var defaults = new ServerSettings { AppId = appId, AppVersion = appVersion };
        return new ServerSettings
        {
            AppId = appId,
            AppVersion = appVersion,
            Sockets = Math.Clamp(SettingsFile.GetInt(values, "sockets", defaults.Sockets), 1, 16),
            MaxClients = SettingsFile.GetInt(values, "max_clients", defaults.MaxClients),
            MaxRooms = SettingsFile.GetInt(values, "max_rooms", defaults.MaxRooms),
            MaxPlayersPerRoom = Math.Clamp(SettingsFile.GetInt(values, "max_players_per_room", defaults.MaxPlayersPerRoom), 1, 255),
            MaxBufferedEventsPerRoom = SettingsFile.GetInt(values, "max_buffered_events_per_room", defaults.MaxBufferedEventsPerRoom),
            MaxMessagesPerSecond = SettingsFile.GetInt(values, "max_messages_per_second", defaults.MaxMessagesPerSecond),
            DisconnectTimeoutMs = SettingsFile.GetInt(values, "disconnect_timeout_ms", defaults.DisconnectTimeoutMs),
            LobbyUpdateIntervalMs = SettingsFile.GetInt(values, "lobby_update_interval_ms", defaults.LobbyUpdateIntervalMs),
            StatsIntervalSeconds = SettingsFile.GetInt(values, "stats_interval_s", defaults.StatsIntervalSeconds),
        };
    }
}
