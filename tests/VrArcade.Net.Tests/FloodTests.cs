/*
 * Checks the limits on incoming packets, first on an InboundGate alone and then on a running
 * server under a ping flood. The gate tests go through Offer, which passes datagrams in and counts
 * those that keep a length above zero. Budgets are per second and the offers run in a tight loop,
 * so the expected counts assume that next to nothing is refilled in between.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Server;

namespace VrArcade.Net.Tests;

public class FloodTests
{
    /// <summary>
    /// Values for a datagram's first byte, by which the gate tells one type of packet from another.
    /// </summary>
    private const byte Channeled = 1;
    private const byte ConnectRequest = 6;
    private const byte Merged = 13;
    /// <summary>
    /// The gate is called directly, so no socket is opened on these endpoints. The two differ in
    /// address and not just in port, because connection requests are limited per address.
    /// </summary>
    private static readonly IPEndPoint Client = new(IPAddress.Parse("127.0.0.5"), 4000);
    private static readonly IPEndPoint Stranger = new(IPAddress.Parse("127.0.0.6"), 4001);

    [Fact]
    public void The_gate_admits_a_client_up_to_its_budget_and_reports_it_once_far_over()
    {
        var gate = new InboundGate(packetsPerSecond: 10, bytesPerSecond: 1 << 20, connectsPerAddressPerSecond: 3, connectsPerSecond: 100);
        gate.Admit(Client);
        // Of 20 packets 10 pass, the packet budget; the byte budget of 1 MiB is far from reached.
        // Twice the limit is not yet far over.
        Assert.Equal(10, Offer(gate, Client, Channeled, times: 20));
        Assert.False(gate.TryTakeFarOver(out _));

        Offer(gate, Client, Channeled, times: 40);
        Assert.True(gate.TryTakeFarOver(out var flooder));
        Assert.Equal(Client, flooder);
        // Taking the report uses it up: 100 further packets from the same client raise no second
        // one.
        Offer(gate, Client, Channeled, times: 100);
        Assert.False(gate.TryTakeFarOver(out _));
    }

    [Fact]
    public void The_gate_counts_every_packet_inside_a_merged_datagram()
    {
        var gate = new InboundGate(packetsPerSecond: 10, bytesPerSecond: 1 << 20, connectsPerAddressPerSecond: 3, connectsPerSecond: 100);
        gate.Admit(Client);
        // One byte for the type, then four entries of five bytes: a two-byte length, low byte
        // first, and three bytes of content.
        var merged = new byte[1 + 4 * 5];
        merged[0] = Merged;
        for (var i = 0; i < 4; i++)
        {
            merged[1 + i * 5] = 3;
        }
        // Each datagram costs four of the ten packets: two make 8, a third would make 12. Counted
        // as single packets, all three would pass.
        Assert.Equal(2, Offer(gate, Client, merged, times: 3));
    }

    [Fact]
    public void The_gate_lets_a_stranger_only_ask_to_connect_and_only_so_often_per_address()
    {
        var gate = new InboundGate(packetsPerSecond: 10, bytesPerSecond: 1 << 20, connectsPerAddressPerSecond: 3, connectsPerSecond: 100);
        Assert.Equal(0, Offer(gate, Stranger, Channeled, times: 5));
        Assert.Equal(3, Offer(gate, Stranger, ConnectRequest, times: 10));
        // Another port on the same address shares the budget that is used up already, while the
        // new address on the next line has its own.
        Assert.Equal(0, Offer(gate, new IPEndPoint(Stranger.Address, 4002), ConnectRequest, times: 1));
        Assert.Equal(1, Offer(gate, new IPEndPoint(IPAddress.Parse("127.0.0.7"), 4001), ConnectRequest, times: 1));

        gate.Admit(Stranger);
        Assert.Equal(5, Offer(gate, Stranger, Channeled, times: 5));
        gate.Forget(Stranger);
        Assert.Equal(0, Offer(gate, Stranger, Channeled, times: 1));
    }

    [Fact]
    public void A_ping_flood_disconnects_the_flooder_while_another_room_plays_on()
    {
        using var harness = new Harness(disconnectTimeoutMs: 3000);
        var ana = harness.InNewRoom("Room_calm");
        var kiwi = harness.InRoom("Room_calm");
        var view = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        using var flooder = new RawClient(harness.Port);
        harness.WaitUntil(() => flooder.Poll() && flooder.Connected, "flooder connected");

        var ping = RawClient.Message(w =>
        {
            w.WriteKind(MessageKind.Ping);
            w.WriteDouble(1);
        });
        // At most 200 bursts of 100 pings. Both sides are polled after each one, so the server
        // handles the flood as it comes and the loop ends once the disconnect arrives.
        for (var burst = 0; burst < 200 && flooder.DisconnectInfo is null; burst++)
        {
            for (var i = 0; i < 100; i++)
            {
                flooder.SendUnreliable(ping);
            }
            flooder.Flush();
            harness.PollAll();
            flooder.Poll();
        }
        harness.WaitUntil(() => flooder.Poll() && flooder.DisconnectInfo is not null, "flooder disconnected");
        // The reason shows that the server closed the connection, and that it did not simply time
        // out.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, flooder.DisconnectInfo!.Value.Reason);
        Assert.Equal((byte)RefuseReason.OverLimit, flooder.DisconnectInfo.Value.AdditionalData.GetByte());
        Assert.True(harness.ServerLog.Has(ServiceLogLevel.Warning, "times its limit"));

        WireValues.Write(ana.Client.BeginStream(view.ViewId), 7);
        ana.Client.SendStream();
        harness.WaitUntil(() => kiwi.Listener.Has($"stream {view.ViewId}"), "the other room still relays");
        Assert.Equal(ClientState.InRoom, kiwi.Client.State);
    }

    private static int Offer(InboundGate gate, IPEndPoint from, byte property, int times) => Offer(gate, from, [property, 0, 0, 0, 0], times);

    private static int Offer(InboundGate gate, IPEndPoint from, byte[] datagram, int times)
    {
        var admitted = 0;
        for (var i = 0; i < times; i++)
        {
            // The gate takes its arguments by reference and marks a refused packet by setting the
            // length to 0. Without fresh locals, one refusal would carry over into every later
            // offer.
            var endPoint = from;
            var data = datagram;
            var length = datagram.Length;
            gate.ProcessInboundPacket(ref endPoint, ref data, ref length);
            admitted += length > 0 ? 1 : 0;
        }
        return admitted;
    }
}
