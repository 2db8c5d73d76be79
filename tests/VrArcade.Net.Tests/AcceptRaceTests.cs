using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace VrArcade.Net.Tests;

/// <summary>
/// The transport accepts a connection by sending its answer from the new peer's constructor and only then puts the
/// peer in its table. With its own receive thread, a client's first packets that come back in between find no peer:
/// the client is told so twice and drops the connection with "PeerNotFound" (seen under load, a few in a thousand
/// hand-overs, when the accepting thread was held up). A server that reads its sockets on the accepting thread, as the
/// room server's loop does, cannot read in between. The accepting thread is held up on purpose here.
/// </summary>
public class AcceptRaceTests
{
    private sealed class SlowAccept(INetEventListener listener) : NetManager(listener)
    {
        protected override LiteNetPeer CreateIncomingPeer(LiteConnectionRequest request, int id)
        {
            var peer = base.CreateIncomingPeer(request, id);
            Thread.Sleep(300);
            return peer;
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_clients_first_packets_before_its_peer_is_listed_drop_it_only_when_another_thread_reads(bool readOnAcceptingThread, bool dropped)
    {
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += request => request.Accept();
        var server = new SlowAccept(serverListener) { IPv6Enabled = false, UpdateTime = 5 };
        var started = readOnAcceptingThread
            ? server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0)
            : server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        Assert.True(started);

        DisconnectReason? reason = null;
        var connected = false;
        var clientListener = new EventBasedNetListener();
        clientListener.PeerConnectedEvent += peer =>
        {
            // At once, on the client's receive thread: the server's accepting thread is still held up.
            connected = true;
            peer.Send([1, 2, 3], DeliveryMethod.ReliableOrdered);
        };
        clientListener.PeerDisconnectedEvent += (_, info) => reason = info.Reason;
        var client = new NetManager(clientListener) { IPv6Enabled = false, UnsyncedEvents = true, UpdateTime = 5 };
        Assert.True(client.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "");
            var deadline = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency / 2;
            while (Stopwatch.GetTimestamp() < deadline && reason is null)
            {
                server.PollEvents();
                server.ManualUpdate(1);
                Thread.Sleep(1);
            }
            Assert.True(connected, "the client was accepted");
            Assert.Equal(dropped ? DisconnectReason.PeerNotFound : null, reason);
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }
}
