using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VrArcade.Desktop.Launch;
using VrArcade.Desktop.Online;
using VrArcade.Engine.Hosting;
using VrArcade.Net.Client;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Desktop.Tests.Online;

public class OnlineLinkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Without_a_server_the_game_connects_to_its_own_on_loopback()
    {
        using var host = new GameHost();
        using OnlineLink link = OnlineLink.Start(host, new LaunchOptions());

        Assert.NotNull(link.EmbeddedServerPort);
        Assert.Same(link.Service, MultiplayerService.Find(host));
        Assert.True(link.Service.ConnectUsingSettings());
        StepUntil(host, () => link.Service.IsConnectedAndReady);
    }

    [Fact]
    public void A_game_hosting_on_a_port_lets_another_client_in()
    {
        int port = FreeUdpPort();
        using var hosting = new GameHost();
        using OnlineLink link = OnlineLink.Start(hosting, new LaunchOptions { HostPort = port });
        using var joining = new GameHost();
        using OnlineLink other = OnlineLink.Start(joining, new LaunchOptions { Server = new ServerEndpoint("127.0.0.1", port) });

        Assert.Equal(port, link.EmbeddedServerPort);
        Assert.Null(other.EmbeddedServerPort);
        Assert.Equal(port, other.Service.Settings.ServerPort);
        Assert.True(other.Service.ConnectUsingSettings());
        StepUntil(joining, () => other.Service.IsConnectedAndReady);
    }

    [Fact]
    public void A_port_in_use_is_a_clear_error()
    {
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var host = new GameHost();

        OnlineSetupException e = Assert.Throws<OnlineSetupException>(() => OnlineLink.Start(host, new LaunchOptions { HostPort = port }));

        Assert.Contains($"port {port}", e.Message);
    }

    private static void StepUntil(GameHost host, Func<bool> condition)
    {
        // The sockets are real: game frames go on while the replies travel, within a bounded time.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "not connected in time");
            host.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
