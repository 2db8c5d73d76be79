/*
 * Floods a room server with copies of one genuine connection request, sent from many sockets that
 * never speak again, and checks that real players still get in and that the log stays short.
 * CaptureRequest first obtains the datagram by letting a transport connect through CaptureLayer,
 * which copies what goes out. The test then replays those bytes, fills the server with players up
 * to its limit, and waits for the silent connections to be closed.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class ConnectStormTests
{
    /// <summary>
    /// A loopback address of its own for the forged requests, so that a limit counted per address
    /// need not touch the players.
    /// </summary>
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");

    [Fact]
    public void Forged_connection_requests_neither_fill_the_server_nor_the_log()
    {
        // 300 requests against 16 pending per address leave about 284 to refuse. The 16 are also
        // more than the 8 clients allowed, so the players below only get in if pending connections
        // do not use up client places.
        using var harness = new Harness(configure: s => s with { MaxClients = 8, MaxPendingPerAddress = 16, PendingTimeoutMs = 400 });
        var request = CaptureRequest(harness.Port);
        var sockets = new List<Socket>();
        var stormStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            for (var i = 0; i < 300; i++)
            {
                // Port 0 gives each socket a different port, so each copy comes from another
                // endpoint. The sockets stay open until the end, which keeps a port from being
                // handed out twice.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                sockets.Add(socket);
                socket.Bind(new IPEndPoint(Attacker, 0));
                socket.SendTo(request, new IPEndPoint(IPAddress.Loopback, harness.Port));
            }
            // Shorter than the pending timeout of 400 ms, so the players start connecting while
            // forged connections are still pending.
            harness.Settle(100);

            // Real players still get in during the storm, up to the limit.
            var players = new List<TestClient>();
            for (var i = 0; i < harness.Settings.MaxClients; i++)
            {
                players.Add(harness.Connected());
            }
            var tooMany = harness.NewClient();
            tooMany.Client.Connect();
            harness.WaitUntil(() => tooMany.Listener.Count("disconnected") > 0, "the ninth player refused");
            Assert.Equal("disconnected ServerFull", tooMany.Events[^1]);

            // The forged ones are closed once they have said nothing for the pending timeout.
            harness.WaitUntil(() => harness.ServerLog.Has(ServiceLogLevel.Warning, "connections that sent nothing"), "forged connections closed");
            Assert.All(players, p => Assert.Equal(ClientState.OnMaster, p.Client.State));
            // At most 5 refusal lines a second get through, for nearly 300 refusals; a busy machine spreads them over more seconds.
            var seconds = (int)System.Diagnostics.Stopwatch.GetElapsedTime(stormStarted).TotalSeconds;
            // The cast drops the fraction and the added one makes up for it: after 2.7 seconds the
            // bound is 5 * 3 = 15 lines. The lower bound of 1 shows that refusals did happen.
            Assert.InRange(harness.ServerLog.Lines.Count(l => l.Message.Contains("refused connection from", StringComparison.Ordinal)), 1, 5 * (seconds + 1));
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>The datagram a real client sends to connect, taken on its way out.</summary>
    internal static byte[] CaptureRequest(int port)
    {
        var capture = new CaptureLayer();
        var manager = new NetManager(new EventBasedNetListener(), capture) { ChannelsCount = ProtocolInfo.ChannelCount, IPv6Enabled = false };
        manager.StartInManualMode(Attacker, IPAddress.IPv6None, 0);
        var writer = new WireWriter();
        new Handshake(ProtocolInfo.Version, Harness.AppId, Harness.AppVersion).Write(writer);
        manager.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.WrittenSpan);
        manager.ManualUpdate(0);
        // Passing false stops the transport without sending disconnect messages.
        manager.Stop(false);
        return capture.Request ?? throw new InvalidOperationException("no connection request was sent");
    }

    private sealed class CaptureLayer() : PacketLayerBase(0)
    {
        public byte[]? Request { get; private set; }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // Masking compares only the low five bits of the first byte, whatever the upper three
            // hold. The first match is kept and copied, so neither a repeated request nor later
            // use of the transport's array changes it.
            if (Request is null && (data[offset] & 0x1F) == 6)
            {
                Request ??= data.AsSpan(offset, length).ToArray();
            }
        }
    }
}
