/*
 * Checks that the server withstands malformed input and floods while the room's other players
 * carry on. A Harness runs the server and its regular clients, and a RawClient joins the same room
 * and sends bytes that a regular client wouldn't produce. Every test compares what a well-behaved
 * client observes with what the server has logged. As much of this is about things not happening,
 * the harness has to settle before the final checks.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class AbuseTests
{
    [Fact]
    public void Random_and_truncated_bytes_never_crash_the_server_nor_corrupt_a_room()
    {
        // The limit is raised far above the test's traffic, so that bad messages reach the parsing
        // code and aren't dropped for their number.
        using var harness = new Harness(libraryWarningsExpected: true, maxMessagesPerSecond: 1_000_000);
        var ana = harness.InNewRoom("Room_box8");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        using var raw = new RawClient(harness.Port);
        harness.WaitUntil(() => raw.Poll() && raw.Peer?.ConnectionState == ConnectionState.Connected, "raw client connected");
        raw.Send(Message(w =>
        {
            w.WriteKind(MessageKind.JoinRoom);
            w.WriteString("Room_box8");
            w.WriteVarUInt(0);
        }));
        // The raw client must be a member first, so that its messages are handled as those of a
        // player in the room.
        harness.WaitUntil(() => ana.Client.CurrentRoom!.PlayerCount == 2, "raw client in the room");

        // These well-formed messages serve as raw material: only shortened copies of them are
        // sent, so none should take effect.
        var valid = new[]
        {
            Message(w => Protocol.Messages.InstantiateMessage.Write(
                w, [new ViewSpec(2001, OwnershipMode.Request)], "Cube", Vector3.One, Quaternion.Identity, 0, [1, "a", new PropertyTable { ["k"] = 2.5 }])),
            Message(w =>
            {
                w.WriteKind(MessageKind.RemoteCall);
                w.WriteVarUInt((uint)player.ViewId);
                w.WriteString("InitializeSelectedAvatarModel");
                w.WriteBool(true);
                WireValues.WriteArray(w, [3]);
            }),
            Message(w =>
            {
                w.WriteKind(MessageKind.SetRoomProperties);
                WireValues.WriteTableBody(w, new PropertyTable { ["map"] = "box", ["bytes"] = new byte[] { 1, 2 } });
            }),
            Message(w =>
            {
                w.WriteKind(MessageKind.TransferOwnership);
                w.WriteVarUInt((uint)player.ViewId);
                w.WriteVarUInt(2);
            }),
            Message(w =>
            {
                w.WriteKind(MessageKind.CreateRoom);
                w.WriteString("Room_other");
                w.WriteByte(4);
                w.WriteBool(true);
                w.WriteBool(true);
                w.WriteVarUInt(0);
                w.WriteVarUInt(0);
                w.WriteVarUInt(0);
            }),
        };
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var random = new Random(1234);
        foreach (var message in valid)
        {
            // The cuts run from 0 to Length - 2 bytes, so a 10-byte message yields prefixes of 0
            // to 8 bytes. The whole message and the one lacking just its last byte are left out.
            for (var cut = 0; cut < message.Length - 1; cut++)
            {
                raw.Send(message[..cut]);
            }
        }
        for (var i = 0; i < 500; i++)
        {
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            // The channel alternates between 0 and 1, so both receive garbage.
            raw.Send(bytes, channel: (byte)(i % 2));
        }
        // The stream relay's own checks: a forged update for the master's view, and one with a bad value inside.
        raw.Send(Message(w =>
        {
            w.WriteKind(MessageKind.Stream);
            w.WriteVarUInt((uint)player.ViewId);
            w.WriteVarUInt(1);
            w.WriteShort(1);
            w.WriteDouble(0);
            WireValues.Write(w, 1);
        }), channel: ProtocolInfo.StreamChannel);
        // These datagrams come from a plain socket with no connection behind it, and so they test
        // the layer below the messages. Their length may be 0.
        using (var udp = new UdpClient())
        {
            for (var i = 0; i < 200; i++)
            {
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                udp.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, harness.Port));
            }
        }
        // Gives wrong effects time to reach the other client; without the wait, the checks for
        // absence could pass too early.
        harness.Settle(300);
        raw.Poll();

        // The room is as it was: no objects, calls or owners from broken messages.
        Assert.True(harness.ServerLog.Has(ServiceLogLevel.Warning, "dropped message"));
        Assert.DoesNotContain(ana.Events, e => e.StartsWith("object", StringComparison.Ordinal) || e.StartsWith("call", StringComparison.Ordinal) || e.StartsWith("stream", StringComparison.Ordinal));
        Assert.Equal(ana.Actor, ana.Client.CurrentRoom!.GetOwner(player.ViewId));
        // This key occurs in the property message that was sent in pieces, so finding it would
        // mean that a cut table had been partly applied.
        Assert.False(ana.Client.CurrentRoom.CustomProperties.ContainsKey("bytes"));

        // And the server still serves.
        var kiwi = harness.InRoom("Room_box8", "Kiwi");
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "newcomer served");
        // The regular client, the newcomer and the raw client, which still counts as a member
        // after all it has sent.
        Assert.Equal(3, kiwi.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Messages_over_the_rate_limit_are_dropped_with_a_log_line()
    {
        using var harness = new Harness(maxMessagesPerSecond: 50);
        var ana = harness.InNewRoom("Room_box10");
        var kiwi = harness.InRoom("Room_box10");
        for (var i = 0; i < 200; i++)
        {
            // Each update carries a different number, so those that get through can be counted on
            // the other side.
            ana.Client.SetRoomProperties(new PropertyTable { ["n"] = i });
        }
        harness.WaitUntil(() => harness.ServerLog.Has(ServiceLogLevel.Warning, "over the message rate limit"), "flood noticed");
        harness.Settle();
        // At least one update must arrive, so the limit thins out the flood without silencing the
        // sender, and no more than the 50 allowed may pass.
        Assert.InRange(kiwi.Listener.Count("room property n="), 1, 50);
        // The player who sent nothing must not lose the room because of another's flood.
        Assert.Equal(ClientState.InRoom, kiwi.Client.State);
    }

    private static byte[] Message(Action<WireWriter> write) => RawClient.Message(write);
}
