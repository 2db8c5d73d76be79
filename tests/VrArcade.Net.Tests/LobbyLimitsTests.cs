using VrArcade.Net.Client;
using VrArcade.Net.Protocol;

namespace VrArcade.Net.Tests;

public class LobbyLimitsTests
{
    public static TheoryData<string, PropertyTable> TooBigProperties() => new()
    {
        // The listed part of a room's lobby entry is bounded; unlisted properties may be bigger.
        { "listed", new PropertyTable { ["map"] = new string('m', ProtocolInfo.MaxListedPropertyBytes) } },
        { "whole", Spread(ProtocolInfo.MaxPropertyTableBytes / 4000 + 1) },
    };

    [Theory]
    [MemberData(nameof(TooBigProperties))]
    public void Room_properties_too_big_for_the_lobby_or_a_joiner_are_refused_with_a_reason(string what, PropertyTable changes)
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom($"Room_{what}");
        var kiwi = harness.InRoom($"Room_{what}");
        ana.Client.SetRoomProperties(changes);
        harness.WaitUntil(() => ana.Listener.Has("error SetRoomProperties BadRequest"), "refused");
        harness.Settle();
        Assert.DoesNotContain(kiwi.Events, e => e.StartsWith("room property", StringComparison.Ordinal));

        // Within the bounds the same room takes them.
        ana.Client.SetRoomProperties(new PropertyTable { ["map"] = new string('m', 100), ["notes"] = new string('n', 3000) });
        harness.WaitUntil(() => kiwi.Listener.Count("room property") == 2, "accepted");
    }

    [Fact]
    public void A_player_whose_properties_are_too_big_cannot_join()
    {
        using var harness = new Harness();
        harness.InNewRoom("Room_big_players");
        var kiwi = harness.Connected();
        kiwi.Client.LocalPlayer.CustomProperties.Merge(Spread(ProtocolInfo.MaxPropertyTableBytes / 4000 + 1));
        kiwi.Client.JoinRoom("Room_big_players");
        harness.WaitUntil(() => kiwi.Listener.Has("join failed BadRequest"), "join refused");
    }

    [Fact]
    public void The_room_list_goes_out_in_bounded_pieces_that_together_list_every_room()
    {
        using var harness = new Harness();
        const int rooms = 24;
        var listed = new string('x', ProtocolInfo.MaxListedPropertyBytes - 100);
        for (var i = 0; i < rooms; i++)
        {
            harness.InNewRoom($"Room_{i}", new PropertyTable { ["map"] = listed });
        }
        using var raw = new RawClient(harness.Port);
        harness.WaitUntil(() => raw.Poll() && raw.Connected, "raw client connected");
        raw.Send(RawClient.Message(w => w.WriteKind(MessageKind.JoinLobby)));

        var watcher = harness.Connected();
        watcher.Client.JoinLobby();
        harness.WaitUntil(() => watcher.Listener.Rooms.Count == rooms, "every room listed");
        harness.WaitUntil(() => raw.Poll() && RoomLists(raw).Count >= 2, "the list in pieces");
        Assert.All(RoomLists(raw), m => Assert.InRange(m.Length, 1, 20 * 1024));
    }

    private static List<byte[]> RoomLists(RawClient raw) => raw.Messages.FindAll(m => m[0] == (byte)MessageKind.RoomList);

    private static PropertyTable Spread(int entries)
    {
        var table = new PropertyTable();
        for (var i = 0; i < entries; i++)
        {
            table[$"k{i}"] = new string('v', 4000);
        }
        return table;
    }
}
