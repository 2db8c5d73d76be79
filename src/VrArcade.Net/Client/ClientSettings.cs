using VrArcade.Net.Settings;

namespace VrArcade.Net.Client;

/// <summary>The stored settings a client connects with: server address and the application's identity.</summary>
public sealed class ClientSettings
{
    public required string ServerHost { get; init; }

    public required int ServerPort { get; init; }

    /// <summary>The server listens on this many consecutive ports from <see cref="ServerPort"/>; the client takes one at random.</summary>
    public int ServerPortCount { get; init; } = 1;

    public required string AppId { get; init; }

    public required string AppVersion { get; init; }

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// True: the transport does its work only inside <see cref="RoomClient.Poll"/> (no library threads),
    /// as the load generator runs many clients on a few threads. False: library threads send and receive,
    /// events still wait for <see cref="RoomClient.Poll"/>.
    /// </summary>
    public bool ManualTransport { get; init; }

    /// <summary>Pings per second once the clock estimate has settled.</summary>
    public double ClockPingIntervalSeconds { get; init; } = 1.0;

    public static ClientSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var server = SettingsFile.GetString(values, "server", "127.0.0.1:5055");
        var colon = server.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(server[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var port))
        {
            throw new FormatException($"setting server = \"{server}\" is not HOST:PORT");
        }
        var appId = SettingsFile.GetString(values, "app_id", "");
        var appVersion = SettingsFile.GetString(values, "app_version", "");
        if (appId.Length == 0 || appVersion.Length == 0)
        {
            throw new FormatException("settings need app_id and app_version");
        }
        return new ClientSettings
        {
            ServerHost = server[..colon],
            ServerPort = port,
            AppId = appId,
            AppVersion = appVersion,
            DisconnectTimeoutMs = SettingsFile.GetInt(values, "disconnect_timeout_ms", 5000),
            ServerPortCount = Math.Max(1, SettingsFile.GetInt(values, "server_ports", 1)),
        };
    }

    public ClientSettings WithServer(string host, int port, int portCount = 1) => new()
    {
        ServerHost = host,
        ServerPort = port,
        ServerPortCount = portCount,
        AppId = AppId,
        AppVersion = AppVersion,
        DisconnectTimeoutMs = DisconnectTimeoutMs,
        ManualTransport = ManualTransport,
        ClockPingIntervalSeconds = ClockPingIntervalSeconds,
    };
}
