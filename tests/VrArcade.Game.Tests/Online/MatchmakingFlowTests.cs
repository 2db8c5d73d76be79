using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

public sealed class MatchmakingFlowTests
{
    [Fact]
    public void The_first_player_for_box_creates_its_room_and_the_second_joins_it_with_every_line_in_order()
    {
        using var online = new OnlinePlayers();
        Player ana = online.EnterWorld("Ana", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");
        string room = ana.Service.CurrentRoom!.Name;
        Player kiwi = online.EnterWorld("Kiwi", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");
        online.StepUntil(() => ana.PlayerObjects.Count == 2 && kiwi.PlayerObjects.Count == 2, "both see both players");

        Assert.Matches("^Room_box(0|[1-9][0-9]{0,3})$", room);
        Assert.Equal(room, kiwi.Service.CurrentRoom!.Name);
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
        Assert.DoesNotContain(kiwi.Lines, l => l.StartsWith("A room is created", StringComparison.Ordinal));
        Assert.Empty(ana.Problems.Concat(kiwi.Problems));
    }

    [Fact]
    public void A_room_takes_only_players_asking_for_its_whole_map_type()
    {
        using var online = new OnlinePlayers();
        Player box = online.EnterWorld("Box", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");
        Player boxN = online.EnterWorld("BoxN", r => r.OnEnterButtonClicked_BoxN(), "World_Box_Normal");
        Player boxN2 = online.EnterWorld("BoxN2", r => r.OnEnterButtonClicked_BoxN2(), "World_Box_Normal2");
        Player lower = online.LogIn("Lower");
        Player murosN = online.EnterWorld("MurosN", r => r.OnEnterButtonClicked_MurosN(), "World_Muros_Normal");

        Assert.Equal(3, new[] { box, boxN, boxN2 }.Select(p => p.Service.CurrentRoom!.Name).Distinct().Count());
        Assert.StartsWith("Room_boxN2", boxN2.Service.CurrentRoom!.Name);
        Assert.All(new[] { box, boxN, boxN2 }, p => Assert.Single(p.PlayerObjects));
        Assert.StartsWith("Room_MurosN", murosN.Service.CurrentRoom!.Name);
        Assert.Equal("HomeScene", lower.Scene);
    }

    [Fact]
    public void A_twenty_first_player_for_a_map_gets_a_new_room()
    {
        using var online = new OnlinePlayers();
        var players = new List<Player>();
        for (int i = 0; i < 21; i++)
        {
            players.Add(online.EnterWorld("P" + i, r => r.OnEnterButtonClicked_Mixto(), "World_Mixto_Multiplayer"));
        }

        string first = players[0].Service.CurrentRoom!.Name;
        Assert.All(players.Take(20), p => Assert.Equal(first, p.Service.CurrentRoom!.Name));
        Assert.Equal(20, players[0].Service.CurrentRoom!.PlayerCount);
        Assert.NotEqual(first, players[20].Service.CurrentRoom!.Name);
        Assert.StartsWith("Room_mixto", players[20].Service.CurrentRoom!.Name);
        Assert.Contains("A room is created with the name: " + players[20].Service.CurrentRoom!.Name, players[20].Lines);
    }

    [Fact]
    public void A_room_name_already_taken_is_drawn_again_and_the_player_still_gets_in()
    {
        using var online = new OnlinePlayers();
        // The first draw of player 2's generator decides its first room name; another room holds it already.
        int firstDraw = new Engine.Randomness.GameRandom(2).Range(0, 10000);
        Player squatter = online.Add("HomeScene");
        online.StepUntil(() => squatter.Lines.Contains("Joined the Lobby."), "squatter in the lobby");
        squatter.Service.CreateRoom("Room_box" + firstDraw, new RoomOptions { MaxPlayers = 20 });
        online.StepUntil(() => squatter.Service.InRoom, "the name is taken");

        Player ana = online.EnterWorld("Ana", r => r.OnEnterButtonClicked_Box(), "World_Box_Multiplayer");

        Assert.NotEqual("Room_box" + firstDraw, ana.Service.CurrentRoom!.Name);
        Assert.StartsWith("Room_box", ana.Service.CurrentRoom!.Name);
        OnlineSteps.InOrder(ana.Lines, "No match found", "A room is created with the name: " + ana.Service.CurrentRoom!.Name);
    }

    [Fact]
    public void A_random_join_without_a_map_makes_a_room_with_no_map_and_opens_no_world()
    {
        using var online = new OnlinePlayers();
        Player ana = online.LogIn("Ana");
        ana.Only<RoomManager>().JoinRandomRoom();
        online.StepUntil(() => ana.Service.InRoom, "ana in a room");
        online.StepFor(10);

        Assert.Matches("^Room_[0-9]+$", ana.Service.CurrentRoom!.Name);
        Assert.Equal("HomeScene", ana.Scene);
        Assert.DoesNotContain(ana.Lines, l => l.StartsWith("Joined room with the map", StringComparison.Ordinal));
    }
}
