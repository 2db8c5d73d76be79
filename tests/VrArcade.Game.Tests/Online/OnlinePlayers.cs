using System.Diagnostics;
using System.Net;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Persistence;
using ClientSettings = VrArcade.Net.Client.ClientSettings;
using VrArcade.Net;
using VrArcade.Net.Server;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

/// <summary>
/// A room server on 127.0.0.1 and numbered game hosts, each with its own multiplayer service, in one process.
/// Waits step every host by 1/60 s of game time and poll the server until their condition holds, for at most
/// 30 seconds of wall time (a few on a quiet machine).
/// </summary>
internal sealed class OnlinePlayers : IDisposable
{
    public const float Frame = 1f / 60f;
    internal const string AppId = "vrarcade-tests";

    /// <summary>
    /// The server answers only while the test's thread polls it; on a busy machine, making a host and loading its
    /// scenes can hold that thread up for many seconds. No test here is about timing out, nor about giving up a connect.
    /// </summary>
    internal const int DisconnectTimeoutMs = 60_000;
    private readonly RoomServer _server;
    private readonly KeptLog _serverLog = new();
    private readonly List<Player> _players = [];
    private readonly Action<GameHost> _install;
    private readonly Action<GameHost, MultiplayerService>? _withService;

    /// <param name="withService">Runs for each new host once its multiplayer service exists, before its first scene (to add a voice network).</param>
    public OnlinePlayers(Action<GameHost>? install = null, Action<GameHost, MultiplayerService>? withService = null)
    {
        _install = install ?? FixtureScenes.Install;
        _withService = withService;
        _server = new RoomServer(new ServerSettings { AppId = AppId, AppVersion = "1", LobbyUpdateIntervalMs = 20, StatsIntervalSeconds = 0, DisconnectTimeoutMs = DisconnectTimeoutMs }, _serverLog);
        _server.Start(IPAddress.Loopback, 0, threaded: false);
    }

    public int ServerPort => _server.Port;

    /// <summary>Game time of one frame of every host.</summary>
    public float FrameSeconds { get; set; } = Frame;

    /// <summary>A new player whose host opens <paramref name="scene"/>; its random generator is seeded with its number.</summary>
    /// <param name="preferences">The profile the host keeps; a new empty one when not given (a run on a fresh profile).</param>
    public Player Add(string scene = "Login", PreferenceStore? preferences = null)
    {
        var host = new GameHost(new GameHostOptions { Seed = _players.Count + 1, Preferences = preferences });
        _install(host);
        var service = new MultiplayerService(host, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = _server.Port, AppId = AppId, AppVersion = "1", DisconnectTimeoutMs = DisconnectTimeoutMs, ConnectTimeoutMs = DisconnectTimeoutMs });
        service.NetworkTemplates.Add(Game.Online.SpawnManager.GenericVRPlayerTemplate);
        _withService?.Invoke(host, service);
        host.LoadScene(scene);
        var player = new Player(host, service);
        _players.Add(player);
        StepFor(1);
        return player;
    }

    /// <summary>Ends a player's service and host, as closing its program does.</summary>
    public void Remove(Player player)
    {
        _players.Remove(player);
        player.Service.Dispose();
        player.Host.Dispose();
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        long start = Stopwatch.GetTimestamp();
        long deadline = start + 30 * Stopwatch.Frequency;
        int frames = 0;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                Assert.Fail($"timed out waiting for: {what}, after {frames} frames in {Stopwatch.GetElapsedTime(start).TotalSeconds:F1} s\n{Story()}");
            }
            StepAll();
            frames++;
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps every host a number of frames, giving the sockets a little wall time between them.</summary>
    public void StepFor(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            StepAll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (Player player in _players)
        {
            player.Service.Dispose();
            player.Host.Dispose();
        }
        _server.Stop();
    }

    private void StepAll()
    {
        _server.Poll();
        foreach (Player player in _players)
        {
            player.Host.Step(FrameSeconds);
        }
        _server.Poll();
    }

    /// <summary>What each player and the server said last, to tell a slow machine from a lost player.</summary>
    private string Story() =>
        string.Join("\n", _players.Select(p => $"{p.Scene}, {p.Service.State}: {string.Join(" | ", p.Host.Log.Lines.TakeLast(10).Select(l => l.Text))}"))
        + "\nserver: " + string.Join(" | ", _serverLog.Lines.TakeLast(20));

    /// <summary>The server's lines with the wall time in milliseconds; the server is polled on the test's thread only.</summary>
    private sealed class KeptLog : IServiceLog
    {
        public List<string> Lines { get; } = [];

        public void Write(ServiceLogLevel level, string message) =>
            Lines.Add($"{Environment.TickCount64 % 100_000} {level} {message}");
    }
}

internal sealed record Player(GameHost Host, MultiplayerService Service)
{
    public string Scene => Host.ActiveScene.Name;

    public List<string> Lines => Host.Log.InfoTexts();

    public List<string> Problems => Host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();

    public T Only<T>() where T : class => Assert.Single(Host.FindAll<T>());

    /// <summary>Player objects in this host's scene, local and remote.</summary>
    public List<NetworkView> PlayerObjects => Host.FindAll<NetworkView>().Where(v => v.Name == "Generic VR Player").ToList();

    /// <summary>Informational lines from the first one that starts with <paramref name="first"/>.</summary>
    public List<string> LinesFrom(string first)
    {
        List<string> lines = Lines;
        int at = lines.FindIndex(l => l.StartsWith(first, StringComparison.Ordinal));
        return at < 0 ? [] : lines[at..];
    }
}
