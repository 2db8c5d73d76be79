using System.Diagnostics;
using StackExchange.Redis;
using VrArcade.Net.Client;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>Two dedicated server processes sharing a directory on the test Redis; one is killed while its players play.</summary>
public sealed class KilledNodeTests(ITestOutputHelper output)
{
    private const int TtlMs = 1500;
    private const int ClientTimeoutMs = 2000;

    [RedisFact]
    public void A_killed_node_takes_its_rooms_and_players_with_it_and_the_other_node_plays_on()
    {
        var version = $"kill-{Guid.NewGuid():N}";
        string[] settings = [$"directory = redis://{RedisFactAttribute.Address}", "directory_secret = a secret for the killed node test", $"directory_ttl_ms = {TtlMs}", "disconnect_timeout_ms = 2000"];
        using var redis = ConnectionMultiplexer.Connect(RedisFactAttribute.Address!);
        var db = redis.GetDatabase();
        var prefix = $"vrarcade:{Harness.AppId}/{version}:";
        using var nodeA = new ServerProcess(version, settings);
        using var nodeB = new ServerProcess(version, settings);
        var nodes = new[] { nodeA, nodeB };
        var ids = nodes.Select(n => n.NodeId).ToArray();
        using var pool = new ClientPool(version, ClientTimeoutMs);

        // Six players on each node, equal loads seen in the directory, so that each node keeps the rooms made on it.
        var players = nodes.Select(n => Enumerable.Range(0, 6).Select(i => pool.Connected("127.0.0.1", n.Port, $"p{n.Port}-{i}")).ToArray()).ToArray();
        pool.WaitUntil(() => ids.All(id => ((string?)db.StringGet(prefix + "node:" + id))?.EndsWith("\n6", StringComparison.Ordinal) == true), "loads of 6 and 6 in the directory");
        var rooms = new List<(string Name, TestClient[] Members)>();
        for (var node = 0; node < 2; node++)
        {
            for (var r = 0; r < 2; r++)
            {
                var members = players[node][(3 * r)..(3 * r + 3)];
                var name = $"room-{node}-{r}";
                Assert.True(members[0].Client.CreateRoom(name, new RoomOptions { MaxPlayers = 8 }));
                pool.WaitUntil(() => members[0].Client.State == ClientState.InRoom, $"{name} made");
                foreach (var member in members[1..])
                {
                    Assert.True(member.Client.JoinRoom(name));
                }
                pool.WaitUntil(() => members.All(m => m.Client.State == ClientState.InRoom), $"everyone in {name}");
                pool.StreamInRoom(members);
                rooms.Add((name, members));
            }
        }
        // Where each room ended up, as the directory has it: the node with rooms of its own whose process is killed.
        string HolderOf(string room) => ids.First(id => db.HashExists(prefix + "rooms:" + id, room));
        pool.WaitUntil(() => rooms.All(r => ids.Any(id => db.HashExists(prefix + "rooms:" + id, r.Name))), "every room in the directory");
        var doomedId = HolderOf(rooms[0].Name);
        var doomedRooms = rooms.Where(r => HolderOf(r.Name) == doomedId).ToArray();
        var survivingRooms = rooms.Except(doomedRooms).ToArray();
        Assert.True(survivingRooms.Length > 0, "both nodes hold rooms");
        var survivor = nodes[Array.IndexOf(ids, doomedId) ^ 1];
        var watcher = pool.Connected("127.0.0.1", survivor.Port, "watcher");
        Assert.True(watcher.Client.JoinLobby());
        pool.Run(() => doomedRooms.All(r => watcher.Listener.Rooms.ContainsKey(r.Name)), "the doomed node's rooms in the survivor's lobby", Harness.DefaultWait);
        pool.RunFor(TimeSpan.FromSeconds(1));

        var doomedTraffic = pool.Traffic.Where(t => doomedRooms.Any(r => r.Members.Contains(t.Sender))).ToArray();
        var survivingTraffic = pool.Traffic.Except(doomedTraffic).ToArray();
        var sentBefore = survivingTraffic.ToDictionary(t => t, t => t.PosesSent);
        var killed = Stopwatch.GetTimestamp();
        nodes[Array.IndexOf(ids, doomedId)].Kill();

        double? goneFromRedis = null, goneFromLobby = null;
        var disconnectedAt = new Dictionary<TestClient, double>();
        var doomedPlayers = doomedRooms.SelectMany(r => r.Members).ToArray();
        pool.Run(() =>
        {
            var now = Stopwatch.GetElapsedTime(killed).TotalMilliseconds;
            if (goneFromRedis is null && !db.KeyExists(prefix + "rooms:" + doomedId) && !db.KeyExists(prefix + "node:" + doomedId))
            {
                goneFromRedis = now;
            }
            if (goneFromLobby is null && doomedRooms.All(r => !watcher.Listener.Rooms.ContainsKey(r.Name)))
            {
                goneFromLobby = now;
            }
            foreach (var player in doomedPlayers)
            {
                if (player.Client.State == ClientState.Disconnected && !disconnectedAt.ContainsKey(player))
                {
                    disconnectedAt[player] = now;
                }
            }
            return goneFromRedis is not null && goneFromLobby is not null && disconnectedAt.Count == doomedPlayers.Length && now > 3000;
        }, "the killed node's rooms gone and its players disconnected", TimeSpan.FromMilliseconds(TtlMs + ClientTimeoutMs + 8000));
        // The last calls are on their way: every one of them is to arrive.
        pool.WaitUntil(() => survivingTraffic.All(t => t.AllCallsArrived), "the surviving rooms' calls all in");

        Assert.InRange(goneFromRedis!.Value, 0, TtlMs + 1000);
        foreach (var player in doomedPlayers)
        {
            Assert.Equal(DisconnectCause.Timeout, player.Listener.Disconnect?.Cause);
        }
        Assert.Contains(survivingRooms.Select(r => r.Name), watcher.Listener.Rooms.Keys.Contains);
        var fractions = new List<double>();
        var gaps = new List<double>();
        foreach (var traffic in survivingTraffic)
        {
            Assert.Equal(ClientState.InRoom, traffic.Sender.Client.State);
            Assert.Null(traffic.Sender.Listener.Disconnect);
            traffic.AssertPosesNeverGoBack();
            traffic.AssertCallsAllInOrder();
            foreach (var receiver in traffic.Receivers)
            {
                fractions.Add(traffic.Of(receiver).DeliveredFraction(sentBefore[traffic], traffic.PosesSent));
                gaps.Add(traffic.Of(receiver).LongestGapMs(killed));
            }
        }
        Assert.True(fractions.Min() > 0.9, $"the surviving rooms' poses after the kill: {string.Join(", ", fractions.Select(f => f.ToString("P1")))}");
        output.WriteLine($"killed node: {doomedRooms.Length} rooms and {doomedPlayers.Length} players; time-to-live {TtlMs} ms, client disconnect timeout {ClientTimeoutMs} ms");
        output.WriteLine($"its rooms left Redis after {goneFromRedis:F0} ms and the survivor's lobby after {goneFromLobby:F0} ms");
        output.WriteLine($"its players were disconnected after {disconnectedAt.Values.Min():F0} to {disconnectedAt.Values.Max():F0} ms");
        output.WriteLine($"surviving rooms: {survivingRooms.Length}, poses delivered after the kill {fractions.Min():P1} to {fractions.Max():P1}, longest gap {gaps.Max():F0} ms, all {survivingTraffic.Sum(t => t.CallsSent)} calls in order at every receiver");
    }
}
