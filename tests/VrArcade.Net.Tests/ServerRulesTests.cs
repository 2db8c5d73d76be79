/*
 * Each test builds a room through the harness, makes one player act, and then reads what the other
 * players saw from their event lists and room state. Forged requests go out through a raw client,
 * which sends hand-built messages that the server has to judge. Players join in a fixed order
 * because the expected actor numbers follow from it. Several tests finish with a late joiner,
 * whose room state shows what the server tells newcomers, not just what it relayed live.
 */
using System.Numerics;
using VrArcade.Net.Client;
using VrArcade.Net.Protocol;
using VrArcade.Net.Protocol.Messages;

namespace VrArcade.Net.Tests;

/// <summary>Rules of the server that only a forged request, or a room of three, ever exercises.</summary>
public class ServerRulesTests
{
    [Fact]
    public void Only_the_master_client_loads_the_rooms_level()
    {
        using var harness = new Harness();
        var (ana, kiwi, raw) = RoomOfThree(harness, "Room_levels");
        // The tuple cannot be deconstructed into a using declaration, so this second name gives
        // the raw client its disposal, which comes before the harness's.
        using var forger = raw;
        raw.Send(RawClient.Message(w => new LoadLevelMessage("Forged_Scene").Write(w)));
        // A refusal gives nothing to wait for, so the harness is left to run for a while before
        // the event's absence is checked.
        harness.Settle(200);
        Assert.DoesNotContain(kiwi.Events, e => e.StartsWith("level", StringComparison.Ordinal));

        // The same change made by the master shows that Kiwi does hear level events, so the
        // silence above means a refusal.
        ana.Client.PublishLevel("World_Box_Multiplayer");
        harness.WaitUntil(() => kiwi.Listener.Has("level World_Box_Multiplayer"), "the master's level");
        Assert.Equal("World_Box_Multiplayer", harness.InRoom("Room_levels").Client.CurrentRoom!.Level);
    }

    /// <summary>
    /// The sender is actor 3, so 1005 and 2001 fall in other actors' number blocks, 42 in none, and
    /// 3000 is the edge just before the accepted 3001.
    /// </summary>
    [Theory]
    [InlineData(1005, false)]
    [InlineData(2001, false)]
    [InlineData(3000, false)]
    [InlineData(42, false)]
    [InlineData(3001, true)]
    public void A_network_creation_may_name_only_view_ids_of_its_own_actor(int viewId, bool created)
    {
        using var harness = new Harness();
        var (_, kiwi, raw) = RoomOfThree(harness, "Room_ids");
        using var forger = raw;
        raw.Send(RawClient.Message(w => new InstantiateMessage([new ViewSpec(viewId, OwnershipMode.Request)], "Cube", Vector3.Zero, Quaternion.Identity, 0, [0]).Write(w)));
        var late = harness.InRoom("Room_ids");
        harness.Settle(200);
        // The space after the id keeps 3001 from matching a longer id that starts with the same
        // digits.
        Assert.Equal(created, kiwi.Events.Exists(e => e.StartsWith($"object {viewId} ", StringComparison.Ordinal)));
        Assert.Equal(created, late.Client.CurrentRoom!.Objects.ContainsKey(viewId));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void The_master_role_passes_to_the_longest_present_player_only_when_the_master_leaves(int leaver, int master)
    {
        using var harness = new Harness();
        // Join order gives actor numbers 1 to 3, so actor n sits at index n - 1.
        var players = new[] { harness.InNewRoom("Room_three"), harness.InRoom("Room_three"), harness.InRoom("Room_three") };
        harness.WaitUntil(() => players.All(p => p.Client.CurrentRoom!.PlayerCount == 3), "three in the room");
        players[leaver - 1].Client.LeaveRoom();
        var stayers = players.Where((_, i) => i != leaver - 1).ToArray();
        harness.WaitUntil(() => stayers.All(p => p.Client.CurrentRoom!.PlayerCount == 2), "the leaver gone");
        Assert.All(stayers, p => Assert.Equal(master, p.Client.CurrentRoom!.MasterActor));
        // A "master" event is expected just for a change: when actor 2 or 3 leaves, the role stays
        // with 1 and no such event may appear.
        Assert.All(stayers, p => Assert.Equal(master != 1, p.Listener.Has($"master {master}")));
        var late = harness.InRoom("Room_three");
        Assert.Equal(master, late.Client.CurrentRoom!.MasterActor);
    }

    [Fact]
    public void A_scene_view_held_by_a_player_who_leaves_goes_back_to_the_room_and_streams_again()
    {
        const int sceneView = 7;
        using var harness = new Harness();
        var ana = harness.InNewRoom("Room_scene");
        var kiwi = harness.InRoom("Room_scene");
        var lou = harness.InRoom("Room_scene");
        ana.Client.TransferOwnership(sceneView, kiwi.Actor);
        // Lou, who takes no part in the transfer, is the one watched: once she sees the new owner,
        // the change has been relayed and Kiwi may stream.
        harness.WaitUntil(() => lou.Client.CurrentRoom!.GetOwner(sceneView) == kiwi.Actor, "kiwi holds the scene view");
        Stream(kiwi, sceneView);
        harness.WaitUntil(() => lou.Listener.Count($"stream {sceneView}") == 1, "kiwi's stream");

        kiwi.Client.LeaveRoom();
        harness.WaitUntil(() => lou.Client.CurrentRoom!.PlayerCount == 2 && lou.Client.CurrentRoom.GetOwner(sceneView) == ana.Actor, "the view back with the master client");
        Stream(ana, sceneView);
        // The count runs over the whole test, so 2 means Kiwi's stream plus one from the new
        // holder.
        harness.WaitUntil(() => lou.Listener.Count($"stream {sceneView}") == 2, "the master client streams it again");
    }

    private static void Stream(TestClient client, int viewId)
    {
        WireValues.Write(client.Client.BeginStream(viewId), Vector3.One);
        client.Client.SendStream();
    }

    /// <summary>Ana (actor 1, master), Kiwi (2) and a raw client (3) that sends whatever a test forges.</summary>
    private static (TestClient Ana, TestClient Kiwi, RawClient Raw) RoomOfThree(Harness harness, string room)
    {
        var ana = harness.InNewRoom(room);
        var kiwi = harness.InRoom(room);
        var raw = new RawClient(harness.Port);
        // The condition itself polls the raw client, so the wait is also what drives its
        // connection.
        harness.WaitUntil(() => raw.Poll() && raw.Connected, "raw client connected");
        raw.Send(RawClient.Message(w => new JoinRoomMessage(room, new PropertyTable()).Write(w)));
        // Kiwi's player count shows that the server took the hand-written join.
        harness.WaitUntil(() => kiwi.Client.CurrentRoom!.PlayerCount == 3, "raw client in the room");
        return (ana, kiwi, raw);
    }
}
