/*
 * Tests OnlineLink, which connects a GameHost to multiplayer: with its own loopback server, with
 * one open to others through HostPort, or with the server named in Server. All sides live in this
 * process but talk over real UDP sockets, so replies take real time, and StepUntil keeps running
 * 0.02 s frames until a condition holds or Patience runs out. A link must be started on a host
 * before StepUntil is used on it, because the state of its MultiplayerService goes into the
 * message. Each link is declared after its host and so is disposed before it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Net;
using System.Net.Sockets;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Desktop.Tests.Online;

public class OnlineLinkTests
{
    /// <summary>
    /// Real time for one wait, not game time: the stepped frames may add up to more or less.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Without_a_server_the_game_connects_to_its_own_on_loopback()
    {
        using var host = new GameHost();
        using OnlineLink link = OnlineLink.Start(host, new LaunchOptions());

        Assert.NotNull(link.EmbeddedServerPort);
        Assert.Same(link.Service, MultiplayerService.Find(host));
        // True does not mean connected yet; that comes during the frames stepped next.
        Assert.True(link.Service.ConnectUsingSettings());
        StepUntil(host, () => link.Service.IsConnectedAndReady);
    }

    [Fact]
    public void A_game_hosting_on_a_port_lets_another_client_in()
    {
        using var hosting = new GameHost();
        using OnlineLink link = HostOnFreePort(hosting, out int port);
        using var joining = new GameHost();
        using OnlineLink other = OnlineLink.Start(joining, new LaunchOptions { Server = new ServerEndpoint("127.0.0.1", port) });

        Assert.Equal(port, link.EmbeddedServerPort);
        Assert.Null(other.EmbeddedServerPort);
        Assert.Equal(port, other.Service.Settings.ServerPort);
        Assert.True(other.Service.ConnectUsingSettings());
        // Only the joining host is stepped: the embedded server has to answer without any frame of
        // the hosting game.
        StepUntil(joining, () => other.Service.IsConnectedAndReady);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_told_to_the_window_and_the_log()
    {
        // The probe has closed the port again, so nothing is expected to listen there.
        int closed = FreeUdpPort();
        using var host = new GameHost();
        using OnlineLink link = OnlineLink.Start(host, new LaunchOptions { Server = new ServerEndpoint("127.0.0.1", closed) });

        // Start alone reports no problem, even with an unreachable server; it appears only after a
        // connection attempt and some frames.
        Assert.Null(link.ConnectionProblem);
        link.Service.ConnectUsingSettings();
        StepUntil(host, () => link.ConnectionProblem is not null);

        Assert.Contains($"Cannot reach the multiplayer server 127.0.0.1:{closed}", link.ConnectionProblem);
        Assert.Contains(host.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Warning && l.Text == link.ConnectionProblem);
    }

    [Fact]
    public void A_port_in_use_is_a_clear_error()
    {
        // Stays open for the whole test, which keeps the port taken while Start tries it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var host = new GameHost();

        OnlineSetupException e = Assert.Throws<OnlineSetupException>(() => OnlineLink.Start(host, new LaunchOptions { HostPort = port }));

        Assert.Contains($"port {port}", e.Message);
    }

    [Fact]
    public void A_paused_game_keeps_its_room_and_its_stream_and_hears_the_others()
    {
        using var pausedHost = HostWithPlayerTemplate();
        using OnlineLink paused = HostOnFreePort(pausedHost, out int port);
        using var otherHost = HostWithPlayerTemplate();
        using OnlineLink other = OnlineLink.Start(otherHost, new LaunchOptions { Server = new ServerEndpoint("127.0.0.1", port) });
        Assert.Contains("Generic VR Player", paused.Service.NetworkTemplates);
        // The name is the one under which HostWithPlayerTemplate registers its template, and both
        // sides add it to their network templates before spawning.
        paused.Service.NetworkTemplates.Add("Player");
        other.Service.NetworkTemplates.Add("Player");
        paused.Service.ConnectUsingSettings();
        other.Service.ConnectUsingSettings();
        StepUntil([pausedHost, otherHost], () => paused.Service.IsConnectedAndReady && other.Service.IsConnectedAndReady);
        paused.Service.CreateRoom("Room_box1", new RoomOptions { MaxPlayers = 20 });
        // The room must exist before the other side joins it by name, so each request is waited
        // for before the next. Both hosts are stepped, as both are clients.
        StepUntil([pausedHost, otherHost], () => paused.Service.InRoom);
        other.Service.JoinRoom("Room_box1");
        StepUntil([pausedHost, otherHost], () => other.Service.InRoom);
        var mine = paused.Service.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var theirs = other.Service.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // Two views on each side: its own player and the copy of the other's. The Single calls
        // below rely on exactly one view that is not its own.
        StepUntil([pausedHost, otherHost], () => otherHost.FindAll<NetworkView>().Count == 2 && pausedHost.FindAll<NetworkView>().Count == 2);

        // From here the paused game's host is never stepped, as the window does while its pause menu is open.
        mine.Transform.Position = new Vector3(1, 2, 3);
        theirs.Transform.Position = new Vector3(4, 5, 6);
        SceneObject copyOfMine = otherHost.FindAll<NetworkView>().Single(v => !v.IsMine).SceneObject;
        SceneObject copyOfTheirs = pausedHost.FindAll<NetworkView>().Single(v => !v.IsMine).SceneObject;
        var watch = Stopwatch.StartNew();
        // Checks both directions at once: (1, 2, 3) has to leave the paused game and (4, 5, 6) has
        // to reach it. Exact comparison works because the stream assigns the positions as read,
        // with no smoothing.
        while (copyOfMine.Transform.Position != mine.Transform.Position || copyOfTheirs.Transform.Position != theirs.Transform.Position)
        {
            Assert.True(watch.Elapsed < Patience, "the paused game's stream did not flow");
            // Takes the place of Step for the paused side; it alone keeps that side's traffic
            // going in this loop.
            paused.PollWhilePaused(0.02f);
            otherHost.Step(0.02f);
            Thread.Sleep(2);
        }
        // The other side still counts both players, so the pause did not cost the first its place
        // in the room.
        Assert.Equal(2, other.Service.CurrentRoom!.PlayerCount);
    }

    private static GameHost HostWithPlayerTemplate()
    {
        var host = new GameHost();
        host.Templates.Register(new CodeTemplate("Player", h =>
        {
            SceneObject root = h.CreateObject("Player");
            var view = root.AddComponent<NetworkView>();
            // The view streams the components listed here, so the position travels only because
            // PositionStream is among them.
            view.ObservedComponents = [root.AddComponent<PositionStream>()];
            return root;
        }));
        return host;
    }

    private sealed class PositionStream : Component, IStreamCallback
    {
        /// <summary>
        /// One method serves both directions, so reads must match writes in order and type: one
        /// vector each way.
        /// </summary>
        public void OnSerializeNetworkView(Platform.Multiplayer.NetworkStream stream, StreamInfo info)
        {
            if (stream.IsWriting)
            {
                stream.Write(Transform.Position);
            }
            else
            {
                Transform.Position = stream.ReadVector3();
            }
        }
    }

    private static void StepUntil(GameHost[] hosts, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The failure text is built every round, not just on failure, so every host needs its
        // service by then.
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "not there in time: " + string.Join(", ", hosts.Select(h => MultiplayerService.Find(h)!.State + " " + string.Join(" | ", h.Log.Lines.Select(l => l.Text)))));
            foreach (GameHost host in hosts)
            {
                host.Step(0.02f);
            }
            Thread.Sleep(2);
        }
    }

    private static void StepUntil(GameHost host, Func<bool> condition)
    {
        // The sockets are real: game frames go on while the replies travel, within a bounded time.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "not connected in time: " + MultiplayerService.Find(host)!.State + " " + string.Join(" | ", host.Log.Lines.Select(l => l.Text)));
            // One fixed frame of 0.02 s, then a short sleep that gives the sockets real time to
            // deliver.
            host.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Hosts on a port found free; other programs on the machine may take it first, so a few are tried.</summary>
    private static OnlineLink HostOnFreePort(GameHost host, out int port)
    {
        // Attempts 1 to 4 swallow a "cannot listen" error and take a new port. The filter lets the
        // fifth through, as it does any other error, so the loop cannot go on for ever. The same
        // host is used for each attempt.
        for (int attempt = 1; ; attempt++)
        {
            port = FreeUdpPort();
            try
            {
                return OnlineLink.Start(host, new LaunchOptions { HostPort = port });
            }
            catch (OnlineSetupException e) when (attempt < 5 && e.Message.Contains("cannot listen", StringComparison.Ordinal))
            {
            }
        }
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system pick a free one, which is released again on return.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
