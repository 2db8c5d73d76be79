using System.Net;
using VrArcade.Desktop.Launch;
using VrArcade.Engine.Hosting;
using VrArcade.Net.Client;
using VrArcade.Net.Server;
using VrArcade.Net.Settings;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Desktop.Online;

/// <summary>
/// The game's way to the multiplayer service: its own embedded server (on loopback, or on
/// <c>--host-port</c> for other machines) unless <c>--server</c> names a dedicated one, and the
/// host's <see cref="MultiplayerService"/> pointed at it.
/// </summary>
public sealed class OnlineLink : IDisposable
{
    public const string SettingsFileName = "multiplayer.settings";

    private readonly RoomServer? _server;
    private readonly GameLogServiceLog? _serverLog;
    private readonly GameHost _host;
    private readonly ConnectionWatch _watch;

    private OnlineLink(GameHost host, MultiplayerService service, RoomServer? server, GameLogServiceLog? serverLog)
    {
        _host = host;
        Service = service;
        _watch = new ConnectionWatch($"{service.Settings.ServerHost}:{service.Settings.ServerPort}", host.Log);
        service.AddCallbackTarget(_watch);
        _server = server;
        _serverLog = serverLog;
        if (serverLog is not null)
        {
            host.BeforeFrameHooks += serverLog.Flush;
        }
    }

    public MultiplayerService Service { get; }

    /// <summary>What is wrong with the connection to the server now (it cannot be reached, it dropped the game), or null.</summary>
    public string? ConnectionProblem => _watch.Problem;

    /// <summary>The embedded server's port, or null when the game uses a dedicated server.</summary>
    public int? EmbeddedServerPort => _server?.Port;

    /// <exception cref="OnlineSetupException">The settings file is missing or wrong, or the port cannot be opened.</exception>
    public static OnlineLink Start(GameHost host, LaunchOptions options) => Start(host, Prepare(options));

    /// <summary>
    /// Reads the settings and starts the embedded server on a worker thread (its socket and its
    /// own loop thread touch nothing of the game), while the window opens; <see cref="Start(GameHost, Task{OnlineStart})"/> takes it over.
    /// </summary>
    public static Task<OnlineStart> Prepare(LaunchOptions options) => OwnThread.Run(() => OnlineStart.Begin(options));

    /// <summary>Waits for <see cref="Prepare"/> and points the host's multiplayer service at the server, on the host's thread.</summary>
    /// <exception cref="OnlineSetupException">The settings file is missing or wrong, or the port cannot be opened.</exception>
    public static OnlineLink Start(GameHost host, Task<OnlineStart> prepared)
    {
        OnlineStart start = prepared.GetAwaiter().GetResult();
        if (start.Server is null)
        {
            return new OnlineLink(host, NewService(host, start.Client, start.Values), null, null);
        }
        start.ServerLog!.Attach(host.Log);
        return new OnlineLink(host, NewService(host, start.Client, start.Values), start.Server, start.ServerLog);
    }

    /// <summary>The templates named by <c>network_templates</c> (comma-separated) are the only ones network creation copies.</summary>
    private static MultiplayerService NewService(GameHost host, ClientSettings client, IReadOnlyDictionary<string, string> values)
    {
        var service = new MultiplayerService(host, client);
        foreach (string name in SettingsFile.GetString(values, "network_templates", "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            service.NetworkTemplates.Add(name);
        }
        return service;
    }

    /// <summary>While the window is paused the host is not stepped; the service still polls and streams, so the room goes on.</summary>
    public void PollWhilePaused(float seconds)
    {
        Service.PollWhilePaused(seconds);
        _serverLog?.Flush();
    }

    public void Dispose()
    {
        Service.RemoveCallbackTarget(_watch);
        Service.Dispose();
        if (_serverLog is not null)
        {
            _host.BeforeFrameHooks -= _serverLog.Flush;
        }
        _server?.Dispose();
    }
}

/// <summary>The multiplayer settings read and, unless a dedicated server is named, the embedded server started: the half of <see cref="OnlineLink"/> that needs no host.</summary>
public sealed class OnlineStart : IDisposable
{
    private OnlineStart(Dictionary<string, string> values, ClientSettings client, RoomServer? server, GameLogServiceLog? serverLog)
    {
        Values = values;
        Client = client;
        Server = server;
        ServerLog = serverLog;
    }

    internal Dictionary<string, string> Values { get; }

    internal ClientSettings Client { get; }

    internal RoomServer? Server { get; }

    internal GameLogServiceLog? ServerLog { get; }

    /// <exception cref="OnlineSetupException">The settings file is missing or wrong, or the port cannot be opened.</exception>
    internal static OnlineStart Begin(LaunchOptions options)
    {
        string path = Path.Combine(AppContext.BaseDirectory, OnlineLink.SettingsFileName);
        Dictionary<string, string> values;
        ClientSettings client;
        try
        {
            values = SettingsFile.Read(path);
            client = ClientSettings.FromValues(values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new OnlineSetupException($"the multiplayer settings ({OnlineLink.SettingsFileName}) cannot be read: {e.Message}", e);
        }
        if (options.Server is { } dedicated)
        {
            return new OnlineStart(values, client.WithServer(dedicated.Host, dedicated.Port, client.ServerPortCount), null, null);
        }

        var serverLog = new GameLogServiceLog();
        RoomServer server;
        try
        {
            server = new RoomServer(ServerSettings.FromValues(values), serverLog);
            // Hosting for others listens on every interface; a game of one stays on loopback.
            IPAddress address = options.HostPort is null ? IPAddress.Loopback : IPAddress.Any;
            // Its own thread: relaying must not wait for the game's frames, nor stop while it is paused.
            server.Start(address, options.HostPort ?? 0, threaded: true);
        }
        catch (Exception e) when (e is IOException or FormatException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            throw new OnlineSetupException($"the game's own server cannot start on port {options.HostPort ?? 0}: {e.Message}", e);
        }
        return new OnlineStart(values, client.WithServer("127.0.0.1", server.Port, 1), server, serverLog);
    }

    /// <summary>Stops the server of a start that was never taken over (the content failed first).</summary>
    public void Dispose() => Server?.Dispose();
}

/// <summary>The game cannot reach or start its multiplayer service.</summary>
public sealed class OnlineSetupException(string message, Exception inner) : Exception(message, inner);
