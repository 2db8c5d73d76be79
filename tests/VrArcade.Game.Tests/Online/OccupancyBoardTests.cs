/*
 * Checks the occupancy labels of the home scene against lists of rooms. Most cases need no server:
 * they open the home scene in a lone host and hand room entries straight to OnRoomListUpdate, then
 * compare labels and log. One case goes through a live lobby with two players. A label is chosen
 * by whether the room name contains its map type, so one room can write several labels.
 */
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Ui;
using VrArcade.Game.Online;
using VrArcade.Platform.Multiplayer;

namespace VrArcade.Game.Tests.Online;

public sealed class OccupancyBoardTests
{
    /// <summary>
    /// When several rooms in one update match a label, the last one wins: box rooms with 2 and then
    /// 3 players give "3 / 4", not a sum of 5.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Updates => new()
    {
        // rooms (name:players), labels that change (label=text), log lines
        { ["Room_Muros512:3"], ["Muros=3 / 4"], ["Room_Muros512", "Room is a Muros map. Player count is: 3"] },
        {
            ["Room_espadasN2471:1"], ["EspadasN=1 / 1", "EspadasN2=1 / 1", "Espadas=1 / 4"],
            ["Room_espadasN2471", "Room is a EspadasN map. Player count is: 1", "Room is a EspadasN2 map. Player count is: 1", "Room is a Espadas map. Player count is: 1"]
        },
        // The number follows the map type directly: level 1 with a number starting with 2 also matches level 2.
        { ["Room_boxN273:1"], ["Box=1 / 4", "BoxN=1 / 1", "BoxN2=1 / 1"], ["Room_boxN273", "Room is a Box map. Player count is: 1", "Room is a BoxN map. Player count is: 1", "Room is a BoxN2 map. Player count is: 1"] },
        { ["Room_box1:2", "Room_box2:3"], ["Box=3 / 4"], ["Room_box1", "Room is a Box map. Player count is: 2", "Room_box2", "Room is a Box map. Player count is: 3"] },
        { ["Room_mixto9:7"], ["Mixto=7 / 4"], ["Room_mixto9", "Room is a Mixto map. Player count is: 7"] },
        // Case matters: a lower-case muros matches nothing.
        { ["Room_murosN1:1"], [], ["Room_murosN1"] },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void Each_room_writes_every_label_whose_map_its_name_contains(string[] rooms, string[] changed, string[] lines)
    {
        using var host = new GameHost();
        RoomManager board = OpenHome(host);
        // The expectation starts as a copy of every label's text and only the listed ones are
        // replaced, so a label that changes without being listed fails the case.
        var expected = Labels(board).ToDictionary(l => l.Key, l => l.Value.Text);
        foreach (string change in changed)
        {
            // "Box=1 / 4" is cut at the equals sign into the key "Box" and the text "1 / 4".
            expected[change[..change.IndexOf('=')]] = change[(change.IndexOf('=') + 1)..];
        }
        // Lines logged while the scene opened are dropped, because the log is compared in full
        // below.
        host.Log.Clear();

        board.OnRoomListUpdate(rooms.Select(Entry).ToList());

        Assert.Equal(expected, Labels(board).ToDictionary(l => l.Key, l => l.Value.Text));
        Assert.Equal(lines, host.Log.InfoTexts());
    }

    [Fact]
    public void An_empty_update_clears_the_whole_board_to_its_capacities()
    {
        using var host = new GameHost();
        RoomManager board = OpenHome(host);
        // One label is filled first, so the empty update has something to reset.
        board.OnRoomListUpdate([Entry("Room_box1:3")]);

        board.OnRoomListUpdate([]);

        Assert.All(Labels(board), l => Assert.Equal(l.Key is "Box" or "Espadas" or "Muros" or "Mixto" ? "0 / 4" : "0 / 1", l.Value.Text));
    }

    [Fact]
    public void The_lobby_of_a_home_scene_shows_a_room_made_by_another_player()
    {
        using var online = RealScenes.Start();
        Player kiwi = online.LogInReal("Kiwi");
        online.EnterReal("Ana", "Map Board/Box/Level 3/Enter Button", "World_Box_Normal3");

        string Shown(string path) => kiwi.Object("Map Board/Box/" + path + "/Occupancy").GetComponent<TextLabel>()!.Text;
        // The room reaches the other player's board through a lobby update from the server, which
        // takes some frames to arrive.
        online.StepUntil(() => Shown("Level 3") == "1 / 1", "kiwi's board shows ana's room");
        // The level 3 room also counts for the shorter map types its name contains, so these two
        // labels change as well.
        Assert.Equal(("1 / 4", "1 / 1"), (Shown("Multiplayer"), Shown("Level 1")));
    }

    private static RoomManager OpenHome(GameHost host)
    {
        Content.RealContent.Load(host);
        host.LoadScene("HomeScene");
        host.Step(OnlinePlayers.Frame);
        return Assert.Single(host.FindAll<RoomManager>());
    }

    /// <summary>
    /// Turns "Room_box1:2" into an entry named "Room_box1" with 2 players. The property table stays
    /// empty, so a label can be matched by the name alone.
    /// </summary>
    private static RoomEntry Entry(string room)
    {
        string[] parts = room.Split(':');
        return new RoomEntry(parts[0], false, int.Parse(parts[1]), 20, true, new PropertyTable());
    }

    /// <summary>
    /// Keys come from the field names: "OccupancyRateText_ForBox" becomes "Box". The prefix is cut
    /// by length without a check, so each public TextLabel field of RoomManager has to carry it.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, TextLabel>> Labels(RoomManager board) =>
        typeof(RoomManager).GetFields()
            .Where(f => f.FieldType == typeof(TextLabel))
            .Select(f => KeyValuePair.Create(f.Name["OccupancyRateText_For".Length..], (TextLabel)f.GetValue(board)!));
}
