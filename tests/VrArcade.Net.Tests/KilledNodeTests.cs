/*
 * Kills one of two server processes under load and measures what the other node and the players
 * see. The test asks the directory which node holds each room, splits rooms and traffic into
 * doomed and surviving, and snapshots the pose counts just before the kill. A polling loop then
 * notes when the rooms leave Redis and the lobby and when each doomed player disconnects.
 * AssertPlayedOn finally compares the surviving streams with the snapshot.
 */
using System.Diagnostics;
using VrArcade.Net.Client;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>Two dedicated server processes sharing a directory on the test Redis; one is killed while its players play.</summary>
public sealed class KilledNodeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both bounds below derive from these: the directory entries must be gone within 1500 + 1000 =
    /// 2500 ms, and the whole wait may last 1500 + 2000 + 8000 = 11,500 ms.
    /// </summary>
    private const int TtlMs = 1500;
    private const int ClientTimeoutMs = 2000;

    [RedisFact]
    public void A_killed_node_takes_its_rooms_and_players_with_it_and_the_other_node_plays_on()
    {
        using var nodes = new NodeProcesses(RedisFactAttribute.Address!, TtlMs, ClientTimeoutMs);
        var (pool, db, prefix) = (nodes.Pool, nodes.Db, nodes.Prefix);
        nodes.FillRooms();
        // Where each room ended up, as the directory has it: the node holding the first room is killed.
        var doomedId = nodes.HolderOf(nodes.Rooms[0].Name)!;
        var doomedRooms = nodes.Rooms.Where(r => nodes.HolderOf(r.Name) == doomedId).ToArray();
        var survivingRooms = nodes.Rooms.Except(doomedRooms).ToArray();
        // If one node held every room, nothing would be left to show that play goes on.
        Assert.True(survivingRooms.Length > 0, "both nodes hold rooms");
        // Ids and Nodes share their order, so an index in one serves the other. XOR with 1 turns 0
        // into 1 and 1 into 0, which names the other node only while there are exactly two.
        var doomed = nodes.Nodes[Array.IndexOf(nodes.Ids, doomedId)];
        var survivor = nodes.Nodes[Array.IndexOf(nodes.Ids, doomedId) ^ 1];
        var watcher = pool.Connected("127.0.0.1", survivor.Port, "watcher");
        Assert.True(watcher.Client.JoinLobby());
        // The survivor's lobby must list the doomed rooms first, or their absence after the kill
        // would prove nothing.
        pool.Run(() => doomedRooms.All(r => watcher.Listener.Rooms.ContainsKey(r.Name)), "the doomed node's rooms in the survivor's lobby", Harness.DefaultWait);
        pool.RunFor(TimeSpan.FromSeconds(1));

        // A stream belongs to the room of its sender. The rest is found by exclusion, so each
        // stream falls on one side only.
        var doomedTraffic = pool.Traffic.Where(t => doomedRooms.Any(r => r.Members.Contains(t.Sender))).ToArray();
        var survivingTraffic = pool.Traffic.Except(doomedTraffic).ToArray();
        // Taken before the kill, so the delivered fraction counts only poses sent from here on.
        var sentBefore = survivingTraffic.ToDictionary(t => t, t => t.PosesSent);
        var killed = Stopwatch.GetTimestamp();
        doomed.Kill();

        double? goneFromRedis = null, goneFromLobby = null;
        var disconnectedAt = new Dictionary<TestClient, double>();
        var doomedPlayers = doomedRooms.SelectMany(r => r.Members).ToArray();
        pool.Run(() =>
        {
            var now = Stopwatch.GetElapsedTime(killed).TotalMilliseconds;
            // Both the node's own key and its room list must be gone. Only the first time this is
            // seen is kept, as with the lobby and the disconnects below.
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
            // The 3000 ms floor keeps the surviving rooms playing for a while after the kill even
            // when the cleanup finishes sooner.
            return goneFromRedis is not null && goneFromLobby is not null && disconnectedAt.Count == doomedPlayers.Length && now > 3000;
        }, "the killed node's rooms gone and its players disconnected", TimeSpan.FromMilliseconds(TtlMs + ClientTimeoutMs + 8000));
        // The last calls are on their way: every one of them is to arrive.
        pool.WaitUntil(() => survivingTraffic.All(t => t.AllCallsArrived), "the surviving rooms' calls all in");

        Assert.InRange(goneFromRedis!.Value, 0, TtlMs + 1000);
        foreach (var player in doomedPlayers)
        {
            // The cause must be a timeout, as a killed process says no goodbye.
            Assert.Equal(DisconnectCause.Timeout, player.Listener.Disconnect?.Cause);
        }
        Assert.All(survivingRooms, r => Assert.Contains(r.Name, watcher.Listener.Rooms.Keys));
        var (fractions, gaps) = AssertPlayedOn(survivingTraffic, sentBefore, killed);
        output.WriteLine($"killed node: {doomedRooms.Length} rooms and {doomedPlayers.Length} players; time-to-live {TtlMs} ms, client disconnect timeout {ClientTimeoutMs} ms");
        output.WriteLine($"its rooms left Redis after {goneFromRedis:F0} ms and the survivor's lobby after {goneFromLobby:F0} ms");
        output.WriteLine($"its players were disconnected after {disconnectedAt.Values.Min():F0} to {disconnectedAt.Values.Max():F0} ms");
        output.WriteLine($"surviving rooms: {survivingRooms.Length}, poses delivered after the kill {fractions.Min():P1} to {fractions.Max():P1}, longest gap {gaps.Max():F0} ms, all {survivingTraffic.Sum(t => t.CallsSent)} calls in order at every receiver");
    }

    /// <summary>Players still in their rooms, every call in and in order, poses never backwards and nearly all of them in since <paramref name="since"/>.</summary>
    internal static (List<double> Fractions, List<double> Gaps) AssertPlayedOn(IReadOnlyList<PoseTraffic> traffic, Dictionary<PoseTraffic, int> sentBefore, long since)
    {
        var fractions = new List<double>();
        var gaps = new List<double>();
        foreach (var stream in traffic)
        {
            Assert.Equal(ClientState.InRoom, stream.Sender.Client.State);
            // Events before the first "joined" are skipped, so only a disconnect after entering
            // the room counts.
            Assert.DoesNotContain(stream.Sender.Events.SkipWhile(e => e != "joined"), e => e.StartsWith("disconnected", StringComparison.Ordinal));
            stream.AssertPosesNeverGoBack();
            stream.AssertCallsAllInOrder();
            foreach (var receiver in stream.Receivers)
            {
                // Measured for each receiver between two send counts: the snapshot and the present
                // total.
                fractions.Add(stream.Of(receiver).DeliveredFraction(sentBefore[stream], stream.PosesSent));
                gaps.Add(stream.Of(receiver).LongestGapMs(since));
            }
        }
        // The minimum is tested, so one receiver at or below 90% fails the run however well the
        // others did. At least one receiver is needed, as Min throws on an empty list.
        Assert.True(fractions.Min() > 0.9, $"poses delivered: {string.Join(", ", fractions.Select(f => f.ToString("P1")))}");
        return (fractions, gaps);
    }
}
