using System.Diagnostics;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>The directory's Redis restarted, empty, while two node processes carry players in their rooms.</summary>
public sealed class RedisRestartTests(ITestOutputHelper output)
{
    private const int TtlMs = 1500;

    [RedisServerFact]
    public void After_a_redis_restart_under_load_the_nodes_register_again_and_their_rooms_play_on()
    {
        using var redis = new ThrowawayRedis();
        using var nodes = new NodeProcesses(redis.Address, TtlMs, clientTimeoutMs: 2000);
        var pool = nodes.Pool;
        nodes.FillRooms();
        var watcher = pool.Connected("127.0.0.1", nodes.Nodes[0].Port, "watcher");
        Assert.True(watcher.Client.JoinLobby());
        var remoteRooms = nodes.Rooms.Where(r => nodes.HolderOf(r.Name) == nodes.Ids[1]).Select(r => r.Name).ToArray();
        pool.Run(() => remoteRooms.All(watcher.Listener.Rooms.ContainsKey), "node 1's rooms in node 0's lobby", Harness.DefaultWait);
        pool.RunFor(TimeSpan.FromSeconds(1));

        var sentBefore = pool.Traffic.ToDictionary(t => t, t => t.PosesSent);
        var down = Stopwatch.GetTimestamp();
        redis.Stop();
        pool.RunFor(TimeSpan.FromSeconds(3));
        redis.Start();
        var up = Stopwatch.GetTimestamp();
        nodes.Reconnect();
        bool NamesClaimed() => nodes.Rooms.All(r => (string?)nodes.Db.StringGet(nodes.Prefix + "name:" + r.Name) == nodes.HolderOf(r.Name));
        pool.Run(() => nodes.AllListed() && NamesClaimed(), "both nodes and every room and name in the new Redis", TimeSpan.FromSeconds(20));
        var recovered = Stopwatch.GetElapsedTime(up).TotalMilliseconds;
        pool.Run(() => remoteRooms.All(watcher.Listener.Rooms.ContainsKey), "node 1's rooms in node 0's lobby again", TimeSpan.FromSeconds(5));
        var listedAgain = Stopwatch.GetElapsedTime(up).TotalMilliseconds;
        pool.RunFor(TimeSpan.FromSeconds(1));
        pool.WaitUntil(() => pool.Traffic.All(t => t.AllCallsArrived), "every call in");

        var (fractions, gaps) = KilledNodeTests.AssertPlayedOn(pool.Traffic, sentBefore, down);
        output.WriteLine($"Redis down for {Stopwatch.GetElapsedTime(down, up).TotalMilliseconds:F0} ms under {pool.Traffic.Count} streaming players in {nodes.Rooms.Count} rooms on 2 nodes (time-to-live {TtlMs} ms)");
        output.WriteLine($"from Redis answering again: both nodes, all rooms and names back after {recovered:F0} ms; the other node's rooms in the lobby after {listedAgain:F0} ms");
        output.WriteLine($"poses delivered from the stop on {fractions.Min():P1} to {fractions.Max():P1}, longest gap {gaps.Max():F0} ms, all {pool.Traffic.Sum(t => t.CallsSent)} calls in order at every receiver");
    }
}
