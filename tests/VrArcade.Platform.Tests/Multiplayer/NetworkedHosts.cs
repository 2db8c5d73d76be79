using System.Diagnostics;
using System.Net;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Templates;
using VrArcade.Net;
using ClientSettings = VrArcade.Net.Client.ClientSettings;
using VrArcade.Net.Server;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Platform.Tests.Multiplayer;

/// <summary>
/// A room server on 127.0.0.1 and several game hosts with their multiplayer services, in one process. Each
/// host has the scenes "Home" and "World", each holding a journal, and the network templates "Generic VR Player"
/// and "Toy Box" (a root view and two child views, one of them renamed per copy); "Crate", a network template
/// without a network view; "Bullet", a template that is not a network template. The scene "Arcade" holds views
/// placed as a scene and a template would place them: one with an id, a child without, and a copy with the same id.
/// Waits step every host by 1/60 s and poll the server until their condition holds or ten seconds pass.
/// </summary>
internal sealed class NetworkedHosts : IDisposable
{
    private const string AppId = "vrarcade-tests";
    private readonly RoomServer _server;
    private readonly List<Player> _players = [];

    public NetworkedHosts()
    {
        _server = new RoomServer(new ServerSettings { AppId = AppId, AppVersion = "1", LobbyUpdateIntervalMs = 20, StatsIntervalSeconds = 0 }, new SilentLog());
        _server.Start(IPAddress.Loopback, 0, threaded: false);
    }

    public int Port => _server.Port;

    public ServerStats ServerStats => _server.Stats;

    /// <param name="containFaults">Run the host as a player's window does, with component faults logged and contained.</param>
    public Player Add(string nickname, bool containFaults = false)
    {
        var host = new GameHost(new GameHostOptions { ContainComponentFaults = containFaults });
        var lines = new List<string>();
        foreach (var scene in new[] { "Home", "World" })
        {
            host.Catalogue.Add(scene, new CodeScene(h => h.CreateObject("journal").AddComponent<Journal>().Lines = lines));
        }
        host.Catalogue.Add("Arcade", new CodeScene(h =>
        {
            h.CreateObject("journal").AddComponent<Journal>().Lines = lines;
            var shelf = h.CreateObject("Shelf");
            shelf.AddComponent<NetworkView>().SceneViewId = 5;
            var toy = h.CreateObject("Toy");
            toy.Transform.SetParent(shelf.Transform, keepWorldPose: false);
            toy.AddComponent<NetworkView>().OwnershipTransfer = OwnershipTransfer.Takeover;
            h.CreateObject("Shelf copy").AddComponent<NetworkView>().SceneViewId = 5;
        }));
        host.Templates.Register(new CodeTemplate("Generic VR Player", h =>
        {
            var root = h.CreateObject("Generic VR Player");
            root.AddComponent<Avatar>();
            var pose = root.AddComponent<PoseSync>();
            var view = root.AddComponent<NetworkView>();
            view.ObservedComponents = [pose];
            view.OwnershipTransfer = OwnershipTransfer.Request;
            return root;
        }));
        host.Templates.Register(new CodeTemplate("Toy Box", h =>
        {
            var root = h.CreateObject("Toy Box");
            root.AddComponent<Avatar>();
            root.AddComponent<NetworkView>();
            var lid = h.CreateObject("Lid");
            lid.Transform.SetParent(root.Transform, keepWorldPose: false);
            var lidView = lid.AddComponent<NetworkView>();
            lidView.ObservedComponents = [lid.AddComponent<PoseSync>()];
            lidView.OwnershipTransfer = OwnershipTransfer.Takeover;
            lid.AddComponent<Avatar>();
            var voice = h.CreateObject("Voice");
            voice.Transform.SetParent(root.Transform, keepWorldPose: false);
            voice.AddComponent<NetworkView>();
            voice.AddComponent<RenameAfterOwner>();
            return root;
        }));
        host.Templates.Register(new CodeTemplate("Crate", h => h.CreateObject("Crate")));
        host.Templates.Register(new CodeTemplate("Bullet", h => h.CreateObject("Bullet")));
        var service = new MultiplayerService(host, new ClientSettings { ServerHost = "127.0.0.1", ServerPort = _server.Port, AppId = AppId, AppVersion = "1" })
        {
            NickName = nickname,
        };
        foreach (var name in new[] { "Generic VR Player", "Toy Box", "Crate" })
        {
            service.NetworkTemplates.Add(name);
        }
        host.LoadScene("Home");
        var player = new Player(host, service, lines);
        _players.Add(player);
        return player;
    }

    /// <summary>A player in the room, created by the first one asking for it.</summary>
    public Player InRoom(string nickname, string room = "Room_box1", bool containFaults = false)
    {
        var player = Add(nickname, containFaults);
        player.Service.ConnectUsingSettings();
        StepUntil(() => player.Service.IsConnectedAndReady, $"{nickname} connected");
        player.Service.JoinRoom(room);
        StepUntil(() => player.Service.State != ClientState.JoiningRoom, $"{nickname} answered");
        if (!player.Service.InRoom)
        {
            player.Service.CreateRoom(room, new RoomOptions { MaxPlayers = 20 });
            StepUntil(() => player.Service.InRoom, $"{nickname} in a new room");
        }
        return player;
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                Assert.Fail($"timed out waiting for: {what}");
            }
            StepAll();
            Thread.Sleep(1);
        }
    }

    public void StepFor(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepAll();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var player in _players)
        {
            player.Service.Dispose();
        }
        _server.Stop();
    }

    private void StepAll()
    {
        _server.Poll();
        foreach (var player in _players)
        {
            player.Host.Step(1f / 60f);
        }
        _server.Poll();
    }

    internal sealed record Player(GameHost Host, MultiplayerService Service, List<string> Journal)
    {
        public List<string> Errors => Host.Log.Lines.Where(l => l.Level != Engine.Diagnostics.LogLevel.Info).Select(l => l.Text).ToList();
    }

    private sealed class SilentLog : IServiceLog
    {
        public void Write(ServiceLogLevel level, string message)
        {
        }
    }
}
