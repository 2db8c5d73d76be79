using System.Net;
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class RelayBatchTests
{
    [Fact]
    public void Updates_relayed_in_one_pass_reach_every_member_complete_and_in_order_across_datagrams()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_batch");
        var others = new[] { harness.InRoom("Room_batch"), harness.InRoom("Room_batch") };
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => Array.TrueForAll(others, o => o.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId)), "the others have the player");

        // 40 updates of about 100 bytes arrive before the server's next pass: one batch per member, several datagrams.
        const int updates = 40;
        for (var i = 0; i < updates; i++)
        {
            var writer = ana.Client.BeginStream(player.ViewId);
            WireValues.Write(writer, i);
            for (var part = 0; part < 6; part++)
            {
                WireValues.Write(writer, new Vector3(i, part, -i));
            }
            ana.Client.SendStream();
        }
        harness.WaitUntil(() => Array.TrueForAll(others, o => o.Listener.Streams.Count >= updates), "every update relayed");

        foreach (var other in others)
        {
            var order = other.Listener.Streams.ConvertAll(s =>
            {
                var reader = new WireReader(s.Values);
                return (int)WireValues.Read(ref reader)!;
            });
            Assert.Equal(Enumerable.Range(0, updates), order);
        }
        Assert.Equal(0, harness.Server.Counters.Drops(Server.DropCause.Backlog));
    }

    [Fact]
    public void A_lone_update_held_for_merging_goes_once_its_wait_is_up_with_nothing_else_coming()
    {
        using var harness = new Harness(configure: s => s with { StreamBatchWaitMs = 100 });
        var ana = harness.InNewRoom("Room_lone");
        var bo = harness.InRoom("Room_lone");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => bo.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "bo has the player");

        WireValues.Write(ana.Client.BeginStream(player.ViewId), 7);
        ana.Client.SendStream();
        harness.WaitUntil(() => bo.Listener.Streams.Count == 1, "the held update relayed");
        Assert.False(harness.ServerLog.Has(ServiceLogLevel.Error, "fault"), "the passes that kept the batch ran clean");
    }

    /// <summary>Pass ends in ticks (here microseconds), each pass expecting the next as far off as the last; a beat of 2 ms.</summary>
    public static TheoryData<string, int[], string> Beats() => new()
    {
        { "passes every ms: every second one, so no update waits past 2 ms", [0, 1000, 2000, 3000, 4000, 5000, 6000], "x.x.x.x" },
        { "passes every 0.5 ms: every fourth", [0, 500, 1000, 1500, 2000, 2500, 3000, 3500, 4000], "x...x...x" },
        { "a stall: the beat starts again from it instead of flushing at every pass to catch up", [0, 1000, 2000, 12000, 13000, 14000, 15000], "x.xx.x." },
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void The_batches_go_at_the_last_pass_before_each_beat(string what, int[] passEnds, string expected)
    {
        var cadence = new Server.FlushCadence(2000);
        var due = new char[passEnds.Length];
        for (var i = 0; i < passEnds.Length; i++)
        {
            var next = i == 0 ? passEnds[1] : passEnds[i] - passEnds[i - 1];
            due[i] = cadence.TakeDue(passEnds[i], next) ? 'x' : '.';
        }
        Assert.True(expected == new string(due), $"{what}: {new string(due)}");
    }

    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void A_batch_that_fills_a_datagram_goes_without_waiting_for_the_beat(int updates, bool full)
    {
        // 31-byte updates, 33 bytes each with their size: after the batch's kind byte 30 fit in a datagram, a 31st not.
        var update = new byte[(ProtocolInfo.MaxStreamMessageBytes - 1) / 30 - sizeof(ushort)];
        var batch = new Server.OutgoingBatch();
        for (var i = 0; i < updates; i++)
        {
            Assert.True(batch.TryAdd(update));
        }
        Assert.Equal(full, batch.FillsDatagram);
    }

    [Fact]
    public void The_pending_cap_counts_per_address_so_clients_bound_to_other_loopback_addresses_get_in()
    {
        using var harness = new Harness(configure: s => s with { MaxPendingPerAddress = 1 });
        TestClient On(string address) => harness.NewClient(settings: new ClientSettings
        {
            ServerHost = "127.0.0.1",
            ServerPort = harness.Port,
            AppId = Harness.AppId,
            AppVersion = Harness.AppVersion,
            LocalAddress = IPAddress.Parse(address),
        });
        var first = On("127.0.0.2");
        var sameAddress = On("127.0.0.2");
        var otherAddress = On("127.0.0.3");

        // All three ask before the server's next pass: the second on 127.0.0.2 is held back (the address's connects
        // and pending connections are capped at one), the one on 127.0.0.3 is not.
        foreach (var client in new[] { first, sameAddress, otherAddress })
        {
            Assert.True(client.Client.Connect());
        }
        harness.WaitUntil(() => first.Client.State == ClientState.OnMaster && otherAddress.Client.State == ClientState.OnMaster, "both addresses in");
        Assert.NotEqual(ClientState.OnMaster, sameAddress.Client.State);
    }
}
