/*
 * Takes a real Redis away from running nodes, by stopping or pausing it, and checks that rooms
 * play on meanwhile and that the directory matches the rooms afterwards. The first test drives two
 * node processes with streaming players and measures the recovery; the other two use
 * DirectoryNodes, where clients and directories can be looked at directly. Each test makes its own
 * ThrowawayRedis before its nodes, so disposal runs the other way round and the nodes go first.
 * Waiting is done through calls that keep polling, because clients that are not polled would stop
 * answering.
 */
using System.Diagnostics;
using VrArcade.Net.Client;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>The directory's Redis restarted, empty, while two node processes carry players in their rooms.</summary>
public sealed class RedisRestartTests(ITestOutputHelper output)
{
    /// <summary>
    /// Time-to-live in milliseconds of what the two node processes register. It is half the three
    /// seconds the first test runs on without Redis.
    /// </summary>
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
        // Rooms held by node 1, while the watcher is connected to node 0: seeing them in its lobby
        // shows that node 0 learned of them from the other node.
        var remoteRooms = nodes.Rooms.Where(r => nodes.HolderOf(r.Name) == nodes.Ids[1]).Select(r => r.Name).ToArray();
        pool.Run(() => remoteRooms.All(watcher.Listener.Rooms.ContainsKey), "node 1's rooms in node 0's lobby", Harness.DefaultWait);
        pool.RunFor(TimeSpan.FromSeconds(1));

        // Poses sent so far by each stream, taken just before the stop so that delivery can be
        // judged from the outage on and not from the start of the run.
        var sentBefore = pool.Traffic.ToDictionary(t => t, t => t.PosesSent);
        var down = Stopwatch.GetTimestamp();
        // The pool is polled while Redis shuts down and again while it starts, so the players'
        // traffic does not pause with this thread.
        redis.Stop(poll: pool.PollAll);
        pool.RunFor(TimeSpan.FromSeconds(3));
        redis.Start(pool.PollAll);
        var up = Stopwatch.GetTimestamp();
        nodes.Reconnect();
        // A name counts as claimed when the value stored under the prefix, "name:" and the room
        // name is the id of the node holding that room. A missing key reads as null and so fails
        // the comparison.
        bool NamesClaimed() => nodes.Rooms.All(r => (string?)nodes.Db.StringGet(nodes.Prefix + "name:" + r.Name) == nodes.HolderOf(r.Name));
        pool.Run(() => nodes.AllListed() && NamesClaimed(), "both nodes and every room and name in the new Redis", TimeSpan.FromSeconds(20));
        var recovered = Stopwatch.GetElapsedTime(up).TotalMilliseconds;
        // The watcher drops a room only on a removal update, so this passes at once if the rooms
        // never left its list.
        pool.Run(() => remoteRooms.All(watcher.Listener.Rooms.ContainsKey), "node 1's rooms in node 0's lobby again", TimeSpan.FromSeconds(5));
        var listedAgain = Stopwatch.GetElapsedTime(up).TotalMilliseconds;
        pool.RunFor(TimeSpan.FromSeconds(1));
        // Calls still under way would look lost, so they are let in before the delivery is judged.
        pool.WaitUntil(() => pool.Traffic.All(t => t.AllCallsArrived), "every call in");

        var (fractions, gaps) = KilledNodeTests.AssertPlayedOn(pool.Traffic, sentBefore, down);
        output.WriteLine($"Redis down for {Stopwatch.GetElapsedTime(down, up).TotalMilliseconds:F0} ms under {pool.Traffic.Count} streaming players in {nodes.Rooms.Count} rooms on 2 nodes (time-to-live {TtlMs} ms)");
        output.WriteLine($"from Redis answering again: both nodes, all rooms and names back after {recovered:F0} ms; the other node's rooms in the lobby after {listedAgain:F0} ms");
        output.WriteLine($"poses delivered from the stop on {fractions.Min():P1} to {fractions.Max():P1}, longest gap {gaps.Max():F0} ms, all {pool.Traffic.Sum(t => t.CallsSent)} calls in order at every receiver");
    }

    [RedisServerFact]
    public void While_redis_is_away_a_create_is_refused_as_such_and_once_back_a_room_closed_meanwhile_is_not_listed()
    {
        using var redis = new ThrowawayRedis();
        // A time-to-live longer than the outage, so that what Redis kept is still alive when it is back.
        using var nodes = new DirectoryNodes(2, ttlMs: 4000, redis.Address);
        var host = nodes.Connected(0, "host");
        var maker = nodes.Connected(1, "maker");
        // Both clients are connected by now, one on each node, and the directory has to show that
        // spread before the rooms are made.
        nodes.WaitForLoads(1, 1);
        Assert.True(host.Client.CreateRoom("brief", new RoomOptions()));
        // Node 1 must already list the room, or its disappearance at the end would prove nothing.
        nodes.WaitUntil(() => host.Client.State == ClientState.InRoom && nodes.Directories[1].Snapshot.Rooms.ContainsKey("brief"), "host in brief, listed on node 1");

        // Redis goes away keeping its data, as a restart with persistence or a lost link would.
        // The nodes are polled on this thread: they go on answering their clients while Redis stops and starts.
        redis.Stop(keepData: true, nodes.PollAll);
        // Taken once the stop has returned, so the time Redis needs to shut down is not counted in
        // the time to the refusal.
        var down = Stopwatch.GetTimestamp();
        // The host is alone in brief, so leaving closes the room while the directory cannot be
        // told.
        Assert.True(host.Client.LeaveRoom());
        Assert.True(maker.Client.CreateRoom("meanwhile", new RoomOptions()));
        nodes.WaitUntil(() => maker.Listener.Count("create failed") == 1 && host.Client.State == ClientState.OnMaster, "the refusal, and brief closed");
        var answered = Stopwatch.GetElapsedTime(down).TotalMilliseconds;
        // The refusal must be the maker's last event, and its code must name the directory and
        // not, for example, a name already taken.
        Assert.Equal("create failed DirectoryUnavailable", maker.Events[^1]);
        // Long enough for node 0 to have tried, and failed, to take brief out.
        nodes.WaitUntil(() => Stopwatch.GetElapsedTime(down).TotalSeconds > 1, "a second without Redis");
        redis.Start(nodes.PollAll);
        var up = Stopwatch.GetTimestamp();

        // Looks at both sides: the name and the room entry stored in Redis, and the node count in
        // node 1's snapshot. The limit is one time-to-live, 4 seconds.
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Nodes.Count == 2 && nodes.StoredName("brief") is null && !nodes.StoredRoom(0, "brief"),
            "brief gone from the directory", TimeSpan.FromMilliseconds(nodes.TtlMs));
        // A node's snapshot is its own copy and can trail what is stored, so it is waited for
        // separately.
        nodes.WaitUntil(() => !nodes.Directories[1].Snapshot.Rooms.ContainsKey("brief"), "brief gone from node 1's view");
        // The same name as in the refused attempt: it can be made only if that attempt left no
        // claim behind. The message lists the maker's events in case it fails.
        Assert.True(maker.Client.CreateRoom("meanwhile", new RoomOptions()), $"maker {maker.Client.State}: {string.Join(" | ", maker.Events)}");
        nodes.WaitUntil(() => maker.Client.State == ClientState.InRoom, "meanwhile made once Redis is back");
        output.WriteLine($"a create while Redis was away was refused after {answered:F0} ms; the directory matched the rooms again {Stopwatch.GetElapsedTime(up).TotalMilliseconds:F0} ms after Redis was back");
    }

    [RedisServerFact]
    public void A_create_waiting_on_a_stalled_redis_holds_up_no_one_else_on_its_node()
    {
        using var redis = new ThrowawayRedis();
        using var nodes = new DirectoryNodes(2, ttlMs: 4000, redis.Address);
        var talker = nodes.Connected(1, "talker");
        nodes.Connected(0);
        nodes.WaitForLoads(1, 1);
        // Talker, hearer and maker all sit on node 1, so the room change and the waiting create
        // compete for the same node.
        Assert.True(talker.Client.CreateRoom("chat", new RoomOptions()));
        nodes.WaitUntil(() => talker.Client.State == ClientState.InRoom, "talker in chat");
        var hearer = nodes.Connected(1, "hearer");
        Assert.True(hearer.Client.JoinRoom("chat"));
        nodes.WaitUntil(() => hearer.Client.State == ClientState.InRoom && talker.Client.CurrentRoom!.PlayerCount == 2, "hearer in chat");
        var maker = nodes.Connected(1, "maker");

        // Redis stalls for 1,500 ms but is not stopped, so a request to it waits instead of
        // failing at once.
        redis.Pause(1500);
        var paused = Stopwatch.GetTimestamp();
        // True means only that the request was sent. The client stays in JoiningRoom until the
        // answer arrives.
        Assert.True(maker.Client.CreateRoom("late", new RoomOptions()));
        // The create reaches node 1 first; then a room change in chat on the same node.
        nodes.WaitUntil(() => Stopwatch.GetElapsedTime(paused).TotalMilliseconds > 50, "the create on its way");
        Assert.True(talker.Client.SetRoomProperties(new PropertyTable { ["topic"] = "stalls" }), $"talker still in chat while the create waits, not {talker.Client.State}");
        nodes.WaitUntil(() => hearer.Listener.Has("room property topic=stalls"), "the change relayed");
        var relayed = Stopwatch.GetElapsedTime(paused).TotalMilliseconds;
        // Either outcome ends the wait, a room or a refusal; what matters here is when the answer
        // came.
        nodes.WaitUntil(() => maker.Client.State != ClientState.JoiningRoom, "the create answered");
        var answered = Stopwatch.GetElapsedTime(paused).TotalMilliseconds;

        // If the node handled the create by blocking, the change could not reach the hearer before
        // the create's answer.
        Assert.True(relayed < answered, $"the room change came after the create's answer ({relayed:F0} ms, {answered:F0} ms)");
        // The 50 ms waited on purpose before the room change are taken off its figure.
        output.WriteLine($"Redis stalled 1,500 ms: a room change on the node relayed after {relayed - 50:F0} ms, the create answered ({maker.Events[^1]}) after {answered:F0} ms");
    }
}
