/*
 * Gives a test a real room server and its clients, all driven from the test's own thread. Nothing
 * moves unless PollAll runs, so tests act on a client and then call WaitUntil or Settle to let
 * messages travel. The helpers build on one another: NewClient registers a client, Connected
 * brings it to the master server, and InNewRoom and InRoom take it on into a room. Dispose closes
 * everything and then checks the transport warnings gathered meanwhile.
 */
using System.Diagnostics;
using System.Net;
using VrArcade.Net.Client;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

/// <summary>
/// A room server on 127.0.0.1 polled on the test's thread, and numbered clients over real sockets.
/// Every wait polls everything until its condition holds or its bound runs out.
/// </summary>
internal sealed class Harness : IDisposable
{
    public const string AppId = "vrarcade-tests";
    public const string AppVersion = "7.1";
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Clients join this list when created and stay until Dispose. Its length gives the next
    /// client's number, so removing one would repeat numbers.
    /// </summary>
    private readonly List<TestClient> _clients = [];
    private readonly bool _libraryWarningsExpected;

    public Harness(int disconnectTimeoutMs = 1000, bool libraryWarningsExpected = false, int maxMessagesPerSecond = 400, int sockets = 1, Func<ServerSettings, ServerSettings>? configure = null)
    {
        _libraryWarningsExpected = libraryWarningsExpected;
        LibraryWarnings.Install();
        // The logger is a single static instance, so lines left by an earlier harness would
        // otherwise fail this one in Dispose.
        LibraryWarnings.Instance.Lines.Clear();
        ServerLog = new TestLog("server");
        Settings = new ServerSettings
        {
            AppId = AppId,
            AppVersion = AppVersion,
            DisconnectTimeoutMs = disconnectTimeoutMs,
            LobbyUpdateIntervalMs = 20,
            StatsIntervalSeconds = 0,
            MaxPlayersPerRoom = 32,
            MaxMessagesPerSecond = maxMessagesPerSecond,
            Sockets = sockets,
        };
        // The hook gets the finished defaults and returns the settings to use, so it can override
        // any of the values above.
        Settings = configure?.Invoke(Settings) ?? Settings;
        Server = new RoomServer(Settings, ServerLog);
        // Port 0 lets the system pick a free port, which Port then reports. With threaded off, the
        // server works only when PollAll polls it.
        Server.Start(IPAddress.Loopback, 0, threaded: false);
    }

    public RoomServer Server { get; }

    public ServerSettings Settings { get; }

    public TestLog ServerLog { get; }

    public int Port => Server.Port;

    public ClientSettings ClientSettings(string appId = AppId, string appVersion = AppVersion) => new()
    {
        ServerHost = "127.0.0.1",
        ServerPort = Port,
        AppId = appId,
        AppVersion = appVersion,
        DisconnectTimeoutMs = Settings.DisconnectTimeoutMs,
    };

    public TestClient NewClient(string nickname = "", ClientSettings? settings = null)
    {
        // Numbers start at 1. With three ports, clients 1 to 4 get offsets 0, 1, 2 and 0 from
        // Port. Settings passed in by the caller keep their own port.
        var number = _clients.Count + 1;

        // Clients take the server's sockets in turn, so that a room spans several of them.
        settings ??= ClientSettings().WithServer("127.0.0.1", Port + (number - 1) % Server.PortCount);
        var client = new TestClient(number, settings, nickname);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client on the master server.</summary>
    public TestClient Connected(string nickname = "")
    {
        var client = NewClient(nickname);
        Assert.True(client.Client.Connect());
        WaitUntil(() => client.Client.State == ClientState.OnMaster, $"client {client.Number} on the master server");
        return client;
    }

    public TestClient InNewRoom(string roomName, PropertyTable? properties = null, byte maxPlayers = 20, string nickname = "")
    {
        var client = Connected(nickname);
        Assert.True(client.Client.CreateRoom(roomName, new RoomOptions
        {
            MaxPlayers = maxPlayers,
            CustomRoomProperties = properties ?? new PropertyTable(),
            CustomRoomPropertiesForLobby = ["map"],
        }));
        WaitUntil(() => client.Client.State == ClientState.InRoom, $"client {client.Number} in room {roomName}");
        return client;
    }

    public TestClient InRoom(string roomName, string nickname = "")
    {
        var client = Connected(nickname);
        Assert.True(client.Client.JoinRoom(roomName));
        WaitUntil(() => client.Client.State == ClientState.InRoom, $"client {client.Number} in room {roomName}");
        return client;
    }

    /// <summary>
    /// The loop walks the live list, so a callback raised by these polls must not call NewClient:
    /// changing the list during the walk throws.
    /// </summary>
    public void PollAll()
    {
        Server.Poll();
        foreach (var client in _clients)
        {
            client.Client.Poll();
        }
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)((timeout ?? DefaultWait).TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            // Polling comes before the check, and the check before the deadline, so even a zero
            // timeout gets one full round.
            PollAll();
            if (condition())
            {
                return;
            }
            if (Stopwatch.GetTimestamp() > deadline)
            {
                Assert.Fail($"timed out waiting for: {what}");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls for a while so that anything wrongly sent would have arrived.</summary>
    public void Settle(int milliseconds = 150)
    {
        // Multiplying before dividing keeps the precision of the integer arithmetic: 150 ms at
        // 10,000,000 ticks a second gives 1,500,000 ticks.
        var deadline = Stopwatch.GetTimestamp() + milliseconds * Stopwatch.Frequency / 1000;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            PollAll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }
        Server.Stop();
        // Checked last, so that a failure here leaves no client or server running, and warnings
        // raised while closing count too.
        if (!_libraryWarningsExpected)
        {
            Assert.Empty(LibraryWarnings.Instance.Lines);
        }
    }
}
