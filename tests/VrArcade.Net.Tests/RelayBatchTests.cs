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
