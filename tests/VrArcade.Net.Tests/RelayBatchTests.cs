/*
 * Checks how the server merges stream updates into batches, and how it caps pending connections
 * per address. Two tests run a whole server with clients and look at what the receivers' listeners
 * recorded: many updates in one pass, and a single one held back. The theory asks OutgoingBatch
 * directly, with made-up ticks, so the edge of the waiting time can be tested without a clock. The
 * last test binds clients to different loopback addresses and lets them connect together.
 */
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
        // Streams refer to the player's view, so both receivers must know the object before the
        // first update goes out.
        harness.WaitUntil(() => Array.TrueForAll(others, o => o.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId)), "the others have the player");

        // 40 updates of about 100 bytes arrive before the server's next pass: one batch per member, several datagrams.
        const int updates = 40;
        for (var i = 0; i < updates; i++)
        {
            var writer = ana.Client.BeginStream(player.ViewId);
            // The loop index goes first in each update and serves as its sequence number when the
            // receivers' copies are read back.
            WireValues.Write(writer, i);
            for (var part = 0; part < 6; part++)
            {
                // Padding: six vectors bring an update to about 100 bytes, so 40 of them make some
                // 4,000 bytes, too many for one datagram.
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
            // Comparing with the full range 0 to 39 catches a lost, a repeated and a misplaced
            // update alike.
            Assert.Equal(Enumerable.Range(0, updates), order);
        }
        Assert.Equal(0, harness.Server.Counters.Drops(Server.DropCause.Backlog));
    }

    [Fact]
    public void A_lone_update_held_for_merging_goes_once_its_wait_is_up_with_nothing_else_coming()
    {
        // A wait of 100 ms is long against the server's passes, so the batch is kept over several
        // of them before it goes.
        using var harness = new Harness(configure: s => s with { StreamBatchWaitMs = 100 });
        var ana = harness.InNewRoom("Room_lone");
        var bo = harness.InRoom("Room_lone");
        var player = ana.Client.Instantiate("Generic VR Player", Vector3.Zero, Quaternion.Identity, 0, null)!;
        harness.WaitUntil(() => bo.Client.CurrentRoom!.Objects.ContainsKey(player.ViewId), "bo has the player");

        // Only one update is ever sent, so no second one can push the batch out; the wait running
        // out has to do it.
        WireValues.Write(ana.Client.BeginStream(player.ViewId), 7);
        ana.Client.SendStream();
        harness.WaitUntil(() => bo.Listener.Streams.Count == 1, "the held update relayed");
        Assert.False(harness.ServerLog.Has(ServiceLogLevel.Error, "fault"), "the passes that kept the batch ran clean");
    }

    /// <summary>The bound is 2 ms and the next pass 1 ms off; waited is how long the oldest update has waited so far.</summary>
    public static TheoryData<string, int, int, int, bool> DueCases() => new()
    {
        { "one update that would have waited 1.5 ms by the next pass", 1, 40, 500, false },
        { "one update that would have waited 2 ms by the next pass", 1, 40, 1000, false },
        { "one update that would wait past 2 ms by the next pass", 1, 40, 1001, true },
        { "two updates, just taken", 2, 40, 0, true },
        { "one update with no room for another like it in the datagram, just taken", 1, 500, 0, true },
    };

    [Theory]
    [MemberData(nameof(DueCases))]
    public void A_batch_goes_with_a_second_update_or_a_full_datagram_or_before_its_oldest_waits_past_the_bound(string what, int updates, int bytes, int waitedUs, bool due)
    {
        // The test's own scale, as only the proportions count. With 1,000 us waited and the next
        // pass 1,000 us off, the sum is 2,000,000 ticks, equal to the bound and not yet due; 1,001
        // us gives 2,001,000 and is due.
        const long ticksPerUs = 1000;
        var batch = new Server.OutgoingBatch();
        for (var i = 0; i < updates; i++)
        {
            // Each update is added at tick 0, so nowTicks below is also the age of the oldest one.
            Assert.True(batch.TryAdd(new byte[bytes], ticks: 0), what);
        }
        // nextPassTicks is a distance from now, not a point in time: the batch is due if waiting
        // for that pass would take the oldest update over the bound.
        Assert.True(due == batch.IsDue(enough: 2, nowTicks: waitedUs * ticksPerUs, nextPassTicks: 1000 * ticksPerUs, waitTicks: 2000 * ticksPerUs), what);
    }

    [Fact]
    public void The_pending_cap_counts_per_address_so_clients_bound_to_other_loopback_addresses_get_in()
    {
        using var harness = new Harness(configure: s => s with { MaxPendingPerAddress = 1 });
        // Makes a client that sends from the given loopback address, which is what the server
        // counts by; the other settings are the same for all three.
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
            // True for the client over the cap too, as the holding back happens at the server.
            Assert.True(client.Client.Connect());
        }
        harness.WaitUntil(() => first.Client.State == ClientState.OnMaster && otherAddress.Client.State == ClientState.OnMaster, "both addresses in");
        // Looked at as soon as the other two are in; it says only that this client is not in at
        // that moment.
        Assert.NotEqual(ClientState.OnMaster, sameAddress.Client.State);
    }
}
