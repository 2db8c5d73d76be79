/*
 * Checks how players find rooms: random joins with property filters, named creation, and the
 * lobby's list. Most tests follow the game's own pattern, in which a player asks for a random room
 * and creates one when the answer is that none matches. A request is finished once the client
 * leaves the JoiningRoom state, and only then do the tests read CurrentRoom or the last event.
 */
using VrArcade.Net.Client;

namespace VrArcade.Net.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// The boxN rows try a shared prefix in both directions, and the Muros row shows that case
    /// counts. A maximum of 1 is already filled by the creator. An expected maximum of 0 sets no
    /// condition, while 20 matches a room for 20 but not one for 10.
    /// </summary>
    public static TheoryData<string, bool, bool, byte, byte, string, string?> RandomJoinCases() => new()
    {
        // room's listed map, open, visible, room max (its creator is in it), expected max, asked map, room joined
        { "box", true, true, 20, 0, "box", "Room_box1" },
        { "boxN", true, true, 20, 0, "box", null },
        { "box", true, true, 20, 0, "boxN", null },
        { "boxN2", true, true, 20, 0, "boxN", null },
        { "Muros", true, true, 20, 0, "muros", null },
        { "box", false, true, 20, 0, "box", null },
        { "box", true, false, 20, 0, "box", null },
        { "box", true, true, 1, 0, "box", null },
        { "box", true, true, 20, 20, "box", "Room_box1" },
        { "box", true, true, 10, 20, "box", null },
    };

    [Theory]
    [MemberData(nameof(RandomJoinCases))]
    public void Random_join_compares_whole_values_and_skips_full_closed_and_hidden_rooms(
        string map, bool open, bool visible, byte maxPlayers, byte expectedMax, string askedMap, string? joined)
    {
        using var harness = new Harness();
        var creator = harness.Connected();
        creator.Client.CreateRoom("Room_box1", new RoomOptions
        {
            MaxPlayers = maxPlayers,
            IsOpen = open,
            IsVisible = visible,
            CustomRoomProperties = new PropertyTable { ["map"] = map },
            CustomRoomPropertiesForLobby = ["map"],
        });
        harness.WaitUntil(() => creator.Client.State == ClientState.InRoom, "room made");

        var seeker = harness.Connected();
        seeker.Client.JoinRandomRoom(new PropertyTable { ["map"] = askedMap }, expectedMax);
        // Waits for the end of the request either way, as success and failure both leave this
        // state.
        harness.WaitUntil(() => seeker.Client.State != ClientState.JoiningRoom, "answer to the random join");

        Assert.Equal(joined, seeker.Client.CurrentRoom?.Name);
        if (joined is null)
        {
            Assert.Equal("random failed NoMatchFound No match found", seeker.Events[^1]);
        }
    }

    [Fact]
    public void A_typed_value_only_matches_the_same_type_and_only_listed_properties_are_matched()
    {
        using var harness = new Harness();
        var creator = harness.Connected();
        creator.Client.CreateRoom("Room_x", new RoomOptions
        {
            CustomRoomProperties = new PropertyTable { ["map"] = "1", ["level"] = 2 },
            CustomRoomPropertiesForLobby = ["map"],
        });
        harness.WaitUntil(() => creator.Client.State == ClientState.InRoom, "room made");
        var seeker = harness.Connected();

        // The first filter has the right key but a number where the room has the text "1". The
        // second has the right value, but "level" is not listed for the lobby.
        foreach (var expected in new[] { new PropertyTable { ["map"] = 1 }, new PropertyTable { ["level"] = 2 } })
        {
            seeker.Listener.Events.Clear();
            seeker.Client.JoinRandomRoom(expected);
            harness.WaitUntil(() => seeker.Client.State != ClientState.JoiningRoom, "answer");
            Assert.Null(seeker.Client.CurrentRoom);
        }
        // The same room accepts a join without a filter, so the two failures came from the filters
        // and not from a full or closed room.
        seeker.Client.JoinRandomRoom();
        harness.WaitUntil(() => seeker.Client.State == ClientState.InRoom, "joined with no expectation");
    }

    [Fact]
    public void The_first_creates_when_none_matches_the_next_joins_and_a_duplicate_name_fails_cleanly()
    {
        using var harness = new Harness();
        var first = harness.Connected("Ana");
        first.Client.JoinRandomRoom(new PropertyTable { ["map"] = "box" });
        harness.WaitUntil(() => first.Listener.Count("random failed") == 1, "first random join fails");
        harness.InNewRoom("Room_box42", new PropertyTable { ["map"] = "box" });

        var second = harness.Connected("Kiwi");
        second.Client.JoinRandomRoom(new PropertyTable { ["map"] = "box" });
        harness.WaitUntil(() => second.Client.State == ClientState.InRoom, "second joins by random join");
        Assert.Equal("Room_box42", second.Client.CurrentRoom!.Name);
        // The exact list also shows that the random join raised no failure event on the way.
        Assert.Equal(["connected", "master", "joined"], second.Events);

        var third = harness.Connected();
        third.Client.CreateRoom("Room_box42", new RoomOptions { MaxPlayers = 20 });
        harness.WaitUntil(() => third.Listener.Count("create failed") == 1, "duplicate refused");
        Assert.Equal("create failed RoomExists", third.Events[^1]);
        // A refused creation leaves the client on the master server, ready for another attempt,
        // and the existing room keeps its two players.
        Assert.Equal(ClientState.OnMaster, third.Client.State);
        Assert.Equal(2, second.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void A_room_of_twenty_is_full_so_the_twenty_first_player_creates_another()
    {
        using var harness = new Harness();
        var players = new List<TestClient>();
        // Player 0 finds nothing and creates Room_box0, players 1 to 19 join it, and player 20
        // finds it full and creates Room_box20. Each answer is awaited before the next player
        // starts, which fixes this order.
        for (var i = 0; i < 21; i++)
        {
            var player = harness.Connected($"p{i}");
            player.Client.JoinRandomRoom(new PropertyTable { ["map"] = "box" });
            harness.WaitUntil(() => player.Client.State != ClientState.JoiningRoom, $"answer for player {i}");
            if (player.Client.CurrentRoom is null)
            {
                player.Client.CreateRoom($"Room_box{i}", new RoomOptions
                {
                    MaxPlayers = 20,
                    CustomRoomProperties = new PropertyTable { ["map"] = "box" },
                    CustomRoomPropertiesForLobby = ["map"],
                });
                harness.WaitUntil(() => player.Client.State == ClientState.InRoom, $"player {i} in a new room");
            }
            players.Add(player);
        }

        Assert.Equal("Room_box0", players[19].Client.CurrentRoom!.Name);
        Assert.Equal(20, players[19].Client.CurrentRoom!.PlayerCount);
        Assert.Equal("Room_box20", players[20].Client.CurrentRoom!.Name);
        // Actor numbers start at 1 and follow the order of joining, so player index 0 is actor 1.
        Assert.Equal(Enumerable.Range(1, 20), players.Take(20).Select(p => p.Actor));
    }

    [Fact]
    public void The_lobby_sees_rooms_appear_change_and_go_with_only_listed_properties()
    {
        using var harness = new Harness();
        var watcher = harness.Connected();
        watcher.Client.JoinLobby();
        // The first list arrives even when there are no rooms, so an empty lobby can be told from
        // one not yet answered.
        harness.WaitUntil(() => watcher.Listener.Has("lobby") && watcher.Listener.Has("room list"), "lobby and first list");
        Assert.Empty(watcher.Listener.Rooms);

        var host = harness.InNewRoom("Room_Muros512", new PropertyTable { ["map"] = "Muros", ["secret"] = 5 });
        var hidden = harness.Connected();
        hidden.Client.CreateRoom("Room_hidden", new RoomOptions { IsVisible = false });
        harness.WaitUntil(() => watcher.Listener.Rooms.ContainsKey("Room_Muros512"), "room listed");
        var entry = watcher.Listener.Rooms["Room_Muros512"];
        Assert.Equal((1, 20, true), (entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        // The "secret" property stays inside the room, as InNewRoom lists only "map".
        Assert.Equal(new PropertyTable { ["map"] = "Muros" }, entry.CustomProperties);

        var guest = harness.InRoom("Room_Muros512");
        harness.WaitUntil(() => watcher.Listener.Rooms["Room_Muros512"].PlayerCount == 2, "count goes up");

        host.Client.LeaveRoom();
        guest.Client.LeaveRoom();
        // The room goes from the list once both players have left it.
        harness.WaitUntil(() => watcher.Listener.Rooms.Count == 0, "room reported removed");
        // The hidden room still has its creator in it, so extra polling gives a wrong listing time
        // to show up.
        harness.Settle();
        Assert.DoesNotContain("Room_hidden", watcher.Listener.Rooms.Keys);
        Assert.Equal(ClientState.OnMaster, host.Client.State);
        Assert.Equal(["left", "master"], host.Events[^2..]);
    }
}
