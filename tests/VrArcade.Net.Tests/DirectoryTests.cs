/*
 * Starts two or three room servers against one Redis and checks that a room held by one can be
 * listed, joined and kept uniquely named from the others, and what remains when a server dies or
 * Redis is wiped. Each test owns a DirectoryNodes, which connects clients to a server by its
 * index. Client requests return at once and their outcome comes later, so a test asserts the call,
 * then waits on client state, a directory snapshot or the stored keys before it checks results.
 * Tests that depend on where a room lands first wait for known loads, because placement follows
 * them.
 */
using System.Diagnostics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;
using VrArcade.Net.Server;
using Xunit.Abstractions;

namespace VrArcade.Net.Tests;

/// <summary>Several room servers sharing one directory on a real Redis.</summary>
public sealed class DirectoryTests(ITestOutputHelper output)
{
    [RedisFact]
    public void Players_on_two_nodes_join_the_same_room_through_the_directory()
    {
        using var nodes = new DirectoryNodes(2);
        var first = nodes.Connected(0, "first");
        var second = nodes.Connected(1, "second");

        // True says only that the request was accepted, not that the room exists, so the wait that
        // follows is what establishes the outcome.
        Assert.True(first.Client.CreateRoom("box", new RoomOptions { MaxPlayers = 4 }));
        nodes.WaitUntil(() => first.Client.State == ClientState.InRoom, "the first player in box");
        // A node lists only the others' rooms: whichever node holds box, the other one lists it.
        nodes.WaitUntil(() => Array.Exists(nodes.Directories, d => d.Snapshot.Rooms.ContainsKey("box")), "box in the directory");

        Assert.True(second.Client.JoinRoom("box"));
        nodes.WaitUntil(() => second.Client.State == ClientState.InRoom && first.Client.CurrentRoom!.Players.Count == 2, "both players in box");

        Assert.Equal("box", second.Client.CurrentRoom!.Name);
        Assert.Equal(2, second.Client.CurrentRoom.Players.Count);
        // The second player's entry has to reach the first client as an event, which shows that
        // both are in one room and not in two of the same name.
        Assert.Contains("entered 2 second", first.Events);
        // At least one of them moved nodes, and neither game saw the second connection.
        Assert.True(first.Client.LastHandOverTime > TimeSpan.Zero || second.Client.LastHandOverTime > TimeSpan.Zero);
        foreach (var player in new[] { first, second })
        {
            // Only connection-level events are kept here. One "connected", one "master" and no
            // "disconnected" is the exact list a player without a hand-over would have.
            Assert.Equal(["connected", "master"], player.Events.Where(e => e is "connected" or "master" or "disconnected").ToArray());
            Assert.Null(player.Listener.Disconnect);
        }
        // Either player may be the one that moved. The larger of the two times is above zero by
        // the assertion before, so the output reports a real hand-over.
        var handOver = first.Client.LastHandOverTime > second.Client.LastHandOverTime ? first.Client.LastHandOverTime : second.Client.LastHandOverTime;
        output.WriteLine($"hand-over took {handOver.TotalMilliseconds:F1} ms");
    }

    [RedisFact]
    public void A_room_on_one_node_shows_in_the_other_nodes_lobby_and_leaves_it_when_closed()
    {
        using var nodes = new DirectoryNodes(2);
        // The watcher enters the lobby before the room exists, so arena has to reach it as a later
        // update and not as part of the first listing.
        var watcher = nodes.Connected(1, "watcher");
        Assert.True(watcher.Client.JoinLobby());
        nodes.WaitUntil(() => watcher.Client.InLobby, "watcher in the lobby of node 1");
        var host = nodes.Connected(0, "host");
        // One client on each node makes the loads equal, so arena stays on node 0 with its host.
        // The seeker's hand-over further down depends on that.
        nodes.WaitForLoads(1, 1);

        // Only "map" is named for the lobby. "secret" is a property of the room as well, but must
        // not show in the entry that other nodes list.
        Assert.True(host.Client.CreateRoom("arena", new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = new PropertyTable { ["map"] = "dunes", ["secret"] = 7 },
            CustomRoomPropertiesForLobby = ["map"],
        }));
        nodes.WaitUntil(() => host.Client.State == ClientState.InRoom, "host in arena");
        nodes.WaitUntil(() => watcher.Listener.Rooms.ContainsKey("arena"), "arena in node 1's lobby");

        var entry = watcher.Listener.Rooms["arena"];
        Assert.Equal((1, 6, true), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        Assert.Equal("dunes", entry.CustomProperties["map"]);
        Assert.False(entry.CustomProperties.ContainsKey("secret"));

        // Random join from node 1 matches on the listed property and lands in the room on node 0.
        var seeker = nodes.Connected(1, "seeker");
        Assert.True(seeker.Client.JoinRandomRoom(new PropertyTable { ["map"] = "dunes" }));
        nodes.WaitUntil(() => seeker.Client.State == ClientState.InRoom, "seeker in arena");
        Assert.Equal("arena", seeker.Client.CurrentRoom!.Name);
        // A time above zero proves that the seeker was moved to node 0, and that node 1 did not
        // serve the join from a room of its own.
        Assert.True(seeker.Client.LastHandOverTime > TimeSpan.Zero);
        nodes.WaitUntil(() => watcher.Listener.Rooms["arena"].PlayerCount == 2, "the new player count in node 1's lobby");

        // Both players leave, which takes the room from two players to none. Its entry must then
        // vanish from the other node's lobby without the watcher asking again.
        Assert.True(host.Client.LeaveRoom());
        Assert.True(seeker.Client.LeaveRoom());
        nodes.WaitUntil(() => !watcher.Listener.Rooms.ContainsKey("arena"), "arena gone from node 1's lobby");
    }

    [RedisFact]
    public void A_killed_nodes_rooms_leave_the_directory_within_its_time_to_live()
    {
        // The short time-to-live keeps the test quick: the wait after the kill allows 1000 + 1000
        // = 2000 ms, which leaves room for the reader's own interval.
        using var nodes = new DirectoryNodes(2, ttlMs: 1000);
        var doomed = nodes.Connected(0, "doomed");
        var survivor = nodes.Connected(1, "survivor");
        // Equal loads: each node keeps its own new rooms.
        nodes.WaitForLoads(1, 1);
        Assert.True(survivor.Client.CreateRoom("stays", new RoomOptions()));
        nodes.WaitUntil(() => survivor.Client.State == ClientState.InRoom, "survivor in its room");
        Assert.True(doomed.Client.CreateRoom("doomed", new RoomOptions()));
        nodes.WaitUntil(() => doomed.Client.State == ClientState.InRoom && nodes.Directories[1].Snapshot.Rooms.ContainsKey("doomed"), "doomed listed on node 1");

        // Taken before the kill, so the reported time includes stopping the node as well as the
        // lapse of its registration.
        var killed = Stopwatch.GetTimestamp();
        nodes.Kill(0);
        // The registration lapses after the time-to-live; a reader notices at its next read, twice a second.
        nodes.WaitUntil(() => !nodes.Directories[1].Snapshot.Rooms.ContainsKey("doomed"), "doomed gone from the directory", TimeSpan.FromMilliseconds(nodes.TtlMs + 1000));
        output.WriteLine($"a killed node's room left the directory after {Stopwatch.GetElapsedTime(killed).TotalMilliseconds:F0} ms (time-to-live {nodes.TtlMs} ms)");
        // Unlike the room list, the node list includes the reader itself: it holds two entries
        // while both nodes live, and one once node 0 has lapsed.
        Assert.Single(nodes.Directories[1].Snapshot.Nodes);

        // The survivor's room and connection carry on, and its name is free again for another node's new room.
        Assert.Equal(ClientState.InRoom, survivor.Client.State);
        // A name claim that outlived node 0 would refuse this creation, and the wait below would
        // run out. The accepted call alone would not show it.
        var late = nodes.Connected(1, "late");
        Assert.True(late.Client.CreateRoom("doomed", new RoomOptions()));
        nodes.WaitUntil(() => late.Client.State == ClientState.InRoom, "a new doomed room on node 1");
    }

    [RedisFact]
    public void Room_names_stay_unique_when_both_nodes_create_at_once()
    {
        using var nodes = new DirectoryNodes(2);
        for (var round = 0; round < 5; round++)
        {
            var name = $"race-{round}";
            // New clients in each round keep the event lists to that round's outcome, so the
            // counts below need no reset.
            var a = nodes.Connected(0);
            var b = nodes.Connected(1);
            Assert.True(a.Client.CreateRoom(name, new RoomOptions()));
            Assert.True(b.Client.CreateRoom(name, new RoomOptions()));
            // This relies on the clients being in JoiningRoom as soon as CreateRoom returns;
            // otherwise the wait could end before either answer is in.
            nodes.WaitUntil(() => a.Client.State != ClientState.JoiningRoom && b.Client.State != ClientState.JoiningRoom, $"both answers for {name}");

            // Counting over both clients leaves open who wins. Two creations, two refusals or a
            // missing answer each break the 1 and 1 expected below.
            var created = new[] { a, b }.Count(c => c.Events.Contains("created"));
            var refused = new[] { a, b }.Count(c => c.Events.Contains("create failed RoomExists"));
            Assert.True(created == 1 && refused == 1, $"round {round}: {string.Join(", ", a.Events)} / {string.Join(", ", b.Events)}");
            a.Client.Disconnect();
            b.Client.Disconnect();
        }
    }

    [RedisFact]
    public void After_redis_loses_its_data_the_nodes_list_their_rooms_and_claim_their_names_again()
    {
        using var nodes = new DirectoryNodes(2, ttlMs: 1000);
        var host = nodes.Connected(0, "host");
        // This client is there only for its load. With loads of 1 and 0 the host's room would be
        // placed on node 1, and the check for it under node 0 would fail.
        nodes.Connected(1);
        nodes.WaitForLoads(1, 1);
        Assert.True(host.Client.CreateRoom("kept", new RoomOptions()));
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Rooms.ContainsKey("kept"), "kept listed on node 1");

        // What a restarted Redis without persistence holds: nothing of this run.
        nodes.WipeRedis();
        // Two things have to come back: the claim on the name, holding node 0's id, and the room's
        // entry under node 0. They are checked in Redis first because node 1's snapshot may still
        // show the old listing just after the wipe.
        nodes.WaitUntil(() => nodes.StoredName("kept") == nodes.Servers[0].NodeId && nodes.StoredRoom(0, "kept"), "kept stored again", TimeSpan.FromMilliseconds(nodes.TtlMs + 1000));
        // Now the reader's side: node 1 must list the room and see both nodes registered, which
        // takes a new registration from each.
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Rooms.ContainsKey("kept") && nodes.Directories[1].Snapshot.Nodes.Count == 2, "kept listed on node 1", TimeSpan.FromMilliseconds(nodes.TtlMs + 1000));
        Assert.Equal(ClientState.InRoom, host.Client.State);
    }

    [RedisFact]
    public void A_random_join_that_fails_after_its_hand_over_is_reported_as_a_random_join()
    {
        using var nodes = new DirectoryNodes(2);
        var host = nodes.Connected(0, "host");
        var seekers = new[] { nodes.Connected(1, "one"), nodes.Connected(1, "two") };
        // Node 0 has the lower load, 1 against 2, so the host's room stays there and both seekers
        // on node 1 need a hand-over to reach it.
        nodes.WaitForLoads(1, 2);
        // With two places and the host in one of them, exactly one seeker can get in.
        Assert.True(host.Client.CreateRoom("pair", new RoomOptions { MaxPlayers = 2 }));
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Rooms.ContainsKey("pair"), "pair listed on node 1");

        // Node 1 sees one free place and sends both; the one who comes second finds the room full.
        foreach (var seeker in seekers)
        {
            Assert.True(seeker.Client.JoinRandomRoom());
        }
        nodes.WaitUntil(() => Array.TrueForAll(seekers, s => s.Client.State != ClientState.JoiningRoom), "both answers");

        // Assert.Single returns the one match and fails if both seekers got in or neither did, so
        // the checks below look at the right client whichever lost.
        var loser = Assert.Single(seekers, s => s.Client.State != ClientState.InRoom);
        // The refusal comes from node 0, after the seeker was sent to a room by name. The client
        // must still report it as the random join the game asked for.
        Assert.Single(loser.Events, e => e.StartsWith("random failed", StringComparison.Ordinal));
        Assert.DoesNotContain(loser.Events, e => e.StartsWith("join failed", StringComparison.Ordinal));
        Assert.Equal(ClientState.OnMaster, loser.Client.State);
    }

    [RedisFact]
    public void A_new_room_goes_to_the_least_loaded_node()
    {
        using var nodes = new DirectoryNodes(2);
        var maker = nodes.Connected(0, "maker");
        nodes.Connected(0);
        // The maker's own node has load 2 and the other 0, so the new room belongs on node 1
        // although the request goes to node 0.
        nodes.WaitForLoads(2, 0);

        Assert.True(maker.Client.CreateRoom("placed", new RoomOptions()));
        nodes.WaitUntil(() => maker.Client.State == ClientState.InRoom, "maker in placed");

        // The whole list is compared: the move to node 1 adds no second "connected" or "master",
        // and "created" comes before "joined".
        Assert.Equal(["connected", "master", "created", "joined"], maker.Events);
        nodes.WaitUntil(() => nodes.StoredRoom(1, "placed"), "placed stored as node 1's");
        Assert.Equal(nodes.Servers[1].NodeId, nodes.StoredName("placed"));
    }

    [RedisFact]
    public void A_burst_of_new_rooms_spreads_over_the_other_nodes_before_their_loads_come_back()
    {
        using var nodes = new DirectoryNodes(3);
        var makers = Enumerable.Range(0, 4).Select(i => nodes.Connected(0, $"maker{i}")).ToArray();
        // Node 0 starts as the most loaded, 4 against 0 and 0, so each new room should go to one
        // of the other two.
        nodes.WaitForLoads(4, 0, 0);

        // All at once: node 0 places every one of them on loads that do not yet show the rooms it placed.
        for (var i = 0; i < makers.Length; i++)
        {
            Assert.True(makers[i].Client.CreateRoom($"burst{i}", new RoomOptions()));
        }
        nodes.WaitUntil(() => Array.TrueForAll(makers, m => m.Client.State == ClientState.InRoom), "every maker in its room");

        // Every name's holder is read from Redis. On bare loads of 4, 0, 0 all four rooms could
        // land on the same empty node; the test asks only that nodes 1 and 2 each hold at least
        // one, so a split of 2 and 2 or of 3 and 1 passes.
        var holders = Enumerable.Range(0, makers.Length).Select(i => nodes.StoredName($"burst{i}")).ToArray();
        Assert.Contains(nodes.Servers[1].NodeId, holders);
        Assert.Contains(nodes.Servers[2].NodeId, holders);
    }

    [RedisFact]
    public void A_player_sent_to_a_dead_node_gets_a_failed_join_and_stays_on_its_own_node()
    {
        // The longer time-to-live keeps "lost" listed while the player asks. If it lapsed first,
        // node 1 would answer without sending the player anywhere, and the hand-over to a dead
        // node would go untested.
        using var nodes = new DirectoryNodes(2, ttlMs: 3000);
        var doomed = nodes.Connected(0, "doomed");
        var player = nodes.Connected(1, "player");
        nodes.WaitForLoads(1, 1);
        Assert.True(doomed.Client.CreateRoom("lost", new RoomOptions()));
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Rooms.ContainsKey("lost"), "lost listed on node 1");

        // Node 0 dies; node 1 still lists its room until the time-to-live runs out.
        nodes.Kill(0);
        Assert.True(player.Client.JoinRoom("lost"));
        nodes.WaitUntil(() => player.Client.State != ClientState.JoiningRoom, "the answer");

        // No "disconnected" and no second "connected": the failed attempt on node 0 shows up only
        // as a failed join, and the connection to node 1 is kept.
        Assert.Equal(["connected", "master", "join failed RoomNotFound"], player.Events);
        Assert.Equal(ClientState.OnMaster, player.Client.State);
        // Shows that the connection to node 1 still works. Node 1 keeps the room whether node 0 is
        // still registered with an equal load of 1 or has lapsed already.
        Assert.True(player.Client.CreateRoom("found", new RoomOptions()));
        nodes.WaitUntil(() => player.Client.State == ClientState.InRoom, "a room of its own on node 1");
    }

    [RedisFact]
    public void A_hand_over_ticket_takes_one_player_in_and_a_replay_of_it_is_refused()
    {
        using var nodes = new DirectoryNodes(2);
        var host = nodes.Connected(0, "host");
        nodes.Connected(1);
        nodes.WaitForLoads(1, 1);
        Assert.True(host.Client.CreateRoom("box", new RoomOptions()));
        nodes.WaitUntil(() => host.Client.State == ClientState.InRoom && nodes.Directories[1].Snapshot.Rooms.ContainsKey("box"), "host in box, listed on node 1");

        // A client that keeps what node 1 gives it for box, and uses it twice on node 0.
        using var asker = new RawClient(nodes.Servers[1].Port);
        // Poll stands inside the condition so that the raw client goes on receiving for as long as
        // the wait runs; the same holds for the waits below.
        nodes.WaitUntil(() => asker.Poll() && asker.Connected, "the asker on node 1");
        asker.Send(RawClient.Message(w => new JoinRoomMessage("box", new PropertyTable()).Write(w)));
        nodes.WaitUntil(() => asker.Poll() && asker.Messages.Any(m => m[0] == (byte)MessageKind.HandOver), "the hand-over");
        // The first byte of a message is its kind, so the body is read from byte 1.
        var reader = new WireReader(asker.Messages.First(m => m[0] == (byte)MessageKind.HandOver).AsSpan(1));
        var handOver = HandOverMessage.Read(ref reader);
        Assert.Equal(nodes.Servers[0].Port, handOver.Port);

        // Connects, sends the same ticket and returns the first answer of either kind. The caller
        // tells success from refusal by byte 0, so one helper serves both the first use and the
        // replay.
        byte[] Redeem(RawClient client)
        {
            nodes.WaitUntil(() => client.Poll() && client.Connected, "a connection to node 0");
            client.Send(RawClient.Message(w => new RedeemTicketMessage(handOver.Ticket).Write(w)));
            nodes.WaitUntil(() => client.Poll() && client.Messages.Any(m => m[0] is (byte)MessageKind.JoinedRoom or (byte)MessageKind.JoinFailed), "the answer to the ticket");
            return client.Messages.First(m => m[0] is (byte)MessageKind.JoinedRoom or (byte)MessageKind.JoinFailed);
        }
        using var first = new RawClient(handOver.Port);
        Assert.Equal((byte)MessageKind.JoinedRoom, Redeem(first)[0]);
        // The first client is still connected and in the room, so the ticket is replayed while its
        // rightful use is in effect.
        using var replay = new RawClient(handOver.Port);
        var answer = Redeem(replay);

        Assert.Equal((byte)MessageKind.JoinFailed, answer[0]);
        var failed = new WireReader(answer.AsSpan(1));
        // The text is checked because JoinFailed alone could also mean a full or missing room; the
        // refusal has to be about the ticket's reuse.
        Assert.Contains("used already", JoinFailedMessage.Read(ref failed).Text, StringComparison.Ordinal);
        // The host and the first redeemer make 2. A replay that was let in would make 3.
        nodes.WaitUntil(() => host.Client.CurrentRoom!.PlayerCount == 2, "one player more in box");
    }

    [RedisFact]
    public void Players_handed_over_to_a_node_with_several_sockets_spread_over_them()
    {
        using var nodes = new DirectoryNodes(2, sockets: 4);
        var host = nodes.Connected(0, "host");
        nodes.Connected(1);
        nodes.WaitForLoads(1, 1);
        // Eight places hold the host and four guests with some to spare, so no join fails for lack
        // of room.
        Assert.True(host.Client.CreateRoom("wide", new RoomOptions { MaxPlayers = 8 }));
        nodes.WaitUntil(() => nodes.Directories[1].Snapshot.Rooms.ContainsKey("wide"), "wide listed on node 1");

        var guests = Enumerable.Range(0, 4).Select(i => nodes.Connected(1, $"guest {i}")).ToArray();
        foreach (var guest in guests)
        {
            Assert.True(guest.Client.JoinRoom("wide"));
            nodes.WaitUntil(() => guest.Client.State == ClientState.InRoom, $"{guest.Client.Nickname} in wide");
        }

        var port = nodes.Servers[0].Port;
        // Each guest's target is read from its client log. Single also demands that a guest was
        // handed over exactly once.
        var targets = guests.Select(g => g.Log.Lines.Select(l => l.Message).Single(m => m.Contains("handed over to", StringComparison.Ordinal))).ToArray();
        // The four sockets take consecutive ports from the server's first one; for a port of 5000
        // the targets must be 5000 to 5003, each once. Both sides are sorted because it doesn't
        // matter which guest gets which socket.
        Assert.Equal(Enumerable.Range(port, 4).Select(p => $"127.0.0.1:{p}").Order(), targets.Select(t => t[(t.LastIndexOf(' ') + 1)..]).Order());
    }
}
