using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

/// <summary>
/// The server's socket with the transport's own receive thread (transport_threads = 1), whose accepting thread is
/// held up between sending its acceptance and listing the new peer (see <see cref="AcceptRaceTests"/>).
/// </summary>
public class ServerSocketTests
{
    private static readonly byte Unreliable = Property("Unreliable");
    private static readonly byte ConnectAccept = Property("ConnectAccept");
    private static readonly byte PeerNotFound = Property("PeerNotFound");

    [Fact]
    public void A_clients_packet_before_its_peer_is_listed_is_not_answered_peer_not_found()
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        var layer = new EarlyPacket(client);
        var server = new ServerSocket(listener, layer) { IPv6Enabled = false };
        Assert.True(server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            layer.Server = new IPEndPoint(IPAddress.Loopback, server.LocalPort);
            client.SendTo(ConnectStormTests.CaptureRequest(server.LocalPort), layer.Server);
            var deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            while (!layer.AcceptSent && Stopwatch.GetTimestamp() < deadline)
            {
                server.PollEvents();
                Thread.Sleep(1);
            }
            Assert.True(layer.AcceptSent, "the server accepted");

            var received = new List<byte>();
            var buffer = new byte[2048];
            while (!received.Contains(ConnectAccept) && client.Poll(5_000_000, SelectMode.SelectRead))
            {
                if (client.Receive(buffer) > 0)
                {
                    received.Add((byte)(buffer[0] & 0x1F));
                }
            }
            Assert.Contains(ConnectAccept, received);
            Assert.DoesNotContain(PeerNotFound, received);
        }
        finally
        {
            server.Stop();
        }
    }

    private static byte Property(string name) =>
        Convert.ToByte(Enum.Parse(typeof(NetManager).Assembly.GetType("LiteNetLib.PacketProperty", throwOnError: true)!, name), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// As the acceptance goes out, the client's next packet is sent at once and the accepting thread waits for an
    /// answer to it (for up to a second), as a thread held up there would.
    /// </summary>
    private sealed class EarlyPacket(Socket client) : PacketLayerBase(0)
    {
        public IPEndPoint? Server { get; set; }

        public bool AcceptSent { get; private set; }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // Only the acceptance of this client: the request is taken from another client that asked too.
            if (AcceptSent || (data[offset] & 0x1F) != ConnectAccept || !endPoint.Equals(client.LocalEndPoint))
            {
                return;
            }
            AcceptSent = true;
            client.SendTo([Unreliable, 1, 2, 3], Server!);
            client.Poll(1_000_000, SelectMode.SelectRead);
        }
    }
}
