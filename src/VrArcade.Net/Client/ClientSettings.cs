using System.Net;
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

    /// <summary>How often the transport pings the server; see <see cref="Server.ServerSettings.PingIntervalMs"/>.</summary>
    public int PingIntervalMs { get; init; } = 100;

    /// <summary>How long a connect waits for the server's answer before it fails; a busy server can take more than a second.</summary>
    public int ConnectTimeoutMs { get; init; } = 5000;

    /// <summary>The local address the client's socket binds to; any by default. Load bots spread over loopback addresses with it.</summary>
    public IPAddress LocalAddress { get; init; } = IPAddress.Any;

    /// <summary>
    /// True: the transport does its work only inside <see cref="RoomClient.Poll"/> (no library threads),
    /// as the load generator runs many clients on a few threads. False: library threads send and receive,
    /// events still wait for <see cref="RoomClient.Poll"/>.
    /// </summary>
    public bool ManualTransport { get; init; }

    /// <summary>Pings per second once the clock estimate has settled.</summary>
    public double ClockPingIntervalSeconds { get; init; } = 1.0;

    /// <exception cref="FormatException">The identity is missing, the address is not HOST:PORT, or a value is out of its range.</exception>
    public static ClientSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var server = SettingsFile.GetString(values, "server", "127.0.0.1:5055");
        var colon = server.LastIndexOf(':');
        if (colon <= 0
            || !int.TryParse(server.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            throw new FormatException($"setting server = \"{LogText.Escape(server)}\" is not HOST:PORT with a port from 1 to 65535");
        }
        var appId = SettingsFile.GetString(values, "app_id", "");
        var appVersion = SettingsFile.GetString(values, "app_version", "");
        if (appId.Length == 0 || appVersion.Length == 0)
        {
            throw new FormatException("settings need app_id and app_version");
        }
        var portCount = SettingsFile.GetInt(values, "server_ports", 1, 1, 16);
        if (port + portCount - 1 > 65535)
        {
            throw new FormatException($"setting server_ports = {portCount} from port {port} goes past port 65535");
        }
        var disconnectTimeout = SettingsFile.GetInt(values, "disconnect_timeout_ms", 5000, 100, 600_000);
        var pingInterval = SettingsFile.GetInt(values, "ping_interval_ms", 100, 10, 60_000);
        SettingsFile.CheckPingInterval(pingInterval, disconnectTimeout);
        return new ClientSettings
        {
            ServerHost = server[..colon],
            ServerPort = port,
            AppId = appId,
            AppVersion = appVersion,
            DisconnectTimeoutMs = disconnectTimeout,
            PingIntervalMs = pingInterval,
            ConnectTimeoutMs = SettingsFile.GetInt(values, "connect_timeout_ms", 5000, 100, 600_000),
            ServerPortCount = portCount,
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
        PingIntervalMs = PingIntervalMs,
        ConnectTimeoutMs = ConnectTimeoutMs,
        LocalAddress = LocalAddress,
        ManualTransport = ManualTransport,
        ClockPingIntervalSeconds = ClockPingIntervalSeconds,
    };
}
