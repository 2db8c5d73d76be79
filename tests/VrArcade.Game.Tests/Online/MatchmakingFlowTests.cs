/*
 * Checks which room a player lands in after asking for a map: an open room of the same map type,
 * or a new one named after it. Each player is a separate host in this process, and EnterReal
 * returns only when that player's own object is in the world, so the order of calls is the order
 * of arrival. The cases then compare room names, player counts and logs across the players. Room
 * names end in a randomly drawn number, so most checks look at the part before it or compare names
 * with each other.
 */
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

/// <summary>Matchmaking through the game's own login, home and world scenes.</summary>
public sealed class MatchmakingFlowTests
{
    [Fact]
    public void The_first_player_for_box_creates_its_room_and_the_second_joins_it_with_every_line_in_order()
    {
        using var online = RealScenes.Start();
        Player ana = online.EnterReal("Ana", RealScenes.BoxEnter, "World_Box_Multiplayer");
        string room = ana.Service.CurrentRoom!.Name;
        Player kiwi = online.EnterReal("Kiwi", RealScenes.BoxEnter, "World_Box_Multiplayer");
        // EnterReal waits for a player's own object only; the other player's object arrives over
        // the network some frames later.
        online.StepUntil(() => ana.PlayerObjects.Count == 2 && kiwi.PlayerObjects.Count == 2, "both see both players");

        // The number is 0 to 9999 without leading zeros, so "Room_box0" and "Room_box9999" match
        // but "Room_box07" does not.
        Assert.Matches("^Room_box(0|[1-9][0-9]{0,3})$", room);
        Assert.Equal(room, kiwi.Service.CurrentRoom!.Name);
        // InOrder compares whole lines, so the spacing here has to equal the game's messages
        // character for character.
        OnlineSteps.InOrder(ana.Lines,
            "OnConnected is called. The server is avalible!",
            "Connected to Master Server with player name: Ana",
            "Joined the Lobby.",
            "No match found",
            "A room is created with the name: " + room,
            "The Local player: AnaJoined to" + room + "Player count1",
            "Joined room with the map: box",
            "Kiwi joined to: Player count: 2");
        OnlineSteps.InOrder(kiwi.Lines,
            "OnConnected is called. The server is avalible!",
            "Connected to Master Server with player name: Kiwi",
            "Joined the Lobby.",
            "The Local player: KiwiJoined to" + room + "Player count2",
            "Joined room with the map: box");
        // The home scene opened on the master server joins the lobby straight away.
        Assert.DoesNotContain("Connected to servers again.", ana.Lines.Concat(kiwi.Lines));
        // Together with the equal room names, this shows that the second player joined and did not
        // create a room of its own.
        Assert.DoesNotContain(kiwi.Lines, l => l.StartsWith("A room is created", StringComparison.Ordinal));
        Assert.Empty(ana.Problems.Concat(kiwi.Problems));
    }

    [Fact]
    public void A_room_takes_only_players_asking_for_its_whole_map_type()
    {
        using var online = RealScenes.Start();
        Player box = online.EnterReal("Box", RealScenes.BoxEnter, "World_Box_Multiplayer");
        Player boxN = online.EnterReal("BoxN", "Map Board/Box/Level 1/Enter Button", "World_Box_Normal");
        Player boxN2 = online.EnterReal("BoxN2", "Map Board/Box/Level 2/Enter Button", "World_Box_Normal2");
        Player murosN4 = online.EnterReal("MurosN4", "Map Board/Muros/Level 4/Enter Button", "World_Muros_Normal4");

        // Three distinct names among three players mean that no two share a room, although all
        // three map types begin with the same word.
        Assert.Equal(3, new[] { box, boxN, boxN2 }.Select(p => p.Service.CurrentRoom!.Name).Distinct().Count());
        Assert.StartsWith("Room_boxN2", boxN2.Service.CurrentRoom!.Name);
        Assert.StartsWith("Room_MurosN4", murosN4.Service.CurrentRoom!.Name);
        // A single player object in each world confirms that nobody was joined by another player.
        Assert.All(new[] { box, boxN, boxN2, murosN4 }, p => Assert.Single(p.PlayerObjects));
    }

    [Fact]
    public void A_twenty_first_player_for_a_map_gets_a_new_room()
    {
        using var online = RealScenes.Start();
        var players = new List<Player>();
        // Players 0 to 19 fill the first room, and index 20 is the twenty-first, who finds it
        // full.
        for (int i = 0; i < 21; i++)
        {
            players.Add(online.EnterReal("P" + i, "Map Board/Mixto/Level 3/Enter Button", "World_Mixto_Normal3"));
        }

        string first = players[0].Service.CurrentRoom!.Name;
        Assert.All(players.Take(20), p => Assert.Equal(first, p.Service.CurrentRoom!.Name));
        Assert.Equal(20, players[0].Service.CurrentRoom!.PlayerCount);
        string last = players[20].Service.CurrentRoom!.Name;
        Assert.NotEqual(first, last);
        Assert.StartsWith("Room_mixtoN3", last);
        Assert.Contains("A room is created with the name: " + last, players[20].Lines);
    }

    [Fact]
    public void A_room_name_already_taken_is_drawn_again_and_the_player_still_gets_in()
    {
        // Add seeds each host with its position in the player list, so the squatter gets 1 and Ana
        // gets 2. Adding another player before Ana would change her seed and make this prediction
        // wrong.
        using var online = RealScenes.Start();
        // The first draw of player 2's generator decides its first room name; another room holds it already.
        int firstDraw = new Engine.Randomness.GameRandom(2).Range(0, 10000);
        // The squatter opens the home scene directly and still reaches the lobby without passing a
        // login scene.
        Player squatter = online.Add("HomeScene");
        online.StepUntil(() => squatter.Lines.Contains("Joined the Lobby."), "squatter in the lobby");
        // Only a player limit is set, no map, so Ana's search for a box room does not find this
        // one and she goes on to create a room under the taken name.
        squatter.Service.CreateRoom("Room_box" + firstDraw, new RoomOptions { MaxPlayers = 20 });
        online.StepUntil(() => squatter.Service.InRoom, "the name is taken");

        Player ana = online.EnterReal("Ana", RealScenes.BoxEnter, "World_Box_Multiplayer");

        string room = ana.Service.CurrentRoom!.Name;
        Assert.NotEqual("Room_box" + firstDraw, room);
        Assert.StartsWith("Room_box", room);
        // The order shows the retry: the search fails, the first name is refused, and only then
        // does a room under another number succeed.
        OnlineSteps.InOrder(ana.Lines, "No match found", "a room named Room_box" + firstDraw + " exists already", "A room is created with the name: " + room);
    }

    [Fact]
    public void A_random_join_without_a_map_makes_a_room_with_no_map_and_opens_no_world()
    {
        using var online = RealScenes.Start();
        Player ana = online.LogInReal("Ana");
        // The method is called directly because the map board's enter buttons choose a map first.
        ana.Only<RoomManager>().JoinRandomRoom();
        online.StepUntil(() => ana.Service.InRoom, "ana in a room");
        // The extra frames give a world scene time to open, so that staying in the home scene
        // means something.
        online.StepFor(10);

        // With no map, the digits follow the underscore directly.
        Assert.Matches("^Room_[0-9]+$", ana.Service.CurrentRoom!.Name);
        Assert.Equal("HomeScene", ana.Scene);
        Assert.DoesNotContain(ana.Lines, l => l.StartsWith("Joined room with the map", StringComparison.Ordinal));
    }
}
