/*
 * Checks the size limits on room and player properties and on the lobby's room list. For
 * properties, the real client must refuse by itself, and a raw client then sends the same message
 * to show that the server refuses it as well. The list test fills the lobby with large entries and
 * looks at message sizes through a raw client, while a normal client confirms that the pieces add
 * up to every room.
 */
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Tests;

public class LobbyLimitsTests
{
    /// <summary>
    /// In the first case the value alone fills the listed limit, so its key takes it over; "map" is
    /// the key InNewRoom lists. In the second, dividing by 4000 and adding one always passes the
    /// limit: a limit of 10,000 would give 3 entries and 12,000 characters.
    /// </summary>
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
        // The client knows the rule and does not ask; a forged client asks, and the server refuses it.
        Assert.False(ana.Client.SetRoomProperties(changes));
        using var forger = Forger(harness, ana, $"Room_{what}");
        forger.Send(RawClient.Message(w => new SetRoomPropertiesMessage(changes).Write(w)));
        // The harness does not poll raw clients, so the condition has to. Refusals reads the
        // answer kind from byte 0, the refused request's kind from byte 1 and the error code from
        // bytes 2 and 3, hence its length check.
        harness.WaitUntil(() => forger.Poll() && Refusals(forger, MessageKind.Error, MessageKind.SetRoomProperties) == 1, "refused");
        // Gives a wrongly forwarded change time to reach kiwi before its absence is asserted.
        harness.Settle();
        Assert.DoesNotContain(kiwi.Events, e => e.StartsWith("room property", StringComparison.Ordinal));

        // Within the bounds the same room takes them.
        ana.Client.SetRoomProperties(new PropertyTable { ["map"] = new string('m', 100), ["notes"] = new string('n', 3000) });
        // One event comes for each changed property, so two keys give two.
        harness.WaitUntil(() => kiwi.Listener.Count("room property") == 2, "accepted");
    }

    [Fact]
    public void A_player_whose_properties_are_too_big_cannot_join()
    {
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_big_players");
        var kiwi = harness.Connected();
        var big = Spread(ProtocolInfo.MaxPropertyTableBytes / 4000 + 1);
        kiwi.Client.LocalPlayer.CustomProperties.Merge(big);
        Assert.False(kiwi.Client.JoinRoom("Room_big_players"));
        // The refusal is local: the client stays on the master server and can try again.
        Assert.Equal(ClientState.OnMaster, kiwi.Client.State);
        using var forger = new RawClient(harness.Port);
        harness.WaitUntil(() => forger.Poll() && forger.Connected, "forger connected");
        forger.Send(RawClient.Message(w => new JoinRoomMessage("Room_big_players", big).Write(w)));
        harness.WaitUntil(() => forger.Poll() && Refusals(forger, MessageKind.JoinFailed, MessageKind.JoinRoom) == 1, "join refused");
        Assert.Equal(1, ana.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>A transport-level client in the room, which sends what the real client would refuse to.</summary>
    private static RawClient Forger(Harness harness, TestClient member, string room)
    {
        var forger = new RawClient(harness.Port);
        harness.WaitUntil(() => forger.Poll() && forger.Connected, "forger connected");
        forger.Send(RawClient.Message(w => new JoinRoomMessage(room, new PropertyTable()).Write(w)));
        // Three means the creator, the second member and the forger, so this helper needs a room
        // with exactly two players in it. The join is seen through the member's view, not the
        // forger's.
        harness.WaitUntil(() => forger.Poll() && member.Client.CurrentRoom!.PlayerCount == 3, "forger in the room");
        return forger;
    }

    /// <summary>Answers of that kind, with the bad-request code, to requests of that kind.</summary>
    private static int Refusals(RawClient raw, MessageKind answer, MessageKind request) =>
        raw.Messages.Count(m => m[0] == (byte)answer && m.Length > 3 && m[1] == (byte)request && BitConverter.ToInt16(m, 2) == (short)ServiceErrorCode.BadRequest);

    [Fact]
    public void The_room_list_goes_out_in_bounded_pieces_that_together_list_every_room()
    {
        using var harness = new Harness();
        const int rooms = 24;
        // The 100 characters left over make room for the key and encoding, so each entry is nearly
        // as large as allowed yet accepted.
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
        // Two or more messages show that the list was split. The watcher's count above shows that
        // no room was lost in the splitting.
        harness.WaitUntil(() => raw.Poll() && RoomLists(raw).Count >= 2, "the list in pieces");
        Assert.All(RoomLists(raw), m => Assert.InRange(m.Length, 1, 20 * 1024));
    }

    private static List<byte[]> RoomLists(RawClient raw) => raw.Messages.FindAll(m => m[0] == (byte)MessageKind.RoomList);

    /// <summary>
    /// No value is longer than 4000 characters, so it is the sum of the table that passes the
    /// limit, not one long value.
    /// </summary>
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
